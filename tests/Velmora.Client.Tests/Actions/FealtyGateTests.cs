/*
 * Tests the gate that lets an action run, refuses it or holds it back, by the nation the player is
 * bound to. Act passes one action to TryAction, and the counter ran shows whether it went through.
 * A HeldTransport stands in for the network, so a test sees each request in Sent and picks the
 * moment of the reply; the gate takes the reply up in the frames that follow. UpdateFromBlock sets
 * a record directly, for tests that need no fetch.
 */
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Actions;

public sealed class FealtyGateTests : ClientTest
{
    readonly HeldTransport net = new();
    readonly FealtyManager gate;
    int ran;

    public FealtyGateTests()
    {
        SessionData.Clear();
        SessionData.NationId = "us";
        SessionData.NationName = "Usland";
        SessionData.WorldId = "w/1?x";
        SessionData.SessionToken = "tok";
        FealtyManager.Transport = net;
        // Anything the gate asks while it starts is answered at once with a failure, which leaves
        // its state Unknown. The reply is then switched off and Sent emptied, so that later
        // requests wait for Answer and the counts hold only what the test caused.
        net.AutoReply = _ => new WireReply(200, "{\"success\":false}", false);
        gate = new Node("FealtyManager").Add<FealtyManager>();
        Frames(3);
        net.AutoReply = null;
        net.Sent.Clear();
    }

    public override void Dispose()
    {
        // Transport is static, so without this a later test would send its requests into this
        // test's held network.
        FealtyManager.Transport = WebRequestTransport.Shared;
        SessionData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Unix seconds read from the engine's clock, which Frames moves on, so end times built from it
    /// run out as frames are stepped.
    /// </summary>
    static long Now => Engine.Scene.Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    void Act() => gate.TryAction(new(1, 1), () => ran++);

    [Fact]
    public void Without_a_nation_every_action_runs_at_once_and_nothing_is_asked()
    {
        SessionData.NationId = null;
        Act();
        Assert.Equal(1, ran);
        Assert.Empty(net.Sent);
    }

    [Fact]
    public void An_unknown_state_fetches_first_with_the_world_id_escaped()
    {
        Act();
        var request = Assert.Single(net.Sent);
        Assert.EndsWith("/fealty/status?worldId=w%2F1%3Fx", request.Url);
        Assert.Equal("tok", request.GetHeader("x-session-token"));
        Assert.Equal(0, ran);

        // An end time of 0 with our own nation counts as sworn with no end. The action that waited
        // runs once when the reply is taken up, and the next one runs without a second request.
        net.Answer("{\"success\":true,\"hasFealtyRecord\":true,\"fealtyNationId\":\"us\",\"fealtyNationName\":\"Usland\",\"endTime\":0}");
        Frames(2);
        Assert.Equal(FealtyState.Sworn, gate.GetState());
        Assert.Equal(1, ran);
        Act();
        Assert.Equal(2, ran);
        Assert.Single(net.Sent);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_fetch_lets_the_action_through(int status)
    {
        Act();
        net.Answer("", status, connectionError: status == 0);
        Frames(2);
        Assert.Equal(1, ran);
        Assert.Equal(FealtyState.Unknown, gate.GetState());
    }

    [Fact]
    public void A_binding_to_another_nation_refuses_until_it_ends()
    {
        // 90 seconds read as 1m 30s; 91 steps of one second pass the end. The state then falls to
        // None by the clock alone, with no request sent.
        gate.UpdateFromBlock("them", "Themland", Now + 90);
        Act();
        Assert.Equal(0, ran);
        Assert.Equal(FealtyState.Blocked, gate.GetState());
        Assert.Equal("1m 30s", gate.FormattedRemaining());

        Frames(91, 1f);
        Assert.Equal(FealtyState.None, gate.GetState());
        Assert.Empty(net.Sent);
    }

    [Theory]
    [InlineData("them", 0, FealtyState.None)]
    [InlineData("us", 0, FealtyState.Sworn)]
    [InlineData("us", 600, FealtyState.Sworn)]
    [InlineData("", 600, FealtyState.None)]
    [InlineData("them", -5, FealtyState.None)]
    public void The_state_follows_the_record(string nation, long endIn, FealtyState state)
    {
        // A 0 is passed on as it is, not as Now, since it means a record without an end. That
        // keeps our own nation Sworn, but gives None for another nation.
        gate.UpdateFromBlock(nation, "Somewhere", endIn == 0 ? 0 : Now + endIn);
        Assert.Equal(state, gate.GetState());
    }

    [Theory]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(43170, "11h 59m")]
    [InlineData(0, "0m 00s")]
    [InlineData(-100, "0m 00s")]
    public void The_remaining_time_reads_in_minutes_then_hours(long seconds, string text)
    {
        // From an hour up the seconds are dropped: 43170 s is 11h 59m 30s and reads 11h 59m. A
        // time already past reads as zero, not as a negative.
        gate.UpdateFromBlock("them", "Themland", Now + seconds);
        Assert.Equal(text, gate.FormattedRemaining());
    }

    [Fact]
    public void With_no_record_and_no_dialog_the_action_is_dropped()
    {
        // An empty record is a known state, None, so the gate doesn't fetch as it would for
        // Unknown.
        gate.UpdateFromBlock(null, null, 0);
        Act();
        Assert.Equal(0, ran);
        Assert.Empty(net.Sent);
    }

    [Fact]
    public void A_status_without_a_record_keeps_the_end_time_only_and_the_tier_lines_follow_the_tiers()
    {
        Assert.Equal(["Fealty status unknown — not yet fetched"], gate.GetAllTierLines());
        gate.RefreshStatus();
        // The outer block names another nation with 500 s to go, which would block if
        // hasFealtyRecord were not false. The null tier still gets its line, numbered by its place
        // in the list, and 7260 s reads 2h 01m.
        net.Answer("{\"success\":true,\"hasFealtyRecord\":false,\"fealtyNationId\":\"them\",\"endTime\":" + (Now + 500) +
                   ",\"tiers\":[{\"tier\":0,\"hasFealtyRecord\":true,\"fealtyNationName\":\"Themland\",\"endTime\":" + (Now + 7260) + "},null]}");
        Frames(2);
        Assert.Equal(FealtyState.None, gate.GetState());
        Assert.Equal(["Tier 0 (Lvl 1-100  (12h)): Themland — 2h 01m remaining", "Tier 1 (Lvl 101+  (24h)): None"], gate.GetAllTierLines());
    }

    [Fact]
    public void A_cleared_record_is_fetched_again_before_the_next_action()
    {
        gate.UpdateFromBlock("us", "Usland", 0);
        gate.RefreshStatus();
        Assert.Equal(FealtyState.Unknown, gate.GetState());
        Act();
        // The refresh is still unanswered, and the action sends a request of its own instead of
        // joining it, so two are waiting.
        Assert.Equal(2, net.Waiting);
        Assert.Equal(0, ran);
    }
}
