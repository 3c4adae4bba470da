using Velmora.Client.Net;
using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Every operation against the same text another server is written from: the exact request it sends,
/// and what it answers when no reply comes or an error page comes instead of JSON.
/// </summary>
public class OperationContractTests
{
    public static TheoryData<Operation> Operations()
    {
        var data = new TheoryData<Operation>();
        foreach (var op in OperationTable.All)
            data.Add(op);
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Sends_its_route_method_and_exact_body(Operation op)
    {
        // A bare acceptance, with no payload at all, must not fault any operation either.
        var wire = new Wire("""{"success":true}""");
        Assert.NotEqual(Outcome.Fault, await Outcome.Of(op.Call(wire.Service)));

        var sent = Assert.Single(wire.Sent);
        Assert.Equal(op.Request, sent.Method + " " + sent.Path);
        Assert.Equal(op.Body, sent.Body);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Answers_an_empty_reply_as_its_own_rule_says(Operation op)
    {
        var wire = new Wire("");
        Assert.Equal(op.OnEmpty, await Outcome.Of(op.Call(wire.Service)));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Faults_on_an_error_page_unless_it_catches(Operation op)
    {
        var wire = new Wire("<html><body>502 Bad Gateway</body></html>");
        Assert.Equal(op.OnHtml, await Outcome.Of(op.Call(wire.Service)));
    }

    /// <summary>Keys the replies carry; each is sent with values of every wrong kind.</summary>
    static readonly string[] ReplyKeys =
    [
        "success", "error", "tiles", "nations", "data", "techIds", "newCredits", "credits", "level", "xp", "x", "y",
        "nationId", "nationName", "members", "allies", "lists", "flags", "mail", "entries", "tiers", "worlds", "orbDataJson",
        "questDataJson", "requestId", "radius", "newLevel", "rejectedTiles", "fortifications", "status", "count", "endAt",
    ];

    static readonly string[] WrongValues = ["\"junk <b>\u0001\"", "1e300", "-2147483649", "[]", "{}", "null", "true", "[[1e300,-1]]"];

    /// <summary>
    /// Replies cut short, of the wrong shape, and with every key of the wrong kind or out of range, each with whether
    /// it says "success": true.
    /// </summary>
    static IEnumerable<(string Reply, bool SaysSuccess)> JunkReplies()
    {
        yield return ("{\"success\":true,\"", false);
        yield return ("{\"success\":tr", false);
        yield return ("[1,2,3]", false);
        yield return ("\"success\"", false);
        foreach (var value in WrongValues)
            yield return ("{" + string.Join(",", ReplyKeys.Select(k => "\"" + k + "\":" + value)) + "}", value == "true");
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_broken_reply_fails_only_its_own_call_and_the_next_good_one_is_answered(Operation op)
    {
        var wire = new Wire("");
        foreach (var (junk, saysSuccess) in JunkReplies())
        {
            wire.Answer(junk);
            // Whatever came, the call ends: with a result its caller can read, or as a failed task, never by
            // throwing at the caller before it has its task. A reply that never said it succeeded is no success.
            var call = op.Call(wire.Service);
            Assert.True(await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(10))) == call, junk);
            var outcome = await Outcome.Of(call);
            if (!saysSuccess)
                Assert.False(outcome is "ok" or "true", $"{junk} -> {outcome}");
        }
        wire.Answer("""{"success":true}""");
        Assert.NotEqual(Outcome.Fault, await Outcome.Of(op.Call(wire.Service)));
    }

    [Fact]
    public async Task Numbers_are_written_with_a_point_whatever_the_players_language()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var wire = new Wire("""{"success":true}""");
            await wire.Service.OrbCashoutAsync("w1", 1234.5f);
            Assert.Equal("""{"worldId":"w1","amount":1234.5}""", wire.Sent[0].Body);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task Orb_rates_go_without_the_session_and_the_polls_give_up_in_time()
    {
        var wire = new Wire("""{"success":true}""", token: "secret-token");
        await wire.Service.LoadOrbRatesAsync();
        await wire.Service.LoadIceOrbAsync("w1");
        await wire.Service.LoadDarkMatterAsync("w1");
        await wire.Service.LoadTerritoryAsync("w1");

        Assert.Equal([(false, 6), (true, 10), (true, 10), (true, 0)],
            wire.Sent.Select(r => (r.Token == "secret-token", r.TimeoutSeconds)));
    }

    [Fact]
    public async Task Only_an_exception_in_a_catching_operation_leaves_a_warning()
    {
        string[] watched = ["FortifyTileAsync", "LoadIceOrbAsync", "LoadQuestCountersAsync", "LoadDarkMatterAsync", "MigrateAsync"];
        var warnings = new List<string>();
        void Keep(LogLine line)
        {
            if (line.Level == LogLevel.Warning && watched.Any(op => line.Text.StartsWith("[NetworkService] " + op, StringComparison.Ordinal)))
                lock (warnings)
                    warnings.Add(line.Text);
        }
        Log.Lines += Keep;
        try
        {
            const string page = "<html>502</html>";
            await new Wire(page).Service.FortifyTileAsync("w1", 1, 1, "wall");
            await new Wire(page).Service.LoadIceOrbAsync("w1");
            await new Wire(page).Service.LoadQuestCountersAsync("w1");
            await new Wire("").Service.LoadDarkMatterAsync("w1");
            await new Wire("").Service.MigrateAsync("w1", 1, false, 0, 0);
        }
        finally
        {
            Log.Lines -= Keep;
        }

        // The quest counters fail quietly, and an empty reply is no exception.
        Assert.Collection(warnings,
            w => Assert.StartsWith("[NetworkService] FortifyTileAsync failed: ", w),
            w => Assert.StartsWith("[NetworkService] LoadIceOrbAsync failed: ", w));
    }
}
