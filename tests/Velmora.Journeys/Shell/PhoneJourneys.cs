/*
 * Checks the shell's layout on a phone screen by measuring the rectangles of canvas objects in
 * pixels. The upright journey measures the menu row, the clock and an open panel, then turns the
 * screen sideways and back and compares the watched rectangles with those taken before. The
 * sideways journey measures one open panel against the screen's edges. Box and Rectangles turn the
 * harness's answers into tuples that can be compared by value.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Shell;

public class PhoneJourneys
{
    /// <summary>
    /// Listed from left to right as they stand in the upright row, since the expected centre is
    /// worked out from the index.
    /// </summary>
    static readonly string[] MenuButtons =
        ["NationButton", "QuestsButton", "AdvancesButton", "MessagesButton", "OptionsButton", "LeaderboardsButton"];

    /// <summary>
    /// Objects whose place and size must be the same after turning the phone and back. Panels are
    /// not listed, as they are shut when the rectangles are taken.
    /// </summary>
    static readonly string[] Watched =
    [
        "Canvas/Top Stats Bar", "Canvas/Side Panel", "Canvas/LeftInfoPanel", "Canvas/ChatController/BottomChatPanel",
        "Canvas/Side Panel/NationButton", "Canvas/Side Panel/LeaderboardsButton", "Canvas/Side Panel/GameClock",
        "Canvas/Top Stats Bar/Level Display",
    ];

    /// <summary>
    /// x and y are the left and top edges and y grows downwards, so y + h is the bottom edge.
    /// </summary>
    static (float x, float y, float w, float h) Box(JsonNode rect) =>
        (rect["x"]!.GetValue<float>(), rect["y"]!.GetValue<float>(), rect["w"]!.GetValue<float>(), rect["h"]!.GetValue<float>());

    /// <summary>
    /// A path that is not found is left out instead of failing here, so the caller has to notice
    /// missing entries.
    /// </summary>
    static async Task<Dictionary<string, (float, float, float, float)>> Rectangles(Player player)
    {
        var all = new Dictionary<string, (float, float, float, float)>();
        foreach (var path in Watched)
            if (await player.Find(path) is { } rect)
                all[path] = Box(rect);
        return all;
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task Upright_the_menu_is_a_bottom_row_and_turning_back_restores_the_layout(World world, Player player)
    {
        await ShellRoad.EnterGame(player, "phone");
        await player.Wait(seconds: 2);
        await player.Screenshot("phone-upright");

        // Six buttons in one row along the bottom of the safe area, one slot of 180 px each.
        var centres = new List<float>();
        foreach (var name in MenuButtons)
        {
            var (x, y, w, h) = Box((await player.Find("Canvas/Side Panel/" + name))!);
            centres.Add(x + w / 2);
            Assert.True(y + h <= 2340, $"{name} ends at {y + h}");
            // The row may start no higher than 2340 - 44 - 170 = 2126, with 2 px to spare. The
            // same 2126 is the lowest edge allowed to the Quests panel below.
            Assert.True(y > 2340 - 44 - 170 - 2, $"{name} starts at {y}");
        }
        // Six slots of 180 px fill the width of 1080, so the centres are 90, 270, 450, 630, 810
        // and 990, compared to the whole pixel.
        for (var i = 0; i < centres.Count; i++)
            Assert.Equal(90 + 180 * i, centres[i], 0);

        // The clock sits just above the level bar.
        var clock = Box((await player.Find("Canvas/Side Panel/GameClock"))!);
        var level = Box((await player.Find("Canvas/Top Stats Bar/Level Display/BarBackground"))!);
        Assert.True(clock.y + clock.h <= level.y + 1, $"clock bottom {clock.y + clock.h}, level top {level.y}");
        Assert.True(clock.y >= 88 - 1, $"clock top {clock.y} under the notch");

        // A side panel opens inside the safe area, between the HUD and the menu row.
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        await player.Sees("Quests panel opened");
        await player.Wait(seconds: 1.2);
        await player.Screenshot("phone-quests-upright");
        var quests = Box((await player.Find("Canvas/Quests Panel"))!);
        Assert.True(quests.x >= 0 && quests.x + quests.w <= 1080 && quests.y >= 88 && quests.y + quests.h <= 2340 - 44 - 170,
            $"Quests panel at {quests}");
        await player.Press("Escape");
        await player.Frames(3);

        // The update log lies over the Options panel, stretched tall upright.
        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Sees("Options panel opened");
        await player.Wait(seconds: 1.2);
        await player.Screenshot("phone-options-upright");
        await player.ClickNamed("Canvas/Options Panel/UpdateLogButton");
        await player.Sees("Version 1.0.89");
        await player.Wait(seconds: 0.5);
        await player.Screenshot("phone-update-log-upright");
        await player.ClickNamed("Canvas/Options Panel/UpdateLogPanel/CloseButton");
        await player.Press("Escape");
        await player.Frames(3);

        // Taken with the panels closed again, so that the later reading is made in the same state.
        var upright = await Rectangles(player);
        // Swapping width and height stands for turning the phone; the wait lets the layout settle
        // before it is measured.
        await player.Resize(2340, 1080);
        await player.Wait(seconds: 1.5);
        var sideways = Box((await player.Find("Canvas/Side Panel"))!);
        Assert.True(sideways.h > sideways.w, "the menu is a column again");

        await player.Resize(1080, 2340);
        await player.Wait(seconds: 1.5);
        var again = await Rectangles(player);
        // Goes by what was found upright, so an object that has vanished since fails with its path
        // as the message. The rectangles must match exactly, without the pixel of slack given
        // above.
        foreach (var (path, rect) in upright)
        {
            Assert.True(again.TryGetValue(path, out var now), path);
            Assert.Equal(rect, now);
        }
    }

    [Journey(Screen = "phone:2340x1080")]
    public async Task Sideways_the_menu_is_a_column_and_panels_fit_the_safe_area(World world, Player player)
    {
        await ShellRoad.EnterGame(player, "side");
        await player.Wait(seconds: 2);
        await player.Screenshot("phone-sideways");
        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Sees("Options panel opened");
        await player.Wait(seconds: 1.2);
        await player.Screenshot("phone-options-sideways");
        var options = Box((await player.Find("Canvas/Options Panel"))!);
        // Sideways the 88 px are kept free on both sides, so the panel must lie between x = 88 and
        // x = 2252, while it may use the full height.
        Assert.True(options.x >= 88 && options.x + options.w <= 2340 - 88 && options.y >= 0 && options.y + options.h <= 1080,
            $"Options panel at {options}");
    }
}
