using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Shell;

/// <summary>The shared question box holds every click beside it until answered or closed; a help pop-up lies exactly over its panel.</summary>
public class DialogJourneys
{
    const string Canvas = "Canvas/";
    const string Panel = Canvas + "Nation Panel/";
    const string Members = Panel + "MembersContent/";
    const float NationPanelWidth = 800;

    static async Task TheQuestionHoldsTheScreenAndTheRankHelpCoversItsPanel(Player player, string size, Vector2 mapPoint)
    {
        await Arrival.EnterWorld(player, "Quill" + Random.Shared.Next(10000, 99999));
        await player.ClickText("Nation");
        await player.ClickNamed(Panel + "MembersTab");
        await player.Wait(seconds: 1);

        // The rank help is laid over the Nation panel, edge to edge.
        await player.ClickNamed(Members + "InfoButton");
        await player.Sees("Hand the nation to another Sovereign");
        await player.Wait(seconds: 0.5);
        var help = (await player.Bounds(Canvas + "RankInfoPanel"))!.Value;
        var host = (await player.Bounds(Canvas + "Nation Panel"))!.Value;
        // The panel's frame picture keeps clear margins (17 left, 16 right, 12 top, 19 bottom of its 800 units).
        var unit = host.W / NationPanelWidth;
        Assert.Equal(host.X + 17 * unit, help.X, 1.5f);
        Assert.Equal(host.Y + 12 * unit, help.Y, 1.5f);
        Assert.Equal(host.W - 33 * unit, help.W, 1.5f);
        Assert.Equal(host.H - 31 * unit, help.H, 1.5f);
        await player.Screenshot($"rank-help-{size}");
        await player.ClickNamed(Canvas + "RankInfoPanel/OkButton");
        await player.Frames(3);

        // While the question shows, a click beside it reaches nothing: the side menu stays as it was.
        await player.ClickNamed(Members + "MemberScrollView/Viewport/Content/MemberStrips/Seats/Inner/Row/Member " + player.Name + "/ActionButton");
        await player.Sees("Are you sure you want to leave");
        await player.Wait(seconds: 1);
        await player.ClickNamed(Canvas + "Side Panel/QuestsButton");
        await player.Frames(3);
        Assert.False(await player.SeesNow("Quests panel opened"));
        Assert.True(await player.SeesNow("Are you sure you want to leave"));
        await player.Screenshot($"dialog-holds-{size}");

        // Escape closes the panel and the question with it, and leaves the game usable.
        await player.Press("Escape");
        await player.Frames(3);
        Assert.False(await player.SeesNow("Are you sure you want to leave"));
        await player.ClickNamed(Canvas + "Side Panel/QuestsButton");
        await player.Sees("Quests panel opened");
        await player.Press("Escape");
        await player.Frames(3);
        var before = await ShellRoad.CameraAt(player);
        await player.Drag(mapPoint, mapPoint + new Vector2(200, 120));
        Assert.NotEqual(before, await ShellRoad.CameraAt(player));
    }

    [Journey]
    public Task The_question_holds_the_screen_and_the_rank_help_covers_its_panel_at_1280_by_720(World world, Player player) =>
        TheQuestionHoldsTheScreenAndTheRankHelpCoversItsPanel(player, "1280x720", new(900, 400));

    [Journey(Screen = "1920x1080")]
    public Task The_question_holds_the_screen_and_the_rank_help_covers_its_panel_at_1920_by_1080(World world, Player player) =>
        TheQuestionHoldsTheScreenAndTheRankHelpCoversItsPanel(player, "1920x1080", new(1400, 600));
}
