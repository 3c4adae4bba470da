using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Tutorial;

/// <summary>The lesson box keeps clear of the chat on the map and of the Nation panel's values beside it, on both common screens.</summary>
public class TutorialLayoutJourneys
{
    const string Box = "TutorialManager/TutorialUI/Panel";
    const string Portrait = Box + "/Portrait";
    const string Chat = "Canvas/ChatController/BottomChatPanel";
    const string NationPanel = "Canvas/Nation Panel";

    static async Task<(float X0, float Y0, float X1, float Y1)> RectOf(Player player, string path)
    {
        var found = await player.Find(path) ?? throw new InvalidOperationException(path + " is not on screen");
        float F(string key) => found[key]!.GetValue<float>();
        return (F("x"), F("y"), F("x") + F("w"), F("y") + F("h"));
    }

    static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    static async Task Clear(Player player, string what, string of)
    {
        var a = await RectOf(player, what);
        var b = await RectOf(player, of);
        Assert.False(Overlap(a, b), $"{what} {a} stands over {of} {b}");
    }

    /// <summary>The box and its portrait stand clear of the chat and of the arrows on its upper edge.</summary>
    static async Task ClearOfChat(Player player)
    {
        foreach (var part in new[] { Chat, Chat + "/UpArrow", Chat + "/DownArrow" })
        {
            await Clear(player, Box, part);
            await Clear(player, Portrait, part);
        }
    }

    static async Task Look(Player player, string size)
    {
        await Arrival.EnterWorld(player, "Layfield");
        await TutorialJourneys.Showing(player, "welcome", seconds: 15);
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 12);
        await player.Wait(seconds: 1);
        await ClearOfChat(player);
        await player.Screenshot("tutorial-layout-map-" + size);

        // The lesson about the three stats, over the Stats tab it speaks of: the values stay in view beside the box.
        await TutorialJourneys.NextUntil(player, "combat_stats");
        await player.Wait(seconds: 0.5);
        var full = await RectOf(player, Box);
        await player.ClickNamed("Canvas/Side Panel/NationButton");
        await player.Wait(seconds: 0.5);
        await player.ClickNamed(NationPanel + "/StatsTab");
        Assert.True(await player.WaitUntil(async () => (bool?)(await TutorialJourneys.State(player))?["shown"] == true
                                                        && await TutorialJourneys.Current(player) == "combat_stats", seconds: 8));
        // The box follows the panel at the next check of the lesson.
        Assert.True(await player.WaitUntil(async () => !Overlap(await RectOf(player, Box), await RectOf(player, NationPanel)), seconds: 3),
            $"the box {await RectOf(player, Box)} covers the Nation panel {await RectOf(player, NationPanel)}");
        await player.Wait(seconds: 0.5);
        await Clear(player, Portrait, NationPanel);
        await ClearOfChat(player);
        await Clear(player, Box + "/HideTutorial", Box + "/Next");
        await player.Screenshot("tutorial-layout-stats-" + size);

        // Closed again, the box takes its full width back.
        await player.Press("Escape");
        Assert.True(await player.WaitUntil(async () => Math.Abs((await RectOf(player, Box)).X0 - full.X0) < 1, seconds: 3),
            $"the box {await RectOf(player, Box)} did not widen again to {full}");
    }

    [Journey(Tutorial = true)]
    public Task At_1280_by_720_the_box_keeps_clear_of_the_chat_and_of_the_stats_it_explains(World world, Player player) => Look(player, "1280");

    [Journey(Tutorial = true, Screen = "1920x1080")]
    public Task At_1920_by_1080_the_box_keeps_clear_of_the_chat_and_of_the_stats_it_explains(World world, Player player) => Look(player, "1920");
}
