/*
 * Drives the server's periodic beat with a fake clock and checks what it sends to connected
 * players: stock updates, idle logouts and the online or offline news of nation members. The pulse
 * gets the same FakeTimeProvider that the tests hold, so half an hour passes in an instant. Step
 * moves that clock and waits for a beat, while PastTheGrace keeps moving it until a message
 * arrives. To prove that nothing was sent, tests push a marker to the watcher and look through
 * what came before it.
 */
using Microsoft.Extensions.Time.Testing;

namespace Velmora.Server.Tests;

/// <summary>The world's beat of real time: the sweeps that follow its clock, the idle rule and the news of who left.</summary>
public sealed class PulseTests : IAsyncLifetime
{
    /// <summary>
    /// Stands still until a test calls Advance. xUnit makes a new instance for each test case, so
    /// neither the clock nor the world carries over.
    /// </summary>
    readonly FakeTimeProvider _time = new();
    TestWorld _world = null!;

    public async Task InitializeAsync() => _world = await TestWorld.Start(configure: o => o with
    {
        PulseEvery = TimeSpan.FromSeconds(30),
        PulseClock = _time,
        IdleAfter = TimeSpan.FromMinutes(30),
    });

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>Steps real time and returns once the world has run the beat it brought.</summary>
    async Task Step(TimeSpan by)
    {
        // Without this option the waiting test could resume inside TrySetResult, on the thread
        // that raises Beaten, and hold up the pulse.
        var beaten = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A step longer than one beat may raise Beaten more than once; TrySetResult ignores the
        // repeats, where SetResult would throw.
        void Seen() => beaten.TrySetResult();
        // Subscribing comes before Advance because the beat may run during that call and would
        // otherwise be missed.
        _world.Server.Pulse.Beaten += Seen;
        try
        {
            _time.Advance(by);
            await beaten.Task.WaitAsync(TestSocket.Patience);
        }
        finally
        {
            _world.Server.Pulse.Beaten -= Seen;
        }
    }

    /// <summary>Steps real time a grace at a go until the awaited message comes.</summary>
    async Task<T> PastTheGrace<T>(Task<T> awaited)
    {
        // One advance is not enough: the grace can start counting only once the server has noticed
        // the closed link, which happens in real time. The loop therefore advances, gives the
        // server up to 50 real milliseconds, and tries again. It also ends when the awaited task
        // fails, and the last await then throws that error.
        while (!awaited.IsCompleted)
        {
            _time.Advance(Nations.MembershipTopic.OfflineGrace);
            await Task.WhenAny(awaited, Task.Delay(50));
        }
        return await awaited;
    }

    [Fact]
    public async Task A_beat_of_real_time_pushes_the_stock_as_advancing_the_clock_does()
    {
        var (alice, _) = await _world.AlandAndBland();
        await using var socket = await _world.Connect(alice);
        // What joining pushes comes first and ends with the credits.
        await socket.WaitFor("credits_update");
        // The offset is compared at the end to show that the stock came from the beat and that the
        // world's own clock was not shifted to get it.
        var clockBefore = _world.Server.Clock.Offset;
        // Exactly one PulseEvery, the shortest step that brings a beat.
        await Step(TimeSpan.FromSeconds(30));
        var stock = await socket.WaitFor("manpower_energy_update");
        Assert.True(stock.TryGetProperty("newManpower", out _));
        Assert.Equal(clockBefore, _world.Server.Clock.Offset);
    }

    /// <summary>
    /// Works with a limit of 30 minutes: Alice is silent for 20 + 15 = 35 and is closed, while Bob
    /// sends a message at minute 20 and has only 15 behind him.
    /// </summary>
    [Fact]
    public async Task A_player_who_sends_nothing_for_half_an_hour_is_logged_out_for_inactivity_and_keeps_the_session()
    {
        var (alice, bob) = await _world.AlandAndBland();
        await using var idle = await _world.Connect(alice);
        await using var busy = await _world.Connect(bob);
        await Step(TimeSpan.FromMinutes(20));
        // Bob's activity has to reach the server before the next step, or he would count as idle
        // for 35 minutes too.
        await _world.Handed(bob, "activity", () => busy.Send("""{"type":"activity"}"""));
        await Step(TimeSpan.FromMinutes(15));

        await idle.WaitFor("idle_timeout");
        Assert.True(await idle.Closes());
        // The rule ends every idle link in one pass: Bob, active fifteen minutes ago, is still here.
        Assert.Contains(_world.Server.Context.Hub.OfAccount(bob.Id), c => c.IsOpen);
        // The session stays, so one button brings Alice back.
        Assert.True((await alice.Get("/stats/world_1")).Success);
    }

    [Fact]
    public async Task The_nation_hears_a_member_go_offline_when_their_last_link_closes()
    {
        var alice = await _world.Join("Alice");
        var carol = await _world.Join("Carol");
        Assert.True((await alice.Found("Aland")).Success);
        Assert.True((await carol.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        // A second login gives Carol another session, and the copied record carries its token. Two
        // links on one session would not do, since the newer would close the older.
        var secondLogin = await _world.Post("/login", new { username = carol.Username, password = carol.Password });
        var carolElsewhere = carol with { Token = secondLogin["sessionToken"].GetString()! };

        await using var watcher = await _world.Connect(alice);
        var phone = await _world.Connect(carol);
        await using var desk = await _world.Connect(carolElsewhere);
        var online = await watcher.WaitFor("member_status");
        Assert.Equal(("Carol", "online"), (online.GetProperty("username").GetString(), online.GetProperty("status").GetString()));

        await phone.DisposeAsync();
        // The marker may go out only after the server has dropped the phone's link; sent sooner,
        // it would prove nothing about that closing.
        await Eventually.True(() => _world.Server.Context.Hub.OfAccount(carol.Id).Count() == 1);
        // The marker travels on the same link as the news, so a status sent before it would be
        // read before it. That proves silence without a fixed wait. The loop also ends if Next
        // returns null.
        await _world.Operator("push Alice {\"type\":\"marker\"}");
        var seen = new List<string>();
        while (await watcher.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
            seen.Add(text);
        Assert.DoesNotContain(seen, m => m.Contains("member_status", StringComparison.Ordinal));

        await desk.DisposeAsync();
        // WaitFor is called before the clock moves, so the offline news is already awaited when
        // the grace runs out.
        var offline = await PastTheGrace(watcher.WaitFor("member_status"));
        Assert.Equal(("Carol", "offline"), (offline.GetProperty("username").GetString(), offline.GetProperty("status").GetString()));
    }
    /// <summary>
    /// Both of Carol's links use the same token, so the second takes the place of the first. The
    /// watcher must see neither an offline nor a second online message.
    /// </summary>
    [Fact]
    public async Task A_link_that_replaces_its_own_session_tells_the_nation_nothing()
    {
        var alice = await _world.Join("Alice");
        var carol = await _world.Join("Carol");
        Assert.True((await alice.Found("Aland")).Success);
        Assert.True((await carol.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        await using var watcher = await _world.Connect(alice);
        await using var first = await _world.Connect(carol);
        Assert.Equal("online", (await watcher.WaitFor("member_status")).GetProperty("status").GetString());

        // The game reconnects on the same session: the new link closes the old one, and Carol never left.
        await using var second = await _world.Connect(carol);
        // Waits until one link is left, so that the swap is over before the marker is pushed.
        await Eventually.True(() => _world.Server.Context.Hub.OfAccount(carol.Id).Count() == 1);
        await _world.Operator("push Alice {\"type\":\"marker\"}");
        var seen = new List<string>();
        while (await watcher.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
            seen.Add(text);
        Assert.DoesNotContain(seen, m => m.Contains("member_status", StringComparison.Ordinal));
    }
    [Fact]
    public async Task A_member_whose_link_drops_and_comes_straight_back_never_looks_gone()
    {
        var alice = await _world.Join("Alice");
        var carol = await _world.Join("Carol");
        Assert.True((await alice.Found("Aland")).Success);
        Assert.True((await carol.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        await using var watcher = await _world.Connect(alice);
        var dropped = await _world.Connect(carol);
        Assert.Equal("online", (await watcher.WaitFor("member_status")).GetProperty("status").GetString());

        // The link drops; the game is back one retry later, and the grace runs out with Carol there.
        await dropped.DisposeAsync();
        // The drop must have registered before Carol returns; otherwise this would test a replaced
        // link and not a gap with no link at all.
        await Eventually.True(() => !_world.Server.Context.Hub.OfAccount(carol.Id).Any());
        _time.Advance(TimeSpan.FromSeconds(5));
        await using var back = await _world.Connect(carol);
        // Twice the grace goes by after her return, so an offline notice still pending from the
        // drop would have come due.
        _time.Advance(Nations.MembershipTopic.OfflineGrace * 2);
        await _world.Operator("push Alice {\"type\":\"marker\"}");
        var seen = new List<string>();
        while (await watcher.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
            seen.Add(text);
        // Looks for the message type and not for "offline", so a repeated online notice would fail
        // as well.
        Assert.DoesNotContain(seen, m => m.Contains("member_status", StringComparison.Ordinal));

        // Gone for good: the nation hears it once the grace is over, and her return after that.
        await back.DisposeAsync();
        Assert.Equal("offline", (await PastTheGrace(watcher.WaitFor("member_status"))).GetProperty("status").GetString());
        await using var again = await _world.Connect(carol);
        Assert.Equal("online", (await watcher.WaitFor("member_status")).GetProperty("status").GetString());
    }
}
