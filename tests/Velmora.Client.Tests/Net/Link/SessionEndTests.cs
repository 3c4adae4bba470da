/*
 * Checks what the link does with the messages that end or disturb a session, how the reset notice
 * shows and hides, and the exact frames the link sends. Incoming cases go through `Receive`, which
 * connects, delivers one message and runs frames; the results are then read from the static
 * `SessionData`, the active scene or the panel. Outgoing cases call the link's send methods and
 * read the frames back from the `ScriptedSocket`, where the connect's own frame comes first.
 */
using System.Text.Json;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>The ways the server ends a session, the server-reset notice, and what the link sends.</summary>
public sealed class SessionEndTests : LinkTest
{
    ScriptedSocket Receive(string message)
    {
        var socket = Connect();
        Arrive(socket, message);
        // `Arrive` only gets the message queued. The frames let the link handle it and let the
        // scene change it asks for take effect.
        Frames(2);
        return socket;
    }

    /// <summary>
    /// The rows separate three ways of telling the player why. A forced logout sets the
    /// other-device flag either way, but its reason is kept only when `moderation` is true. An
    /// update or a reset leaves the flag alone and uses the login notice, where an empty update
    /// reason falls back to `UpdateNotice`.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"force_logout\",\"reason\":\"Banned for spam\",\"moderation\":true}", "Banned for spam", true, null)]
    [InlineData("{\"type\":\"force_logout\",\"reason\":\"Banned for spam\",\"moderation\":false}", null, true, null)]
    [InlineData("{\"type\":\"update_required\",\"reason\":\"\"}", null, false, GameWebSocket.UpdateNotice)]
    [InlineData("{\"type\":\"update_required\",\"reason\":\"Version 2 is out.\"}", null, false, "Version 2 is out.")]
    [InlineData("{\"type\":\"server_reset_now\"}", null, false, GameWebSocket.MaintenanceNotice)]
    public void A_forced_logout_clears_the_session_and_carries_its_reason_to_the_login_scene(string message, string? reason, bool otherDevice,
        string? notice)
    {
        Receive(message);

        Assert.Null(SessionData.SessionToken);
        Assert.Equal(reason, SessionData.LogoutReason);
        Assert.Equal(otherDevice, SessionData.LoggedOutByOtherDevice);
        Assert.Equal(notice, SessionData.PendingAuthNotification);
        Assert.Equal(GameWebSocket.LoginSceneName, Scenes.Active.Name);
    }

    /// <summary>
    /// Unlike a forced logout, this leaves the token in place, so the login scene can resume the
    /// session; the idle flag tells the two apart.
    /// </summary>
    [Fact]
    public void An_idle_timeout_keeps_the_token_for_the_one_button_return()
    {
        Receive("{\"type\":\"idle_timeout\"}");

        Assert.Equal("token-1", SessionData.SessionToken);
        Assert.True(SessionData.LoggedOutForIdleTimeout);
        Assert.Equal(GameWebSocket.LoginSceneName, Scenes.Active.Name);
    }

    /// <summary>
    /// The rank is set to 3 beforehand so that the reset to -1 is visible. The token must survive,
    /// since only the membership has ended, and the owner of the orbs is told to clear them.
    /// </summary>
    [Fact]
    public void A_kick_empties_the_nation_but_keeps_the_player_signed_in()
    {
        Owner<FakeOrbs>();
        SessionData.NationRank = 3;
        Receive("{\"type\":\"kicked\",\"nationName\":\"Northwind\"}");

        Assert.Equal(("", "", "", ""), (SessionData.NationName, SessionData.NationId, SessionData.OriginalNationId, SessionData.OriginalNationName));
        Assert.Equal(-1, SessionData.NationRank);
        Assert.Equal(new Velmora.Engine.Color(1, 1, 1, 1), SessionData.NationColor);
        Assert.Equal("token-1", SessionData.SessionToken);
        Assert.Equal(["orbs clear"], Calls);
    }

    /// <summary>
    /// Whole minutes are rounded down and the rest is dropped: 125 s reads as 2 minutes and 119 s
    /// as 1 minute, in the singular. Seconds appear only below 60.
    /// </summary>
    [Theory]
    [InlineData(300, "5 minutes")]
    [InlineData(125, "2 minutes")]
    [InlineData(120, "2 minutes")]
    [InlineData(119, "1 minute")]
    [InlineData(60, "1 minute")]
    [InlineData(59, "59 seconds")]
    [InlineData(0, "0 seconds")]
    public void The_time_left_reads_in_minutes_then_seconds(int seconds, string text) =>
        Assert.Equal(text, ServerResetPanel.TimeText(seconds));

    [Fact]
    public void The_reset_notice_shows_on_a_warning_and_hides_on_a_cancel_or_its_close_button()
    {
        // The root is not a child of the holder, so hiding the root leaves the panel itself active
        // and able to show the next warning.
        var root = Own(new Node("ServerResetPanel", null, new RectTransform()));
        var label = (string name) => new Node(name, root, new RectTransform()).Add<TextLabel>();
        var (header, body, footer) = (label("Header"), label("Body"), label("Footer"));
        var close = new Node("Close", root, new RectTransform()).Add<Button>();
        var holder = Own(new Node("ResetNotice"));
        // The holder stays inactive while the panel's fields are filled in. Activating it
        // afterwards starts the panel with its parts known, and it hides the root.
        holder.SetActive(false);
        var panel = holder.Add<ServerResetPanel>();
        (panel.panelRoot, panel.headerText, panel.bodyText, panel.footerText, panel.closeButton) = (root, header, body, footer, close);
        holder.SetActive(true);
        Assert.False(root.ActiveSelf);

        var socket = Receive("{\"type\":\"server_reset_warning\",\"secondsRemaining\":300}");
        Assert.True(root.ActiveSelf);
        Assert.Equal("⚠  SERVER UPDATE", header.Text);
        Assert.StartsWith("The Ostrawyn server will go down for an update in <b>5 minutes</b>.", body.Text);

        close.OnClick.Invoke();
        Assert.False(root.ActiveSelf);

        // Shows the notice again after the player closed it, so that the cancel message has
        // something to hide.
        panel.ShowWarning(59);
        Assert.Contains("<b>59 seconds</b>", body.Text);
        Arrive(socket, "{\"type\":\"server_reset_cancelled\"}");
        Frames(2);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_built_notice_starts_hidden_and_its_close_button_hides_it()
    {
        var panel = ServerResetPanel.Build();
        // The built panel makes its own node, which is handed to the base class to be destroyed
        // with the test.
        Own(panel.Node);
        Assert.Same(panel, ServerResetPanel.Instance);
        Assert.False(panel.panelRoot!.ActiveSelf);

        panel.ShowRestarting();
        // Checks the whole chain of parents, since an active root under an inactive parent would
        // still be invisible.
        Assert.True(panel.panelRoot.ActiveInHierarchy);
        Assert.Equal("SERVER UPDATE IN PROGRESS", panel.headerText!.Text);
        Assert.Equal("Your progress has been saved. The server will be back online shortly.", panel.footerText!.Text);
        panel.closeButton!.OnClick.Invoke();
        Assert.False(panel.panelRoot.ActiveSelf);
    }

    [Fact]
    public void Every_text_sent_is_escaped_and_the_frames_are_compact_json()
    {
        var socket = Connect();
        // Holds what JSON must escape, namely quotes, a backslash, a newline and a control
        // character, along with markup that must come back unchanged.
        const string nasty = "say \"hi\" \\ now\n\u0007<b>";
        Link.SendChatMessage("Gen\"eral", nasty);
        Link.SendWhisper("Eve", "");
        Link.SendDirectMessage(nasty, nasty);
        Link.SendChatListMessage(nasty, nasty);
        Link.SendLanguage(nasty);
        Link.SendTileClear(5, 6, isPlayerAction: false);
        Link.SendFortCarry(1, 2, 3, 4);
        Link.SendCombatResolve(7, 8);
        Link.SendPreferences(true, false);
        // Ten frames are the one from connecting plus the nine sends above. The indexes below rely
        // on the frames keeping the order of the calls.
        PumpUntil(() => socket.Sent.Count == 10);

        var sent = socket.Sent.Skip(1).ToList();
        // Compact JSON has no space right before a quote. The spaces inside the test text do not
        // trip this, because escaping puts a backslash between the space and the quote.
        Assert.All(sent, frame => Assert.DoesNotContain(" \"", frame.Replace(nasty, "")));
        using (var chat = JsonDocument.Parse(sent[0]))
        {
            Assert.Equal("Gen\"eral", chat.RootElement.GetProperty("channel").GetString());
            Assert.Equal(nasty, chat.RootElement.GetProperty("text").GetString());
        }
        Assert.Equal("{\"type\":\"whisper\",\"targetUsername\":\"Eve\",\"text\":\"\"}", sent[1]);
        // These are the direct message, the chat list message and the language. Skipping the first
        // member passes over `type`; each remaining value must equal the original text. Parsing
        // makes the check independent of which escape form was chosen.
        foreach (var frame in sent.Skip(2).Take(3))
        {
            using var parsed = JsonDocument.Parse(frame);
            Assert.All(parsed.RootElement.EnumerateObject().Skip(1), member => Assert.Equal(nasty, member.Value.GetString()));
        }
        Assert.Equal("{\"type\":\"tile_clear\",\"x\":5,\"y\":6,\"isPlayerAction\":false}", sent[5]);
        Assert.Equal("{\"type\":\"fort_carry\",\"fromX\":1,\"fromY\":2,\"toX\":3,\"toY\":4}", sent[6]);
        Assert.Equal("{\"type\":\"combat_resolve\",\"tileX\":7,\"tileY\":8}", sent[7]);
        Assert.Equal("{\"type\":\"update_preferences\",\"blockWhispers\":true,\"chatFilter\":false}", sent[8]);
        Assert.Contains("[TERR] -5,6 auto", Logged);
        Assert.Contains("[FortCarry] 1,2 -> 3,4", Logged);
    }

    [Fact]
    public void Sends_while_the_link_is_down_are_dropped_and_marked_in_the_log()
    {
        var socket = Connect();
        Link.Disconnect();
        Link.SendTileClear(5, 6, isPlayerAction: false);
        Link.SendTileClaim(1, 2, false, true, true);

        // The single frame is the one sent on connecting. Neither call throws or queues its frame
        // for later, but both still write their log line, so the log shows what was lost.
        Assert.Single(socket.Sent);
        Assert.Contains("[TERR] -5,6 auto (socket down)", Logged);
        Assert.Contains("[TERR] +1,2 migration wipe (socket down)", Logged);
    }
}
