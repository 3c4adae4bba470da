/*
 * Drives attacks from their start to their end through CombatBarController, with the server played
 * by a transport that holds requests until a test answers them. StartAttack sends the request,
 * Net.Answer supplies a reply, and running frames lets the controller take it in. A verdict then
 * stays on show for eight seconds before land changes hands, while a refusal or network failure
 * ends the attack within two frames. Seconds turns a time into frames at 60 to the second, so the
 * waits need no real time.
 */
using System.Numerics;
using Velmora.Client.Stats;
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Tests.Actions;

/// <summary>
/// xUnit makes a new instance for each test case, so the transport, the controller and the land set
/// up here start afresh each time.
/// </summary>
public sealed class AttackFlowTests : ActionTest
{
    static readonly Vector2Int Target = new(3, 3);

    /// <summary>
    /// The world id and token have to be set before an attack starts, since the first test expects
    /// both in the request. Our tile at (2, 2) touches the target at (3, 3) by its corner.
    /// </summary>
    public AttackFlowTests()
    {
        SessionData.WorldId = "w1";
        SessionData.SessionToken = "tok";
        Own((2, 2));
        Theirs((3, 3), (4, 4));
    }

    const string Won = "{\"success\":true,\"captured\":true,\"xpAwarded\":12.7,\"tileMaxHP\":20,\"newTileHP\":0,\"attackerStat\":\"tech\",\"defenderStat\":\"psi\"}";
    const string Lost = "{\"success\":true,\"captured\":false,\"tileMaxHP\":20,\"newTileHP\":10,\"regenHPPerMin\":50}";

    [Fact]
    public void A_won_attack_asks_the_server_shows_the_verdict_for_eight_seconds_then_takes_the_tile()
    {
        Combat.StartAttack(Target, "Themland", Them);
        var request = Assert.Single(Net.Sent);
        Assert.EndsWith("/combat/attack", request.Url);
        Assert.Equal("tok", request.GetHeader("x-session-token"));
        Assert.Null(request.GetHeader("x-client-version"));
        // The body is compared as exact text, so a change in field order or spacing fails as well
        // as a wrong value.
        Assert.Equal("{\"worldId\":\"w1\",\"tileX\":3,\"tileY\":3,\"defenderNationId\":\"them\",\"splash\":false}", HeldTransport.BodyOf(request));

        Net.Answer(Won);
        Frames(2);
        Assert.Equal(0f, Combat.HPBarAt(Target)!.hpFracTarget);
        Assert.True(Combat.IsAttacking(Target));
        // Together with the two frames above this makes 452 frames, short of the 480 in eight
        // seconds, so the tile must still be theirs. The 36 frames that follow bring the total to
        // 488, past the end.
        Seconds(7.5f);
        Assert.Equal(Them, OwnerAt(3, 3));
        Seconds(0.6f);

        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.False(Combat.AnyActive);
        Assert.Null(Combat.HPBarAt(Target));
    }

    /// <summary>
    /// Cancelling does not withdraw the request, so two are waiting. The first answer belongs to
    /// the cancelled attack: had the controller matched it by tile alone, the new attack would have
    /// taken the win.
    /// </summary>
    [Fact]
    public void A_cancelled_attack_ignores_its_verdict_even_when_a_new_attack_runs_on_the_same_tile()
    {
        Combat.StartAttack(Target, "Themland", Them);
        Combat.CancelAllCombats();
        Combat.StartAttack(Target, "Themland", Them);
        Assert.Equal(2, Net.Waiting);

        Net.Answer(Won);
        Seconds(9f);
        Assert.Equal(Them, OwnerAt(3, 3));
        Assert.Equal(1, Combat.ActiveAttackCount);

        Net.Answer(Lost);
        Seconds(9f);
        Assert.Equal(Them, OwnerAt(3, 3));
        Assert.Equal(0, Combat.ActiveAttackCount);
    }

    /// <summary>
    /// The budget is shared with queued tile actions. One attack and one queued action fill it, so
    /// the attack on (4, 4) is refused before a request is sent.
    /// </summary>
    [Fact]
    public void A_second_attack_on_the_tile_and_one_beyond_the_budget_are_refused()
    {
        Combat.StartAttack(Target, "Themland", Them);
        Combat.StartAttack(Target, "Themland", Them);
        Assert.Equal(1, Combat.ActiveAttackCount);
        Assert.True(Actions.TryQueueAction(new(1, 2), true, false, false));
        Combat.StartAttack(new(4, 4), "Themland", Them);
        Assert.Equal(1, Combat.ActiveAttackCount);
        Assert.Single(Net.Sent);
    }

    /// <summary>
    /// Owning 100 tiles with support for 50 blocks the attack. A supportable figure of 0 counts as
    /// no cap, not as a cap of zero.
    /// </summary>
    [Fact]
    public void The_land_cap_refuses_an_attack_but_no_supportable_land_never_does()
    {
        SetStat(StatType.TotalLand, 100);
        SetStat(StatType.SupportableLand, 50);
        Combat.StartAttack(Target, "Themland", Them);
        Assert.False(Combat.AnyActive);
        SetStat(StatType.SupportableLand, 0);
        Combat.StartAttack(Target, "Themland", Them);
        Assert.True(Combat.AnyActive);
    }

    [Theory]
    [InlineData("{\"success\":false,\"error\":\"Tile is under attack by another nation\"}", true)]
    [InlineData("{\"success\":false,\"error\":\"Tile was splash damaged\"}", true)]
    [InlineData("{\"success\":false,\"error\":\"Not enough manpower\"}", false)]
    [InlineData("{\"success\":false}", false)]
    [InlineData("not json", false)]
    public void A_refusal_ends_the_attack_and_keeps_the_hit_point_bar_only_for_a_fight_in_progress(string reply, bool keepsBar)
    {
        // The bar is put up beforehand, so the test can tell one that was kept from one that never
        // existed.
        Combat.SetTileHPBar(Target, 0.5f, 20, 50);
        Combat.StartAttack(Target, "Themland", Them);
        Net.Answer(reply);
        Frames(2);
        Assert.False(Combat.AnyActive);
        Assert.Equal(keepsBar, Combat.HPBarAt(Target) is not null);
    }

    /// <summary>
    /// The reply is a winning one in both cases, so the test also shows that a body arriving with a
    /// failed status or a broken connection is not believed.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(0, true)]
    public void A_network_failure_ends_the_attack_and_removes_the_bar(int status, bool connectionError)
    {
        Combat.SetTileHPBar(Target, 0.5f, 20, 50);
        Combat.StartAttack(Target, "Themland", Them);
        Net.Answer(Won, status, connectionError);
        Frames(2);
        Assert.False(Combat.AnyActive);
        Assert.Null(Combat.HPBarAt(Target));
        Assert.Equal(Them, OwnerAt(3, 3));
    }

    /// <summary>
    /// 5 of 0 hit points must give a fraction of 0, for the target and for a splashed tile. The
    /// attack itself stores a maximum of 1 in place of the 0.
    /// </summary>
    [Fact]
    public void A_verdict_without_maximum_hit_points_shows_an_empty_tile_rather_than_dividing_by_zero()
    {
        Combat.StartAttack(Target, "Themland", Them);
        Net.Answer("{\"success\":true,\"captured\":false,\"tileMaxHP\":0,\"newTileHP\":5,\"splashResults\":[{\"tileX\":4,\"tileY\":4,\"tileMaxHP\":0,\"newTileHP\":3}]}");
        Frames(2);
        Assert.Equal(0f, Combat.HPBarAt(Target)!.hpFracTarget);
        Assert.Equal(0f, Combat.HPBarAt(new(4, 4))!.hpFracTarget);
        Assert.Equal(1f, Combat.AttackOn(Target)!.maxTileHP);
    }

    /// <summary>
    /// The repeat is a new attack object with its own request, and it takes over the repeat tick
    /// and the above value. After the win the count of requests stays at 2, although repeat is
    /// still ticked.
    /// </summary>
    [Fact]
    public void A_lost_fight_with_repeat_ticked_starts_again_in_the_same_row_and_a_won_one_never_does()
    {
        Combat.StartAttack(Target, "Themland", Them);
        var first = Combat.AttackOn(Target)!;
        first.repeat = true;
        Net.Answer(Lost);
        Seconds(8.1f);
        Frames(2);

        var again = Combat.AttackOn(Target);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.True(again.repeat);
        Assert.Equal(first.above, again.above);
        Assert.Equal(2, Net.Sent.Count);

        Net.Answer(Won);
        Seconds(8.2f);
        Frames(2);
        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.Equal(2, Net.Sent.Count);
    }

    [Fact]
    public void Splash_captures_are_held_while_the_fight_runs_and_taken_with_the_target()
    {
        Combat.StartAttack(Target, "Themland", Them);
        Net.Answer("{\"success\":true,\"captured\":true,\"tileMaxHP\":20,\"splashResults\":[{\"tileX\":4,\"tileY\":4,\"captured\":true,\"tileMaxHP\":20,\"xpAwarded\":3}]}");
        Frames(2);
        // Only the target was attacked, yet the splashed tile counts as under attack until the
        // fight ends, and its capture waits for the same moment.
        Assert.True(Combat.IsAttacking(new(4, 4)));
        Seconds(8.1f);
        Assert.Equal(Us, OwnerAt(4, 4));
        Assert.False(Combat.IsAttacking(new(4, 4)));
    }

    /// <summary>
    /// The gate must exist before the reply arrives. The end time is 3600 seconds ahead in Unix
    /// seconds, which the gate shows as 1h 00m.
    /// </summary>
    [Fact]
    public void A_fealty_refusal_binds_the_gate()
    {
        var gate = new Engine.Scene.Node("FealtyManager").Add<FealtyManager>();
        Combat.StartAttack(Target, "Themland", Them);
        var end = Engine.Scene.Time.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600;
        Net.Answer("{\"success\":false,\"error\":\"Bound\",\"fealtyBlocked\":true,\"fealtyNationId\":\"x\",\"fealtyNationName\":\"Xland\",\"fealtyEndTime\":" + end + "}");
        Frames(2);
        Assert.Equal(FealtyState.Blocked, gate.GetState());
        Assert.Equal("1h 00m", gate.FormattedRemaining());
    }

    [Fact]
    public void An_attack_started_after_the_frames_update_has_its_panel_placed_and_scaled_before_it_is_drawn()
    {
        var camera = new Engine.Scene.Node("Main Camera").Add<Engine.Graphics.Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(3, 3, -10);
        // Lets the camera and the bars run a frame first, so that only the attack itself is new
        // when the panel is read.
        Frames();
        // As the fealty gate's routine does: the attack starts with no update to come before the frame is drawn.
        Combat.StartAttack(Target, "Themland", Them);
        // The panel is read with no frame run since the attack began, so StartAttack itself must
        // have placed and scaled it.
        var panel = Combat.AttackOn(Target)!.panelRect!;
        Assert.NotEqual(Vector2.Zero, panel.AnchoredPosition);
        Assert.NotEqual(1f, panel.LocalScale.X);
        var placed = panel.AnchoredPosition;
        // The next update must work out the same position, or the panel would jump after its first
        // drawn frame.
        Frames();
        Assert.Equal(placed, panel.AnchoredPosition);
    }
}
