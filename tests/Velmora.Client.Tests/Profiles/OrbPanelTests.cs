/*
 * Drives an orb info panel, built by hand from bare nodes, through its leaderboard replies and
 * pushes. The constructor sets the session, scripts LoadOrbLeaderboardAsync to leave an unfinished
 * task per orb in _boards, then wires the panel's fields and registers it last. A test calls Show,
 * steps the engine, completes the task under the orb's key and steps again before it reads the
 * rows. Pushed boards skip the service and go straight to ApplyLeaderboardUpdate.
 */
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Profiles;

/// <summary>The orb info panel's lists: their limit, an empty list's section, and replies and pushes for another orb.</summary>
public sealed class OrbPanelTests : ClientTest
{
    readonly ScriptedService _service = ScriptedService.Install();
    readonly Dictionary<string, TaskCompletionSource<OrbLeaderboardResult>> _boards = [];
    readonly OrbInfoPanel _panel;
    readonly Node _monthlySection;

    public OrbPanelTests()
    {
        SessionData.NationId = "n0";
        SessionData.NationName = "Own";
        SessionData.WorldId = "world_1";
        _service.Answers["LoadOrbLeaderboardAsync"] = () =>
        {
            var tcs = new TaskCompletionSource<OrbLeaderboardResult>();
            // The second argument of the latest call is the orb's key, its position as "x_y".
            // Asking for the same orb again replaces the earlier task, so a test can then complete
            // only the newer one.
            _boards[(string)_service.Arguments[^1][1]!] = tcs;
            return tcs.Task;
        };
        var root = new Node("OrbInfoPanel", null, new RectTransform());
        _panel = root.Add<OrbInfoPanel>();
        _panel.panelRoot = root;
        TextLabel Label(Node parent, string name) => new Node(name, parent, new RectTransform()).Add<TextLabel>();
        RectTransform Section(string name, out TextLabel header)
        {
            var section = new Node(name, root, new RectTransform());
            header = Label(new Node("HeaderBar", section, new RectTransform()), "HeaderText");
            return (RectTransform)new Node("Rows", section, new RectTransform()).Transform;
        }
        _panel.rankListContent = Section("AllTime", out var total);
        _panel.headerText = total;
        _panel.monthlyListContent = Section("Monthly", out var monthly);
        _panel.monthlyHeaderText = monthly;
        // Section hands back the inner Rows transform, so its parent is the whole section, header
        // bar included; that is the node whose visibility the empty-list test reads.
        _monthlySection = _panel.monthlyListContent.Node.Parent!;
        var template = new Node("Row", root, new RectTransform());
        var row = template.Add<RankEntry>();
        row.rankText = Label(template, "Rank");
        row.nameText = Label(template, "Name");
        row.valueText = Label(template, "Value");
        row.nameButton = row.nameText.Node.Add<Button>();
        template.SetActive(false);
        _panel.rowTemplate = row;
        _panel.Register();
    }

    static OrbManager.OrbRecord Orb(int x, int y) => new() { displayName = "Orb of Fire", resourceId = "Orb of Fire", posX = x, posY = y };

    /// <summary>
    /// Board(25, 0) gives n0 to n24 with totals falling from 100 to 76, and an empty monthly array
    /// rather than null. TotalWon stays 12.5 whatever the counts.
    /// </summary>
    static OrbLeaderboardResult Board(int count, int monthly) => new()
    {
        Success = true,
        TotalWon = 12.5f,
        Entries = Enumerable.Range(0, count).Select(i => new OrbLeaderboardResult.Entry { NationId = "n" + i, NationName = "Nation " + i, TotalWon = 100 - i }).ToArray(),
        MonthlyEntries = Enumerable.Range(0, monthly).Select(i => new OrbLeaderboardResult.Entry { NationId = "m" + i, NationName = "M" + i, TotalWon = 1 }).ToArray(),
    };

    void Step() => EngineLoop.Step(1f / 60);

    [Fact]
    public void A_long_board_shows_its_first_twenty_and_an_empty_board_hides_its_section()
    {
        _panel.Show(Orb(10, 20));
        Step();
        // Single also proves that one Show sent requests for one orb only.
        Assert.Equal("10_20", _boards.Keys.Single());
        _boards["10_20"].SetResult(Board(25, 0));
        Step();
        Step();
        var rows = _panel.Rows(monthly: false);
        Assert.Equal(20, rows.Count);
        // Ranks are the index plus one, so index 19 reads "20." and the entries n20 to n24 get no
        // row.
        Assert.Equal(("1.", "20."), (rows[0].rankText!.Text, rows[19].rankText!.Text));
        Assert.Equal("Total Prizes Awarded: $12.50", _panel.headerText!.Text);
        Assert.False(_monthlySection.ActiveSelf);
    }

    [Fact]
    public void The_lists_of_the_last_orb_and_late_or_pushed_boards_of_another_orb_never_show()
    {
        _panel.Show(Orb(1, 1));
        Step();
        _boards["1_1"].SetResult(Board(3, 2));
        Step();
        Step();
        Assert.Equal(3, _panel.Rows(monthly: false).Count);

        _panel.Show(Orb(2, 2));
        // No frame runs after Show, so the old rows have to go within the call itself, not when
        // the next reply comes.
        Assert.Empty(_panel.Rows(monthly: false));
        // The key names the orb shown before, so this push must leave the list empty.
        _panel.ApplyLeaderboardUpdate("1_1", [new GameWebSocket.WsOrbLeaderboardEntry { nation_id = "x", nation_name = "X", total_won = 5 }], 5, null, 0);
        Assert.Empty(_panel.Rows(monthly: false));
        _panel.ApplyLeaderboardUpdate("2_2", [new GameWebSocket.WsOrbLeaderboardEntry { nation_id = "x", nation_name = "<X>", total_won = 5 }], 5, null, 0);
        // The request for "2_2" is never answered here, so this row can only come from the push.
        // Its angle brackets are escaped to keep a nation's name from being read as markup.
        Assert.Equal("&lt;X&gt;", _panel.Rows(monthly: false).Single().nameText!.Text);
        Assert.Equal("Total Prizes Awarded: $5.00", _panel.headerText!.Text);
    }
}
