/*
 * Cuts a player's link, gives the world a list of report lines for that player, and checks the
 * welcome-back report that the game then shows. ComeBack does all the work, and the two journeys
 * differ only in window size. The lines are sent right after the link is dropped, so that they
 * count as news from the time away.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Shell;

/// <summary>Coming back after the link was lost: the welcome-back report lists what happened meanwhile.</summary>
public class LoginReportJourneys
{
    const string Report = "LoginReportPanel/LoginReportCanvas/Report Panel/";

    /// <summary>
    /// The first word of an entry goes to the world with the rest but is not part of the sentence
    /// looked for: "rebirth You reached level 12." is checked as "You reached level 12."
    /// </summary>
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
        await Arrival.EnterWorld(player, "Lanternfall");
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
        // Closing hides the report without forgetting it: hasLast stays true while showing turns
        // false.
        var state = await player.Query("login_report");
        Assert.True(state?["hasLast"]?.GetValue<bool>());
        Assert.False(state?["showing"]?.GetValue<bool>());
    }

    [Journey]
    public Task The_report_shows_what_happened_while_away_at_1280_by_720(World world, Player player) => ComeBack(world, player, "1280x720");

    [Journey(Screen = "1920x1080")]
    public Task The_report_shows_what_happened_while_away_at_1920_by_1080(World world, Player player) => ComeBack(world, player, "1920x1080");
}
