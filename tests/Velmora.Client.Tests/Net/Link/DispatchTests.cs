/*
 * Feeds raw JSON messages through a connected test socket and checks where their values end up. A
 * test sets up the owners it needs, calls Connect, puts messages on the socket with Arrive, and
 * runs Frames so that they are handled before anything is asserted. Results are read from the
 * lines the fakes add to Calls, from SessionData, from a real AdvancesPanel or from the log.
 */
using System.Text.Json;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>Pushed messages reach the right owner with the right values, and players' words stay literal.</summary>
public sealed class DispatchTests : LinkTest
{
    /// <summary>
    /// Each row pairs a message with the exact calls it must cause, in order; an empty list means
    /// no fake records anything. Missing numbers read as 0, as in the second tile's 0/0. The
    /// request id 9000000000 does not fit an int, so it must travel as a long. 300 seconds are told
    /// as 5 minutes. Text a sender wrote is passed on as it came, while a nation name placed in one
    /// of the game's own sentences has its angle brackets escaped. A broken alliance gives a
    /// message only in the row with a reason.
    /// </summary>
    public static TheoryData<string, string[]> Routes => new()
    {
        { "{\"type\":\"combat_captures\",\"nationId\":\"n2\"}", [] },
        { "{\"type\":\"tile_hp_update\",\"tiles\":[{\"tileX\":1,\"tileY\":2,\"newTileHP\":5,\"tileMaxHP\":10},{\"tileX\":3,\"tileY\":4}]}", ["bars hp 1,2 5/10", "bars hp 3,4 0/0"] },
        { "{\"type\":\"color_change\",\"nationId\":\"n2\",\"colorR\":0.5}", ["forts colour n2"] },
        { "{\"type\":\"fortification_built\",\"nationId\":\"n2\",\"tier\":\"t2\",\"kind\":\"tower\",\"x\":1,\"y\":2,\"level\":3,\"startedAt\":1700000000000,\"completeAt\":1700000060000}", ["forts built 1,2 n2 1700000000000 1700000060000 t2 tower 3"] },
        { "{\"type\":\"fortification_removed\",\"x\":8,\"y\":9,\"hidden\":true}", ["forts removed 8,9 True"] },
        { "{\"type\":\"whisper\",\"fromUsername\":\"Eve\",\"fromNationName\":\"Dusk\",\"text\":\"psst\"}", ["chat whisper Eve Dusk psst"] },
        { "{\"type\":\"chat_list_remove\",\"ownerNationId\":\"o\",\"ownerNationName\":\"On\",\"removedNationId\":\"r\",\"removedNationName\":\"Rn\"}", ["chat list remove o r Rn On"] },
        { "{\"type\":\"system_message\",\"text\":\"<b>Maintenance</b> soon\"}", ["chat system <b>Maintenance</b> soon"] },
        { "{\"type\":\"server_reset_countdown\",\"count\":3}", ["chat system 3"] },
        { "{\"type\":\"server_reset_countdown\",\"count\":0}", ["chat system Server restarting now!"] },
        { "{\"type\":\"server_reset_cancelled\"}", ["chat system The server restart has been cancelled."] },
        { "{\"type\":\"server_reset_warning\",\"secondsRemaining\":300}", ["chat system ⚠ The server will go down for an update in 5 minutes. Your progress has been saved."] },
        { "{\"type\":\"game_message\",\"sender\":\"ignored\",\"content\":\"<b>Prize</b>\",\"timestamp\":1700000000}", ["messages Game Velmora: <b>Prize</b> @1700000000"] },
        { "{\"type\":\"game_message\",\"content\":\"Look\",\"hasTileLink\":true,\"linkedTileX\":4,\"linkedTileY\":5}", ["messages Game Velmora: Look tile 4,5"] },
        { "{\"type\":\"nation_mail\",\"fromNationId\":\"n9\",\"fromNationName\":\"Dusk\",\"fromUsername\":\"Eve\",\"body\":\"<size=90>hi\"}", ["messages Others Eve of Dusk: <size=90>hi nation n9"] },
        { "{\"type\":\"nation_mail\",\"fromNationId\":\"n9\",\"fromNationName\":\"Dusk\",\"body\":\"hi\"}", ["messages Others Dusk: hi nation n9"] },
        { "{\"type\":\"alliance_accepted\",\"byNationId\":\"n3\",\"byNationName\":\"<i>Vale</i>\"}", ["messages Game Velmora: &lt;i&gt;Vale&lt;/i&gt; accepted your alliance invitation! @0"] },
        { "{\"type\":\"alliance_broken\",\"byNationId\":\"n3\",\"byNationName\":\"Vale\",\"reason\":\"level_gap\"}", ["allies broken n3", "messages Game Velmora: Alliance with Vale ended — level difference exceeded 30 levels. @0"] },
        { "{\"type\":\"alliance_broken\",\"byNationId\":\"n3\",\"byNationName\":\"Vale\"}", ["allies broken n3"] },
        { "{\"type\":\"unite_invite\",\"fromNationId\":\"n4\",\"requestId\":9000000000,\"paymentOffer\":25}", ["allies unite 9000000000 n4 25"] },
        { "{\"type\":\"nation_settings_updated\",\"incognito\":true,\"incognitoOnAt\":100,\"incognitoBlockedUntil\":200}", ["settings incognito True 100 200", "settings password []"] },
        { "{\"type\":\"nation_suspend_updated\",\"suspended\":true,\"suspendedAt\":1700000000}", ["settings suspend True 1700000000"] },
        { "{\"type\":\"orbs_updated\"}", [] },
        { "{\"type\":\"no_such_type\"}", [] },
        { "{\"x\":1}", [] },
    };

    /// <summary>
    /// All six fakes are present for every row, so a call that strays to another owner adds a line
    /// and fails the comparison, just as a missing or reordered call does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_message_reaches_its_owner(string message, string[] expected)
    {
        Owner<FakeChat>();
        Owner<FakeMessages>();
        Owner<FakeForts>();
        Owner<FakeAllies>();
        Owner<FakeSettings>();
        Owner<FakeBars>();
        var socket = Connect();
        Arrive(socket, message);
        Frames(2);

        Assert.Equal(expected, Calls);
    }

    /// <summary>
    /// Measures the bytes allocated while handling forty long messages, so a change that turns each
    /// message into a string before reading it fails here.
    /// </summary>
    [Fact]
    public void A_message_is_read_without_a_copy_of_its_text()
    {
        Owner<FakeBars>();
        var socket = Connect();
        // A regular message with a long member the record does not hold: copies of the text would dominate.
        var pad = new string('a', 8000);
        var message = "{\"type\":\"tile_hp_update\",\"pad\":\"" + pad + "\",\"tiles\":[{\"tileX\":1,\"tileY\":2,\"newTileHP\":5,\"tileMaxHP\":10}]}";
        // One message goes through first, so that one-time costs such as JIT compilation and
        // caches fall outside the measurement.
        Arrive(socket, message);
        Frames(2);
        const int Repeats = 40;
        // The batch is put on the socket before the counter is read, which keeps the cost of
        // building and queuing it out of the result.
        Arrive(socket, Enumerable.Repeat(message, Repeats).ToArray());

        // The counter covers the current thread only, so the handling has to happen on the thread
        // that runs the frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The extra one is the warm-up message. Reaching 41 also proves that a single frame
        // handled the whole batch; otherwise the low byte count would mean little.
        Assert.Equal(Repeats + 1, Calls.Count(c => c == "bars hp 1,2 5/10"));
        // The limit is 40 * 8000 / 4 = 80,000 bytes, or 2,000 a message. One UTF-16 copy of the
        // padding alone would take 16,000.
        Assert.True(allocated < Repeats * pad.Length / 4, $"{allocated / Repeats} bytes a message");
    }

    [Fact]
    public void Missing_owners_are_skipped_and_the_session_store_is_written_regardless()
    {
        // No owner is set up here, so a handler that needs one must pass over it without stopping
        // the messages that follow.
        var socket = Connect();
        Arrive(socket,
            "{\"type\":\"rank_change\",\"newRank\":4}",
            "{\"type\":\"credits_update\",\"newCredits\":100,\"newTransferable\":50,\"rebirthCreditsAwarded\":3}",
            "{\"type\":\"bank_update\",\"newBankCredits\":77}",
            "{\"type\":\"nation_suspend_updated\",\"suspended\":true,\"suspendedAt\":1700000000}",
            "{\"type\":\"account_updated\",\"newUsername\":\"PlayerB\",\"newNationName\":\"\"}",
            "{\"type\":\"tile_claim_denied\",\"reason\":\"wiped\",\"x\":1,\"y\":2}");
        Frames(2);

        Assert.Equal(4, SessionData.NationRank);
        Assert.Equal((100, 50, 77), (SessionData.NonTransferableCredits, SessionData.TransferableCredits, SessionData.BankCredits));
        Assert.True(SessionData.Suspended);
        Assert.Equal(1700000000, SessionData.SuspendedAt);
        // The empty newNationName does not overwrite the stored name; only the username changes.
        Assert.Equal(("PlayerB", "Northwind"), (SessionData.Username, SessionData.NationName));
        Assert.Contains("[TERR] DENIED 1,2 wiped", Logged);
    }

    /// <summary>
    /// Uses a real panel, since the point is the arithmetic and state it keeps. The three messages
    /// are applied in order, and the level and experience are asserted only after the last, whose
    /// values replace those of the xp_update.
    /// </summary>
    [Fact]
    public void Credits_and_experience_reach_the_advances_panel()
    {
        var advances = Own(new Node("Advances")).Add<AdvancesPanel>();
        advances.playerLevel = 5;
        advances.rebirthCreditsEarned = 10;
        var socket = Connect();
        Arrive(socket,
            "{\"type\":\"credits_update\",\"newCredits\":100,\"newTransferable\":50,\"rebirthCreditsAwarded\":3}",
            "{\"type\":\"xp_update\",\"newLevel\":4,\"newLevelXP\":120}",
            "{\"type\":\"own_territory_updated\",\"newLevel\":2,\"newXP\":9,\"newRebirthCount\":1,\"spawnX\":1,\"spawnY\":1}");
        Frames(2);

        // The panel shows the sum of both kinds, 100 + 50.
        Assert.Equal(150, advances.playerCredits);
        // The award is added to what was there, 10 + 3, whereas the credit balances are replaced.
        Assert.Equal(13, advances.rebirthCreditsEarned);
        // A rebirth starts a new cycle at the level it names.
        Assert.Equal((2, 2, 9, 1, 0), (advances.playerLevel, advances.confirmedLevel, advances.playerCurrentLevelXP, advances.playerRebirthCount, advances.playerCycleXP));
    }

    [Fact]
    public void A_chat_line_shows_names_and_words_literally_with_the_name_as_a_link()
    {
        Owner<FakeChat>();
        var socket = Connect();
        Arrive(socket,
            "{\"type\":\"chat\",\"channel\":\"General\",\"sender\":\"PlayerA\",\"nationName\":\"Northwind\",\"text\":\"hello\"}",
            "{\"type\":\"chat\",\"channel\":\"Allies\",\"sender\":\"[BOT] <b>Eve</b>\",\"nationName\":\"Du\\\"sk\",\"text\":\"<link=\\\"x\\\">free</link> <size=200>\"}",
            "{\"type\":\"chat\",\"channel\":\"System\",\"text\":\"<b>x</b>\"}",
            "{\"type\":\"chat\",\"sender\":\"Bo\",\"text\":\"no channel\"}");
        Frames(2);

        Assert.Equal(4, Calls.Count);
        // The time is matched by shape only, because it changes from run to run. The link id joins
        // sender and nation with a bar.
        Assert.Matches(@"^chat General \[\d\d:\d\d\] \[General\] <link=""chatname:PlayerA\|Northwind"">PlayerA\(Northwind\)</link>: hello$", Calls[0]);

        Assert.StartsWith("chat Allies ", Calls[1]);
        // Parsing the line as rich text checks what a player would see, whatever way the markup
        // was made harmless.
        var line = RichTextParser.Parse(Calls[1]["chat Allies ".Length..]);
        Assert.EndsWith("] [Allies] <b>Eve</b>(Du\"sk): <link=\"x\">free</link> <size=200>", line.Text);
        // The shown name drops the [BOT] prefix but the link id keeps it. Assert.Single also
        // proves that the link tag typed in the message did not become a second link.
        Assert.Equal("chatname:[BOT] <b>Eve</b>|Du\"sk", Assert.Single(line.Links).Id);

        // A System line goes to the General channel with its tags escaped and with no sender link.
        Assert.Equal("chat General [System] &lt;b&gt;x&lt;/b&gt;", Calls[2]);
        // A message with no channel falls back to General.
        Assert.StartsWith("chat General ", Calls[3]);
    }

    /// <summary>
    /// The bad text and the good message arrive together, so this shows that a parse failure costs
    /// only the message it occurs in.
    /// </summary>
    [Fact]
    public void A_message_that_is_not_json_is_lost_and_the_next_one_is_handled()
    {
        Owner<FakeChat>();
        var socket = Connect();
        Arrive(socket, "not json", "{\"type\":\"system_message\",\"text\":\"after\"}");
        Frames(3);

        Assert.Equal(["chat system after"], Calls);
    }
}
