/*
 * Drives the real `GameWebSocket` built by the base class through frames and a fake clock, and
 * checks what it sends, logs and leaves in the session. The first test swaps the scripted
 * connector for the real one and talks to a loopback server; the others take a `ScriptedSocket`
 * from `Connect`. Time passes only as frames run, so each timing test is a count of frames times a
 * step, with checks just before and just after the limit. `Sent[0]` is the frame the link sends on
 * connecting, so a test's own frames start at index 1.
 */
using System.Text;
using System.Text.Json;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>The link's own life: connecting, receiving, pacing, the claim watchdog, reconnecting and giving up.</summary>
public sealed class LinkTests : LinkTest
{
    /// <summary>
    /// Covers what a scripted socket cannot: the real connector, the handshake and frames larger
    /// than one read. The base constructor replaced `Link.Connector`, so the saved `RealConnector`
    /// has to be put back before connecting.
    /// </summary>
    [Fact]
    public void The_real_socket_authenticates_first_with_every_value_escaped_and_receives_a_split_message_whole()
    {
        using var server = new LoopbackSocketServer();
        SessionData.SessionToken = "to\"k\\en\u0001";
        SessionData.WorldId = "world\n1";
        var chat = Owner<FakeChat>();
        Link.ServerUrl = server.Address;
        Link.Connector = RealConnector;

        // The accept is started first because the client's handshake completes only once the
        // server has answered it. Both tasks then run side by side while `Finish` keeps the frames
        // going.
        var accepted = server.AcceptAsync();
        var attempt = Link.ConnectAsync(suppressStatsReload: false);
        var peer = Finish(accepted);
        Finish(attempt);
        var auth = Finish(LoopbackSocketServer.ReceiveTextAsync(peer));

        // The exact text pins member order as well as escaping: the quote, the backslash, the
        // control character and the newline each become a JSON escape. Parsing it afterwards
        // proves that the escapes also read back to the token that was set.
        Assert.Equal("{\"type\":\"auth\",\"token\":\"to\\\"k\\\\en\\u0001\",\"worldId\":\"world\\n1\",\"language\":\"English\"," +
                     "\"clientVersion\":\"1.0.89\",\"platform\":\"android\"}", auth);
        using (var parsed = JsonDocument.Parse(auth))
            Assert.Equal("to\"k\\en\u0001", parsed.RootElement.GetProperty("token").GetString());

        // A long message in three frames whose first read ends inside a two-byte letter.
        var text = new string('a', 16383 - "{\"type\":\"system_message\",\"text\":\"".Length) + "é" + new string('b', 20000) + "ß";
        var bytes = Encoding.UTF8.GetBytes("{\"type\":\"system_message\",\"text\":\"" + text + "\"}");
        // The opening JSON is 33 bytes, so 16350 letters fill the bytes up to index 16382 and the
        // two bytes of the accented letter fall at 16383 and 16384. The first frame of 16384 bytes
        // therefore ends after 0xC3, and decoding each read by itself would spoil the letter.
        Assert.Equal(0xC3, bytes[16383]);
        Finish(peer.SendAsync(bytes.AsMemory(0, 16384), System.Net.WebSockets.WebSocketMessageType.Text, false, default).AsTask());
        Finish(peer.SendAsync(bytes.AsMemory(16384, 10000), System.Net.WebSockets.WebSocketMessageType.Text, false, default).AsTask());
        // Only this last frame carries the end-of-message flag, so the link must hold the first
        // 26384 bytes until the remaining 10005 arrive.
        Finish(peer.SendAsync(bytes.AsMemory(26384), System.Net.WebSockets.WebSocketMessageType.Text, true, default).AsTask());

        // Judged by the link itself: an earlier test's socket may still log its own close meanwhile.
        PumpUntil(() => Calls.Count > 0 || !Link.IsConnected);
        Assert.True(Link.IsConnected);
        Assert.Equal("chat system " + text, Assert.Single(Calls));
        Assert.Same(chat, Velmora.Client.Chat.MultiChannelChatManager.Instance);

        // The server's close frame is noticed.
        Finish(peer.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye", default));
        PumpUntil(() => !Link.IsConnected);
    }

    /// <summary>
    /// With `endsLate` the old socket's read stays pending through the disconnect, so its loop is
    /// still alive when the second socket is connected. `EndReads` then makes that read throw, and
    /// the cleanup that follows must touch only the link it belongs to.
    /// </summary>
    [Fact]
    public void A_receive_loop_that_ends_after_a_reconnect_leaves_the_new_link_up()
    {
        var old = Connect(endsLate: true);
        Link.Disconnect();
        Assert.False(Link.IsConnected);
        var current = Connect();

        old.EndReads();
        PumpUntil(() => Logged.Contains("[WS] connection closed"));
        // The log line shows the old loop has ended; the extra frames let anything it left for the
        // main thread take effect before the new link is judged.
        Frames(3);

        Assert.True(Link.IsConnected);
        Assert.True(GameWebSocket.LinkHealthy);
        Link.SendMapPing(1, 2);
        Assert.Equal("{\"type\":\"map_ping\",\"x\":1,\"y\":2}", current.Sent[^1]);
    }

    /// <summary>
    /// Sixty frames count as one second here. The first claim is made at frame 0 and the second at
    /// frame 60; the link is still up at frame 478, just under 8 s, and down at frame 481. The
    /// second claim is then only about 7 s old, so a later claim must not restart the wait.
    /// </summary>
    [Fact]
    public void An_unanswered_claim_drops_the_link_eight_seconds_after_the_oldest_claim()
    {
        var socket = Connect();
        Link.SendTileClaim(12, 34, settled: true, isMigrationPlacement: false, entireNationWipe: false);
        Frames(60);
        Link.SendTileClaim(13, 34, false, false, false);

        Assert.Equal("{\"type\":\"tile_claim\",\"x\":12,\"y\":34,\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}",
            socket.Sent[1]);
        Assert.Contains("[TERR] +12,34 settled", Logged);
        Frames(60 * 7 - 2);
        Assert.True(Link.IsConnected);
        Frames(3);

        Assert.False(Link.IsConnected);
        Assert.Contains("[WS] No reply from the server 8s after a tile claim — reconnecting.", Logged);
        Assert.False(GameWebSocket.ClaimUnanswered);
    }

    [Fact]
    public void Any_message_after_a_claim_disarms_the_watchdog_and_a_new_link_forgets_an_old_claim()
    {
        var socket = Connect();
        Link.SendTileClaim(1, 1, false, false, false);
        Frames(60 * 4);
        Arrive(socket, "{\"type\":\"system_message\",\"text\":\"hi\"}");
        // Ten more seconds bring the claim's age to about 14 s, well past the limit, so only the
        // message that arrived at 4 s can have kept the link up.
        Frames(60 * 10);
        Assert.True(Link.IsConnected);

        // The scene ends with a claim unanswered.
        Link.SendTileClaim(2, 2, false, false, false);
        Frames(60 * 7);
        Objects.DestroyNow(Link.Node);
        Frames(60 * 2);
        // The flag is static and outlives the destroyed link: 9 s have passed, yet no link was
        // left to act on the claim. Adding the next link must clear it, or the new connection
        // would start with a claim it never sent.
        Assert.True(GameWebSocket.ClaimUnanswered);

        var next = Own(new Node("GameWebSocket")).Add<GameWebSocket>();
        Assert.Same(next, GameWebSocket.Instance);
        Assert.False(GameWebSocket.ClaimUnanswered);
    }

    /// <summary>
    /// No socket is queued after the first, so each retry fails. 1199 frames of 0.1 s make 119.9
    /// real seconds but only 59.95 scaled ones, which leaves room for 11 or 12 tries at 5 s apart.
    /// Two more frames reach 120.1 s and cross the real-time limit, which shows that the two timers
    /// run on different clocks.
    /// </summary>
    [Fact]
    public void A_lost_link_is_retried_every_five_seconds_of_game_time_and_given_up_after_two_minutes_of_real_time()
    {
        Connect();
        Time.TimeScale = 0.5f;
        Link.Disconnect();
        Frames(1199, 0.1f);

        // Scaled time runs at half speed: an attempt every 10 real seconds.
        Assert.InRange(ConnectAttempts - 1, 11, 12);
        Assert.NotNull(SessionData.SessionToken);
        Frames(2, 0.1f);

        Assert.Null(SessionData.SessionToken);
        Assert.Equal(GameWebSocket.OfflineNotice, SessionData.PendingAuthNotification);
        Assert.Contains("[WS] The server has been unreachable for 120 s - back to the login screen.", Logged);
        Frames();
        Assert.Equal(GameWebSocket.LoginSceneName, Scenes.Active.Name);
    }

    /// <summary>
    /// 1300 frames of 0.1 s are 130 s, enough for both the retries and the giving up to have
    /// happened. The count stays at the first connect and the token survives, so neither timer runs
    /// without a world.
    /// </summary>
    [Fact]
    public void Without_a_world_a_lost_link_is_left_alone()
    {
        Connect();
        SessionData.WorldId = "";
        Link.Disconnect();
        Frames(1300, 0.1f);

        Assert.Equal(1, ConnectAttempts);
        Assert.Equal("token-1", SessionData.SessionToken);
    }

    /// <summary>
    /// The service is installed before the first connect, so an unwanted load there would show in
    /// `Asked`. The list grows only on the second connect; the third passes the suppress flag and
    /// leaves it at one entry.
    /// </summary>
    [Fact]
    public void Reconnects_after_the_first_reload_the_stats_unless_told_not_to()
    {
        var service = ScriptedService.Install();
        Connect();
        Frames();
        Assert.Empty(service.Asked);

        Link.Disconnect();
        Connect();
        Frames();
        Assert.Equal(["LoadStatsAsync"], service.Asked);

        Link.Disconnect();
        Sockets.Enqueue(new ScriptedSocket());
        var quiet = Link.ConnectAsync(suppressStatsReload: true);
        PumpUntil(() => quiet.IsCompleted);
        Frames(2);
        Assert.Equal(["LoadStatsAsync"], service.Asked);
        // The service locator is static and the base class does not reset it, so the mock is put
        // back here for later tests.
        ServerServiceLocator.SetService(new MockServerService());

        // A second connect while up changes nothing.
        var again = Link.ConnectAsync(false);
        Assert.True(again.IsCompleted);
        Assert.Equal(3, ConnectAttempts);
    }

    [Fact]
    public void The_activity_ping_goes_every_five_seconds_only_while_the_pointer_moved_lately()
    {
        // The link was made at time 0, which counts as the pointer's last move.
        var socket = Connect();
        // Twenty frames of 0.25 s reach the first 5 s mark, where the pointer's move still counts
        // as recent. The forty frames after it pass two more marks without a ping, because the
        // pointer has not moved since.
        Frames(20, 0.25f);
        Assert.Single(socket.Sent, "{\"type\":\"activity\"}");

        Frames(40, 0.25f);
        Assert.Single(socket.Sent, "{\"type\":\"activity\"}");
    }

    /// <summary>
    /// The link made by the base constructor is what reacts to the focus notices. The checks use
    /// its own constants, so a changed rate needs no change here.
    /// </summary>
    [Fact]
    public void Focus_sets_the_frame_rate()
    {
        EngineLoop.NotifyFocus(false);
        Assert.Equal(GameWebSocket.BackgroundFrameRate, Time.TargetFrameRate);
        EngineLoop.NotifyFocus(true);
        Assert.Equal(GameWebSocket.ForegroundFrameRate, Time.TargetFrameRate);
    }
}
