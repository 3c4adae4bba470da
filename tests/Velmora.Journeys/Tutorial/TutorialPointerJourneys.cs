/*
 * Opens the Nation panel's Stats and Settings tabs, the Options and the Quests in turn, and asks
 * for each lesson's pointer by id, without playing the lessons. A pointer that still names a
 * button or tab leading to the panel counts as wrong, as does none at all. Failures are gathered
 * and asserted once at the end, so one run reports every bad lesson.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Tutorial;

/// <summary>The arrows that lead into a panel from the bare map point at the panel's own rows and buttons once it is open.</summary>
public class TutorialPointerJourneys
{
    const string Side = "Canvas/Side Panel/";
    const string Nation = "Canvas/Nation Panel/";

    /// <summary>
    /// Returns the last name read, even when the wait runs out on a leading button, so the caller
    /// must judge it again.
    /// </summary>
    static async Task<string?> PointedAt(Player player, string lesson)
    {
        string? name = null;
        // A row below the visible part of its list is scrolled to first and pointed at a moment later.
        await player.WaitUntil(async () =>
        {
            var pointer = await player.Query("tutorial_pointer", lesson);
            // An element without a name of its own in the answer is known by its parent's.
            name = (string?)pointer?["name"] ?? (string?)pointer?["parent"];
            return name is not null && name is not ("NationButton" or "StatsTab" or "SettingsTab" or "OptionsButton" or "QuestsButton");
        }, seconds: 3);
        return name;
    }

    [Journey]
    public async Task With_its_panel_open_each_leading_arrow_points_into_the_panel(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Southfold");
        var wrong = new List<string>();
        // The panel and tab must be open before this is called. The names refused here must match
        // those in PointedAt, or that wait would end early on a leading button. A failure reads
        // like "rebirth: SettingsTab".
        async Task Expect(params string[] lessons)
        {
            foreach (var lesson in lessons)
            {
                var name = await PointedAt(player, lesson);
                if (name is null or "NationButton" or "StatsTab" or "SettingsTab" or "OptionsButton" or "QuestsButton")
                    wrong.Add($"{lesson}: {name ?? "nothing"}");
            }
        }

        await player.ClickNamed(Side + "NationButton");
        await player.ClickNamed(Nation + "StatsTab");
        await player.Wait(seconds: 0.5);
        await Expect("combat_stats", "total_defense", "insurgency", "agriculture_xp");
        await player.ClickNamed(Nation + "SettingsTab");
        await player.Wait(seconds: 0.5);
        await Expect("counter_invade", "rebirth", "reset_advances", "suspend_nation");
        // Closes the panel so that the side menu's next button is used from the bare map.
        await player.Press("Escape");
        await player.ClickNamed(Side + "OptionsButton");
        await player.Wait(seconds: 0.5);
        await Expect("patron_system");
        await player.Press("Escape");
        await player.ClickNamed(Side + "QuestsButton");
        await player.Wait(seconds: 1);
        await Expect("quests_panel");

        Assert.Empty(wrong);
    }
}
