/*
 * Checks the timing, look and clean-up of the effects played when a defence fires. Tests build a
 * strike event with Fired or Full, hand it to DefenseFx or GunFx, step frames by a chosen time and
 * look at the live particles, shots and hazes. Effects of one test pile up until frames are
 * stepped, so counts taken without a step include the earlier plays. The last test follows the
 * wipes and tower timers, which are static state tied to the session's world and nation.
 */
using System.Numerics;
using Velmora.Client.DefenceFx;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

public sealed class DefenceEffectTests : ClientTest
{
    // Played out of any world session: an effect that wipes ground would otherwise reload the wipes from whatever
    // service and world an earlier test left behind.
    public DefenceEffectTests() => SessionData.Clear();

    /// <summary>
    /// Only the tower's tile and kind are set; a test fills the lists of hits, shots or wiped tiles
    /// that it needs.
    /// </summary>
    static GameWebSocket.WsDefenseFiredEvent Fired(string kind, int x = 5, int y = 5) => new() { type = "defense_fired", kind = kind, x = x, y = y };

    /// <summary>
    /// Counts Fx particles alone: gun shots and haze clouds are components of other types and are
    /// looked up separately.
    /// </summary>
    static int Particles() => Objects.FindAll<DefenseFx.Fx>().Count;

    /// <summary>
    /// The delay is 0.35 s plus 0.11 s a tile from the tower: two tiles away is 0.35 + 0.22 = 0.57.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0.35f)]
    [InlineData(6, 5, 0.46f)]
    [InlineData(7, 5, 0.57f)]
    public void Area_strikes_reach_a_tile_110_ms_a_tile_after_a_third_of_a_second(int x, int y, float seconds) =>
        Assert.Equal(seconds, DefenseFx.AreaDelay(Fired("kerauno"), x, y), 3);

    /// <summary>
    /// One tile gives the shortest flight and eight tiles the longest, while three fall between the
    /// limits at 0.68 s.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 0.5f)]
    [InlineData(13, 5, 1.2f)]
    [InlineData(8, 5, 0.68f)]
    public void A_lob_flies_between_half_a_second_and_1_2_seconds(int tx, int ty, float seconds)
    {
        var e = Fired("swarm");
        (e.targetX, e.targetY) = (tx, ty);
        Assert.Equal(seconds, DefenseFx.SplashFlight(e), 3);
        // The ring beside the target lands 0.3 s later.
        Assert.Equal(seconds + 0.3f, DefenseFx.SplashDelay(e, tx + 1, ty), 3);
    }

    [Fact]
    public void A_particle_waits_unseen_and_unmoving_then_fades_faster_than_linearly()
    {
        var fx = DefenseFx.Fx.Spawn(new Vector3(1, 2, 9), new Color(1, 0, 0, 0.1f), new Vector2(1), new Vector2(3), life: 1f, delay: 0.5f, order: 3381,
            alpha: 0.8f, vel: new Vector3(6, 0, 0));
        var sr = fx.Node.Get<SpriteRenderer>()!;
        // The height passed in, 9, is not kept: the particle is put at its own depth.
        Assert.Equal(-1.3f, fx.Transform.Position.Z);
        // 25 steps of 0.02 s are just the 0.5 s delay, in which the particle neither shows nor
        // drifts despite its velocity.
        Frames(25, 0.02f);
        Assert.Equal(1f, fx.Transform.Position.X, 3);
        Assert.Equal(0f, sr.Color.A);
        Frames(25, 0.02f);
        // Halfway through its life a linear fade would leave 0.5 of the alpha; this one leaves
        // 0.375, so 0.3. The 0.8 is the alpha argument, and the colour's own 0.1 plays no part.
        Assert.Equal(0.375f * 0.8f, sr.Color.A, 2);
        // The size runs from 1 to 3 over the life, so it is 2 at the middle.
        Assert.Equal(2f, fx.Transform.LocalScale.X, 1);
        // Another 0.6 s passes the end, which is the delay and the life together, 1.5 s.
        Frames(30, 0.02f);
        Assert.Null(fx.Node.Alive());
    }

    [Fact]
    public void A_particle_with_no_life_and_a_negative_delay_lives_one_hundredth_of_a_second()
    {
        var fx = DefenseFx.Fx.Spawn(Vector3.Zero, Color.White, new Vector2(1), new Vector2(1), life: 0f, delay: -3f, order: 3380, alpha: 1f);
        // 0.005 s is inside the least life of 0.01 s, and the next step brings the total to 0.015
        // s. A delay of -3 counts as none; taken as it stands, it would have ended the particle at
        // once.
        Frames(1, 0.005f);
        Assert.NotNull(fx.Node.Alive());
        Frames(1, 0.01f);
        Assert.Null(fx.Node.Alive());
    }

    [Fact]
    public void A_long_haze_fades_out_over_its_last_three_seconds()
    {
        var haze = DefenseFx.Haze.Spawn(Vector3.Zero, Color.White, 1f, delay: 0f, seconds: 10f);
        var sr = haze.Get<SpriteRenderer>()!;
        // After 6 s the haze is still at its full 0.34. At 8.5 s half of the last three seconds is
        // left, so 0.17, and at 10.5 s it is gone.
        Frames(60, 0.1f);
        Assert.Equal(0.34f, sr.Color.A, 2);
        Frames(25, 0.1f);
        Assert.Equal(0.34f * 1.5f / 3f, sr.Color.A, 2);
        Frames(20, 0.1f);
        Assert.Null(haze.Alive());
    }

    [Fact]
    public void Each_kind_draws_its_own_effect_and_an_unknown_or_miscased_kind_draws_nothing()
    {
        var e = Fired("kerauno");
        DefenseFx.Play(e, 1f);
        // Without hits there is only the flash at the tower.
        Assert.Equal(1, Particles());
        e.hits = [new() { x = 6, y = 5 }];
        DefenseFx.Play(e, 1f);
        // A flash, two bolts of seven glow and core pairs, the impact and four sparks.
        Assert.Equal(1 + 1 + 2 * 14 + 1 + 4, Particles());
        var before = Particles();
        // The hits are filled in for both kinds, so drawing nothing comes from the kind and not
        // from an empty event. A null event is passed over without a throw.
        DefenseFx.Play(new() { kind = "Kerauno", x = 5, y = 5, hits = e.hits }, 1f);
        DefenseFx.Play(new() { kind = "observation", x = 5, y = 5, hits = e.hits }, 1f);
        DefenseFx.Play(null, 1f);
        Assert.Equal(before, Particles());
    }

    /// <summary>A strike that fills every list an effect reads, as the world sends them.</summary>
    static GameWebSocket.WsDefenseFiredEvent Full(string kind)
    {
        var e = Fired(kind);
        (e.targetX, e.targetY, e.wipeSeconds) = (8, 5, 20);
        e.hits = [new() { x = 6, y = 5 }, new() { x = 7, y = 6 }];
        // The delays put the shots and the missile one and a half seconds or more after the
        // strike, so the test that plays this has to step well past them.
        e.shots = [new() { x = 6, y = 5, delayMs = 1500, captured = true, kind = "orb", converted = true }, new() { x = 7, y = 5, delayMs = 1900 }];
        e.missiles = [new() { x = 9, y = 5, delayMs = 1700 }];
        e.planted = [new() { x = 5, y = 6 }];
        e.wiped = [new() { x = 6, y = 5 }, new() { x = 6, y = 6 }];
        e.collateral = [new() { x = 7, y = 7 }];
        return e;
    }

    [Theory]
    [InlineData("kerauno")]
    [InlineData("electric")]
    [InlineData("telekin")]
    [InlineData("phantasm")]
    [InlineData("phylo")]
    [InlineData("djinn")]
    [InlineData("brainwave")]
    [InlineData("missile")]
    [InlineData("ecto")]
    [InlineData("psiarray")]
    [InlineData("treesum")]
    [InlineData("roots")]
    [InlineData("geowipe")]
    [InlineData("temple")]
    [InlineData("supervirus")]
    [InlineData("toxdump")]
    [InlineData("hypno")]
    [InlineData("deadhand")]
    [InlineData("pyroclasm")]
    [InlineData("titan")]
    [InlineData("swarm")]
    [InlineData("nuclear")]
    public void Every_kind_plays_through_to_its_end_without_a_warning(string kind)
    {
        DefenseFx.Play(Full(kind), 1f);
        // Counted before any frame is stepped, so only what is drawn at the very start of the
        // strike is seen here.
        var drawn = Objects.FindAll<DefenseFx.Fx>().Count + Objects.FindAll<GunFx.Shot>().Count;
        // Puppet strings, vines and shock rings are the toolbox's own animators; every other kind draws glow of its own at once.
        if (kind is not ("psiarray" or "roots"))
            Assert.True(drawn > 0, kind);
        // 300 steps of 0.05 s are 15 s, far beyond the 1.9 s of the latest shot. Clouds over wiped
        // ground may last the full 20 s, so the checks below ask only after particles and shots.
        Frames(300, 0.05f);
        // An effect that fails is looked for in the log, so both its own tag and the word
        // Exception count as failure.
        Assert.DoesNotContain(Logged, l => l.Contains("[DefenseFx]") || l.Contains("Exception"));
        Assert.Empty(Objects.FindAll<DefenseFx.Fx>());
        Assert.Empty(Objects.FindAll<GunFx.Shot>());
    }

    [Fact]
    public void Frost_shards_without_shots_draw_nothing_not_even_the_glow()
    {
        // Both kinds draw along their shots, and Fired leaves that list unset.
        DefenseFx.Play(Fired("phantasm"), 1f);
        DefenseFx.Play(Fired("psiarray"), 1f);
        Assert.Equal(0, Particles());
    }

    [Fact]
    public void A_wipe_strike_leaves_a_cloud_under_every_wiped_tile_that_a_lift_takes_away()
    {
        var e = Fired("hypno");
        e.wipeSeconds = 4;
        e.wiped = [new() { x = 6, y = 5 }, new() { x = 7, y = 5 }];
        DefenseFx.Play(e, 1f);
        Assert.Equal(2, Objects.FindAll<DefenseFx.Haze>().Count);
        // Lifting one of the two tiles must leave the other's cloud, whose 4 s are far from over
        // after the single frame stepped here.
        DefenseFx.ClearClouds([new() { x = 6, y = 5 }]);
        Frames(1);
        Assert.Single(Objects.FindAll<DefenseFx.Haze>());
    }

    /// <summary>
    /// Flight depends on the kind as well as the distance: over the same four tiles a cannon takes
    /// 0.5 s and a missile 0.87. A target at no distance still takes the warbase 0.08 s, so the
    /// time does not fall to zero.
    /// </summary>
    [Theory]
    [InlineData("toxmist", 1f, 0.5f)]
    [InlineData("toxmist", 10f, 1.2f)]
    [InlineData("warbase", 0f, 0.08f)]
    [InlineData("cannon", 4f, 0.5f)]
    [InlineData("missile", 4f, 0.87f)]
    [InlineData("catapult", 9f, 0.4f)]
    public void Every_gun_kind_has_its_own_flight(string kind, float tiles, float seconds) =>
        Assert.Equal(seconds, GunFx.Flight(kind, tiles), 3);

    [Fact]
    public void A_gun_shot_waits_its_delay_flies_and_bursts_at_the_target()
    {
        GunFx.Fire("cannon", Vector3.Zero, new Vector3(4, 0, 0), 1f, 0.5f, [new Vector3(5, 0, 0)]);
        var shot = Objects.FindFirst<GunFx.Shot>()!;
        // 0.4 s is still inside the 0.5 s delay, so nothing is drawn yet. At 0.6 s the shot is 0.1
        // s into its flight.
        Frames(20, 0.02f);
        Assert.Equal(0, Particles());
        Frames(10, 0.02f);
        Assert.NotNull(shot.Node.Alive());
        Assert.True(Particles() > 0);
        // Now 1.2 s have passed, beyond the 0.5 s delay and the cannon's 0.5 s flight over four
        // tiles, so the shot has landed and is gone.
        Frames(30, 0.02f);
        Assert.Null(shot.Node.Alive());
    }

    [Fact]
    public void Wiped_ground_and_tower_timers_do_not_follow_the_player_into_another_world()
    {
        // The reloads ask the offline server, which lists no wipes at once: no request leaves the machine.
        var installed = ServerServiceLocator.Service;
        ServerServiceLocator.SetService(new MockServerService());
        try
        {
            FollowTheSession();
        }
        finally
        {
            // Runs even when a check fails, so later tests get back the service that was installed
            // before this one.
            ServerServiceLocator.SetService(installed);
            SessionData.Clear();
        }
        Assert.DoesNotContain(Logged, l => l.Contains("[DefenseFx]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of steps matters: the session is changed first and RefreshFromServer is called
    /// after it, since it is the reload that notices the new nation or world and drops what
    /// belonged to the old one.
    /// </summary>
    static void FollowTheSession()
    {
        SessionData.WorldId = "w1";
        SessionData.NationId = "us";
        DefenseFx.RefreshFromServer();
        var tile = new Vector2Int(3, 3);
        // The end time is on the server's clock, a minute ahead, so the wipe cannot run out during
        // the test and can vanish only through the session change.
        DefenseFx.NoteWipe(tile, FortificationManager.NowServerMs + 60_000);
        TowerEffects.OnFrozen(new() { durationMs = 60_000, tiles = [new() { x = 3, y = 3 }] });
        Assert.True(DefenseFx.IsWiped(tile));

        // Another nation in the same world: the wipes are the server's to list again, the timers stay.
        SessionData.NationId = "them";
        DefenseFx.RefreshFromServer();
        Assert.False(DefenseFx.IsWiped(tile));
        Assert.True(TowerEffects.FrozenSeconds(tile) > 0);

        // The wipe is noted again because the reload above dropped it; otherwise the next check
        // would pass without testing the change of world.
        DefenseFx.NoteWipe(tile, FortificationManager.NowServerMs + 60_000);
        SessionData.WorldId = "w2";
        DefenseFx.RefreshFromServer();
        Assert.False(DefenseFx.IsWiped(tile));
        // A new world ends the frozen timers too, unlike the change of nation above.
        Assert.Equal(0, TowerEffects.FrozenSeconds(tile));

        // The next world's start-up reload has not run yet: the last world's wipe already bars nothing.
        DefenseFx.NoteWipe(tile, FortificationManager.NowServerMs + 60_000);
        // No reload follows this change, so IsWiped itself has to see that the wipe belongs to
        // another world.
        SessionData.WorldId = "w3";
        Assert.False(DefenseFx.IsWiped(tile));
    }
}
