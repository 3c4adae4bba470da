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
