/*
 * Checks the fittings attached to a building's picture: storage gauges, the hive with its locusts
 * and mouth, and the moons of an orbit. Gauges are made through BioFillView.Create and driven by
 * SetFill, either at once or over time, and their layers are then inspected. Hives and orbits are
 * attached with a level and a tile; the tile fixes their arrangement and the level their number.
 * The last tests call the sharing and counting rules of the shot effects directly.
 */
using System.Numerics;
using Velmora.Client.DefenceFx;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>Storage gauges, the Devourer's hive, the moons' orbit and how shots are shared out among the moons.</summary>
public class StructureFxTests : ClientTest
{
    public StructureFxTests() => PictureLoaders.EnsureRegistered();

    /// <summary>
    /// The body gets a renderer of its own, as a building has, and 100 is the capacity passed for
    /// every kind.
    /// </summary>
    static BioFillView Gauge(string kind, int level = 1)
    {
        var body = new Node("Store");
        body.Add<SpriteRenderer>();
        return BioFillView.Create(body, level, 100, kind);
    }

    static SpriteRenderer Picture(string name) => new Node(name).Add<SpriteRenderer>();

    /// <summary>
    /// Counted in fifths, 0.03 is 0.15 of a step and is raised to 1 so that a little stock never
    /// looks empty. 0.5 is 2.5 steps and expects 2, while 0.7 is 3.5 and expects 4, the pattern of
    /// rounding halves to even. At 0.004 the store counts as empty and the layer is hidden.
    /// </summary>
    [Theory]
    [InlineData(0.004f, -1)]
    [InlineData(0.03f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.7f, 4)]
    [InlineData(1f, 5)]
    public void A_stepped_store_shows_the_nearest_step_never_the_empty_cell_while_anything_is_held(float fill, int step)
    {
        var gauge = Gauge(BioFillView.Agro);
        gauge.SetFill(fill, immediate: true);
        Assert.Equal(step, gauge.Step);
        Assert.Equal(step >= 0, gauge.FillLayer!.Enabled);
        Assert.DoesNotContain(Logged, l => l.Contains("[BioFill]"));
    }

    [Fact]
    public void A_fill_read_ahead_for_its_kind_and_level_reads_nothing_more_when_it_is_made_and_filled()
    {
        // Going through the game's own list of kinds brings a newly added store under this test
        // without a change here.
        foreach (var store in Velmora.Client.Fortifications.FortificationManager.StorageKinds)
            for (var level = 1; level <= 3; level++)
            {
                // A fresh cache each time, so that only this kind and level's reading counts.
                Velmora.Engine.Platform.Resources.Root = Velmora.Engine.Platform.Resources.Root;
                BioFillView.Warm(store.kind, level);
                // Copied to a list now, because Loaded would otherwise show later reads as well
                // and the comparison below could not fail.
                var read = Velmora.Engine.Platform.Resources.Loaded.Select(l => (l.Name, l.Kind)).ToList();
                Assert.NotEmpty(read);
                var gauge = Gauge(store.kind, level);
                // Full, half and nearly empty call for different layers, so a picture that Warm
                // leaves out is read here and lengthens the list.
                foreach (var fill in new[] { 1f, 0.5f, 0.02f })
                    gauge.SetFill(fill, immediate: true);
                Assert.Equal(read, Velmora.Engine.Platform.Resources.Loaded.Select(l => (l.Name, l.Kind)).ToList());
            }
    }

    [Fact]
    public void A_full_gauge_shows_its_whole_fill_and_no_surface_a_half_one_its_line_and_dull_glass()
    {
        var gauge = Gauge(BioFillView.FuelTank, 2);
        Assert.True(gauge.Gauge);
        gauge.SetFill(1, immediate: true);
        // The full height is taken from the gauge itself, so the half height can be checked
        // without knowing the art's size.
        var full = gauge.LastHeightPx;
        Assert.True(full > 10);
        Assert.False(gauge.SurfaceLayer!.Enabled);
        Assert.False(gauge.DullLayer!.Enabled);
        gauge.SetFill(0.5f, immediate: true);
        // One pixel either way allows for rounding to whole pixels.
        Assert.InRange(gauge.LastHeightPx, full / 2 - 1, full / 2 + 1);
        Assert.True(gauge.SurfaceLayer.Enabled && gauge.DullLayer.Enabled && gauge.FillLayer!.Enabled);
        // Hiding the gauge overrides its fill: the layer goes off although the store is still half
        // full.
        gauge.SetShown(false);
        Assert.False(gauge.FillLayer.Enabled);
        Assert.DoesNotContain(Logged, l => l.Contains("[BioFill]"));
    }

    [Fact]
    public void A_full_store_pushed_to_empty_drains_over_two_seconds_and_then_hides_its_liquid()
    {
        var gauge = Gauge(BioFillView.BioEnergy);
        // The flag says whether the fill shows at once: a full store placed, then drained by the server's push.
        gauge.SetFill(1, true);
        gauge.SetFill(0, false);
        // Sixty frames are one second, and a full store falls by half in that time.
        Frames(60);
        Assert.Equal(0.5f, gauge.Shown, 2);
        Assert.True(gauge.FillLayer!.Enabled);
        // 121 frames in all, one more than two seconds, so that rounding in the frame times cannot
        // leave a trace of liquid.
        Frames(61);
        Assert.Equal(0, gauge.Shown);
        Assert.False(gauge.FillLayer.Enabled);
    }

    [Fact]
    public void Bubbles_rise_in_a_bright_bioenergy_store_and_stop_while_it_is_tinted()
    {
        var gauge = Gauge(BioFillView.BioEnergy, 3);
        gauge.SetFill(0.9f, immediate: true);
        Frames(2);
        // The renderers stay in the list and are switched on and off, so the checks below look at
        // Enabled and not at the count.
        Assert.Equal(7, gauge.Bubbles!.Count);
        Assert.Contains(gauge.Bubbles, b => b.Enabled);
        // Even a slight tint, 0.9 in red alone, is enough to stop the bubbles.
        gauge.SetTint(new Color(0.9f, 1, 1));
        Frames(1);
        Assert.DoesNotContain(gauge.Bubbles, b => b.Enabled);
    }

    [Fact]
    public void Levels_outside_one_to_three_draw_as_the_nearest_and_unknown_kinds_as_plain_liquid()
    {
        var gauge = Gauge(BioFillView.Vortex, 7);
        gauge.SetFill(0.5f, immediate: true);
        // Level 7 is held to 3, which is index 2 in the table, and entry 10 of a row is the height
        // for a fill of one half.
        Assert.Equal(BioFillView.VortexLevels[2][10], gauge.CutHeight(0.5f));
        var other = Gauge("mystery", 0);
        Assert.False(other.Gauge || other.Stepped);
        // Level 0 is held to 1, index 0, and the unknown kind uses the bioenergy table.
        Assert.Equal(BioFillView.BioLevels[0][10], other.CutHeight(0.5f));
    }

    [Fact]
    public void A_hive_keeps_level_plus_two_locusts_on_orbits_set_by_its_tile()
    {
        var hive = HiveSwarm.Attach(Picture("Hive"), null, 3, new Vector2Int(4, 7))!;
        Assert.NotNull(hive);
        Assert.Equal(5, hive.LocustCount);
        // Copied before the level changes, since the orbits are compared with the twin's after
        // this hive has lost two locusts.
        var orbits = hive.Orbits.ToList();
        hive.SetLevel(1);
        Frames(1);
        Assert.Equal(3, hive.LocustCount);
        // The nodes are counted as well as LocustCount, so locusts dropped from the count must
        // also leave the scene.
        Assert.Equal(3, hive.Node.Children.Count(c => c.Name == "HiveLocust"));
        // Same tile and level, so the orbits must match exactly; chance in their making would
        // break this.
        var twin = HiveSwarm.Attach(Picture("Twin"), null, 3, new Vector2Int(4, 7))!;
        Assert.Equal(orbits, twin.Orbits);
        // The later hive on the tile is the one found there, even once the first is gone.
        Assert.Same(twin, HiveSwarm.At(new Vector2Int(4, 7)));
        Objects.Destroy(hive.Node);
        Frames(1);
        Assert.Same(twin, HiveSwarm.At(new Vector2Int(4, 7)));
    }

    [Fact]
    public void A_mouth_told_to_open_soon_opens_at_once_and_is_wide_open_when_the_swarm_leaves()
    {
        var hive = HiveSwarm.Attach(Picture("Hive"), null, 1, new Vector2Int(1, 1))!;
        // The mouth runs on unscaled time. No frame passes in this test, so this is also the
        // moment at which Open is called.
        var now = (float)Time.UnscaledElapsed;
        hive.Open(0.2f, 0.75f);
        Assert.Equal(0, hive.MouthFrame(now));
        // MouthFrame takes the time to ask about: partly open at 0.2 s, at its last frame by 0.45
        // s, and back to 0 at 1.45 s.
        Assert.InRange(hive.MouthFrame(now + 0.2f), 1, ApexArt.OpenFrames - 1);
        Assert.Equal(ApexArt.OpenFrames, hive.MouthFrame(now + 0.45f));
        Assert.Equal(0, hive.MouthFrame(now + 0.2f + 0.75f + 0.5f));
    }

    [Fact]
    public void Moons_spread_round_their_orbit_by_level_each_station_out_of_step_by_its_tile()
    {
        var orbit = MoonOrbit.Attach(Picture("Station"), null, 3, new Vector2Int(10, 20))!;
        Assert.NotNull(orbit);
        Assert.Equal(0.9f, orbit.Offset, 4);
        Assert.Equal(3, orbit.Count);
        // Indexes wrap in both directions: with three moons, the one before 0 is 2.
        Assert.Equal(2, orbit.Wrap(-1));
        // Both angles are read with no frame between them, so their difference is the spacing
        // alone and not the movement.
        orbit.Place(0, out _, out var a0);
        orbit.Place(1, out _, out var a1);
        Assert.Equal(2 * MathF.PI / 3, a1 - a0, 4);
        orbit.SetLevel(1);
        Frames(1);
        Assert.Equal(1, orbit.Count);
        Assert.Single(orbit.Node.Children, c => c.Name == "Moon");
        // The thread belongs to the moons in use: after the drop to one moon a single set of dots
        // remains.
        Assert.Equal(MoonOrbit.ThreadDots, ThreadDotsOf(orbit));
    }

    static int ThreadDotsOf(MoonOrbit orbit) => orbit.Node.Children.Count(c => c.Name == "MoonThread");

    [Fact]
    public void Shots_go_to_the_moons_nearest_them_or_all_from_the_one_moon_there_is()
    {
        var orbit = MoonOrbit.Attach(Picture("Station"), null, 3, new Vector2Int(2, 3))!;
        // The shots start exactly at the moons' places, so the nearest moon is beyond doubt.
        var moons = Enumerable.Range(0, 3).Select(orbit.Where).ToArray();
        // Each place in the result is a shot and its value the moon: the first shot stands at moon
        // 2 and gets 2.
        Assert.Equal([2, 0, 1], BattleMoonFx.Pair(orbit, [moons[2], moons[0], moons[1]]));
        var single = MoonOrbit.Attach(Picture("Small"), null, 1, new Vector2Int(8, 3))!;
        // With one moon the pairs are still numbered 0 and 1; Wrap then folds 1 back to 0, so both
        // shots leave from that moon. Without an orbit the numbering is the same.
        Assert.Equal([0, 1], BattleMoonFx.Pair(single, [Vector3.Zero, Vector3.One]));
        Assert.Equal(0, single.Wrap(1));
        Assert.Equal([0, 1], BattleMoonFx.Pair(null, [Vector3.Zero, Vector3.One]));
    }

    /// <summary>
    /// The total is not fixed: 16 locusts on one branch, 32 on two, 33 on three and 45 on five, so
    /// a branch thins out but does not shrink in proportion.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(3, 11)]
    [InlineData(5, 9)]
    public void A_swarm_that_splits_shares_its_locusts_among_the_branches(int branches, int each) =>
        Assert.Equal(each, DevourerFx.Branch(branches));

    [Fact]
    public void A_beam_has_six_to_twenty_eight_thread_segments()
    {
        // 0.05 is raised to the least of 6 and 9 is held at 28, while 1 falls between the limits
        // and gives 11.
        Assert.Equal(6, Beam.Segments(0.05f, 1));
        Assert.Equal(11, Beam.Segments(1, 1));
        Assert.Equal(28, Beam.Segments(9, 1));
    }
}
