using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Shell;

/// <summary>Coming back after the link was lost: the welcome-back report lists what happened meanwhile.</summary>
public class LoginReportJourneys
{
    const string Canvas = "Canvas/";
    const string Report = "LoginReportPanel/LoginReportCanvas/Report Panel/";

    static async Task Found(Player player, string nation)
    {
        await player.Wait(seconds: 2);
        await player.ClickNamed(Canvas + "Welcome Panel/Start A New Nation");
        await player.Sees("Choose a world");
        await player.ClickNamed(Canvas + "New Player Panel/UsernameField");
        await player.Type(player.Name);
        await player.ClickNamed(Canvas + "New Player Panel/CreateEmail");
        await player.Type(player.Name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/ConfirmEmail");
        await player.Type(player.Name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/NextButton");
        await player.Sees("I Agree");
        await player.ClickNamed("Terms Agreement/Panel/Agree");
        await player.Sees("You do not have a nation yet", withinSeconds: 10);
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        await player.Sees("Welcome to the Velmora!", withinSeconds: 60);
        await player.Wait(seconds: 2);
    }

    static readonly string[] Lines =
    [
        "land <b>The Iron Coast</b> took your land at 812, 430.",
        "attack Your nation attacked 14 times and won 9.",
        "defense Your towers held off 3 attacks.",
        "credits You earned <color=#ffd966>1,250</color> credits.",
        "manpower Manpower refilled to 2,400.",
        "energy Energy reserves are full.",
        "orb The Fire Orb was taken from you.",
        "resource You found Iron near the river.",
        "followers 2 new followers joined you.",
        "rebirth You reached level 12.",
    ];

    static async Task ComeBack(World world, Player player, string size)
    {
        await Found(player, "Lanternfall");
        await player.Query("drop_link");
        foreach (var line in Lines)
            world.Command($"report {player.Name} {line}");
        await player.Sees($"Welcome back, {player.Name}!", withinSeconds: 20);
        await player.Sees("Since you were here last:");
        await player.Sees("You reached level 12.");
        await player.Screenshot($"login-report-{size}");

        // The side menu stays usable while the report is shown.
        await player.ClickText("Quests");
        await player.Sees("Quests panel opened");
        await player.Press("Escape");
        await player.Frames(3);

        await player.ClickNamed(Report + "Title Area/Close Button");
        await player.Frames(3);
        Assert.False(await player.SeesNow("Since you were here last:"));
        var state = await player.Query("login_report");
        Assert.True(state?["hasLast"]?.GetValue<bool>());
        Assert.False(state?["showing"]?.GetValue<bool>());
    }

    [Journey]
    public Task The_report_shows_what_happened_while_away_at_1280_by_720(World world, Player player) => ComeBack(world, player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task The_report_shows_what_happened_while_away_at_1920_by_1080(World world, Player player) => ComeBack(world, player, "1920x1080");
}
