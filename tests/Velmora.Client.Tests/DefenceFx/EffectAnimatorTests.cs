/*
 * Checks the timing of effects started through DefenseFxExtras by stepping the clock with Frames
 * and then reading node scale, child counts and whether a node is still alive. Effects are found
 * again by node name among the roots of the active scene, so a leftover from an earlier step in
 * the same test counts too. Where a frame count is given without a step, a frame is a sixtieth of
 * a second. Strength, Along and VineFrame take the time as an argument and are asked directly,
 * with no frames run.
 */
using Velmora.Client.DefenceFx;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>The timing of the larger animators: sprouting walls, flames, burning ground, gas, blobs, strings and vines.</summary>
public class EffectAnimatorTests : ClientTest
{
    /// <summary>
    /// The Alive check leaves out nodes that are already destroyed but may still be listed among
    /// the roots.
    /// </summary>
    static List<Node> Named(string name) => Scenes.Active.RootNodes.Where(n => n.Name == name && n.Alive() is not null).ToList();

    [Fact]
    public void A_wall_sprouts_from_a_stub_overshoots_and_settles_once()
    {
        var wall = new Node("Wall");
        wall.Transform.LocalScale = new Vector3(2, 2, 1);
        DefenseFxExtras.GrowUp(wall, 0, 0.1f);
        // The stub is relative to the wall's own scale of 2: 0.22 of its width and 0.02 of its
        // height, applied before any frame runs.
        Assert.Equal(new Vector3(0.44f, 0.04f, 1), wall.Transform.LocalScale);
        // A second call while growing changes nothing, and the shortest growth is 0.2 s.
        DefenseFxExtras.GrowUp(wall, 5, 3);
        // Nine steps of 0.02 s make 0.18 s of the 0.2 s growth. Had the second call taken over,
        // its delay of 5 s would leave the wall a stub here.
        Frames(9, 0.02f);
        // 90 % of the way: 1.07 - 0.07 x 0.04 / 0.14 of the full height.
        Assert.Equal(2 * (1.07f - 0.07f * 0.04f / 0.14f), wall.Transform.LocalScale.Y, 2);
        // The clock now stands at 0.22 s, past the end, so the scale must be exactly the starting
        // one and not near it.
        Frames(2, 0.02f);
        Assert.Equal(new Vector3(2, 2, 1), wall.Transform.LocalScale);
        // The component removes itself once the growth is done, so nothing writes the scale
        // afterwards.
        Frames(1);
        Assert.Null(wall.Get<DefenseFxExtras.Sprout>());
    }

    [Fact]
    public void A_growth_that_began_earlier_starts_part_way_through()
    {
        var wall = new Node("Wall");
        // A negative delay is a head start: 0.85 s of 1.7 s puts the wall at half its growth on
        // the first frame.
        DefenseFxExtras.GrowUp(wall, -0.85f, 1.7f);
        Frames(1, 0.001f);
        Assert.InRange(wall.Transform.LocalScale.Y, 0.6f, 0.75f);
    }

    [Fact]
    public void A_stream_of_nine_sends_one_each_tenth_every_third_a_hot_core_then_goes()
    {
        // Nine puffs over 0.9 s is one every 0.1 s, the first at once: one at 0.05 s, two at 0.15
        // s.
        DefenseFxExtras.FlameThrower(Vector3.Zero, new Vector3(3, 0, 0), 1, 0, 0.9f, 5, 9);
        var stream = Assert.Single(Named("FlameThrower"));
        Frames(1, 0.05f);
        Assert.Single(Named("FlameBit"));
        Frames(2, 0.05f);
        Assert.Equal(2, Named("FlameBit").Count);
        // Four long steps bring the clock to 1.15 s. Puffs that fall due within one step must
        // still all be made, or fewer than nine would show.
        Frames(4, 0.25f);
        Assert.Equal(9, Named("FlameBit").Count);
        Assert.Equal(3, Named("FlameBit").Count(n => n.Get<SpriteRenderer>()!.SortingOrder == 3384));
        Assert.Null(stream.Alive());
        // Too few puffs are raised to six.
        DefenseFxExtras.FlameThrower(Vector3.Zero, Vector3.One, 1, 0, 0.1f, 5, 3);
        // The nine earlier puffs are still alive and counted, so six new ones make fifteen.
        Frames(2, 0.1f);
        Assert.Equal(15, Named("FlameBit").Count);
    }

    [Fact]
    public void Burning_ground_burns_full_then_dies_down_over_its_last_35_s()
    {
        DefenseFxExtras.BurningGround(new Vector3(4, 5, 0), 1, 0, 12);
        var burn = Assert.Single(Named("BurningGround"));
        Assert.Equal(new Vector3(4, 5, -1.3f), burn.Transform.Position);
        var fire = burn.Get<DefenseFxExtras.Burning>()!;
        // The fade starts at 12 - 3.5 = 8.5 s, so 8.4 s is still full strength and 10.25 s is
        // halfway down.
        Assert.Equal(1, fire.Strength(8.4f));
        Assert.Equal(0.5f, fire.Strength(10.25f), 3);
        Frames(1);
        Assert.Equal(6, burn.Children.Count);
        // Twelve more seconds on top of the first frame carry the fire just past its end. It must
        // be gone before the next one starts, because Single below allows one node of that name.
        Frames(12 * 4, 0.25f);
        Assert.Null(burn.Alive());
        // The shortest fire lasts 2 s and fades over its last 0.9 s.
        DefenseFxExtras.BurningGround(Vector3.Zero, 1, -3, 0.5f);
        var short_ = Named("BurningGround").Single().Get<DefenseFxExtras.Burning>()!;
        // The 0.5 s asked for is raised to 2 s, so the fade runs from 1.1 s to 2 s and 1.55 s is
        // its middle. The -3 passed does not shift it.
        Assert.Equal(0.5f, short_.Strength(1.55f), 3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 4)]
    [InlineData(2, 2)]
    public void Gas_clouds_hold_one_to_four_puffs_for_at_least_3_s(int asked, int made)
    {
        // A life of 1 s is asked for and 3 s is given: the cloud is alive at about 2.77 s and gone
        // at about 3.27 s.
        var cloud = DefenseFxExtras.GasCloud(new Vector3(1, 1, 0), 1, 0, 1, Color.White, Color.Black, asked);
        Frames(1);
        Assert.Equal(made, cloud.Children.Count);
        Frames(11, 0.25f);
        Assert.NotNull(cloud.Alive());
        Frames(2, 0.25f);
        Assert.Null(cloud.Alive());
    }

    [Fact]
    public void Blobs_with_opposite_sides_swing_to_mirrored_sides_and_a_blob_in_place_stays_put()
    {
        var left = new Node("L").Add<DefenseFxExtras.Blob>();
        var right = new Node("R").Add<DefenseFxExtras.Blob>();
        left.Setup(Vector3.Zero, new Vector3(4, 0, 0), 1, 0, 1, 1);
        right.Setup(Vector3.Zero, new Vector3(4, 0, 0), 1, 0, 1, -1);
        // The sideways swing has opposite signs and cancels in the mean of the two heights. What
        // is left is the shared lift, 0.2 x t x (1 - t), which is 0.032 at t = 0.2.
        var a = left.Along(0.2f);
        var b = right.Along(0.2f);
        Assert.Equal(a.X, b.X, 4);
        Assert.Equal(0.2f * 0.8f * 0.2f, (a.Y + b.Y) / 2, 4);
        Assert.True(MathF.Abs(a.Y - b.Y) > 0.1f);
        var still = new Node("S").Add<DefenseFxExtras.Blob>();
        still.Setup(Vector3.One, Vector3.One, 1, 0, 1, 1);
        // With no distance to cover there is no swing, only the lift: 0.2 x 0.5 x 0.5 = 0.05.
        Assert.Equal(new Vector3(1, 1.05f, 1), still.Along(0.5f));
    }

    [Theory]
    [InlineData(false, 0.9f)]
    [InlineData(true, 1.9f)]
    public void Puppet_strings_land_once_and_call_back_only_a_turned_tile(bool turned, float lasts)
    {
        var calls = 0;
        DefenseFxExtras.PuppetStrings(Vector3.Zero, new Vector3(3, 0, 0), 1, 0, 0.1f, turned, () => calls++);
        var strings = Assert.Single(Named("PuppetStrings"));
        Frames(1);
        Assert.Equal(5 * 30 + 2, strings.Children.Count);
        // With the frame already run this stops two frames short of the end, and the four frames
        // below pass it. The call must have come by now, and the second count shows that it does
        // not come again.
        Frames((int)(lasts * 60) - 3);
        Assert.NotNull(strings.Alive());
        Assert.Equal(turned ? 1 : 0, calls);
        Frames(4);
        Assert.Null(strings.Alive());
        Assert.Equal(turned ? 1 : 0, calls);
    }

    [Fact]
    public void The_vine_follows_its_timetable_and_hides_near_its_end()
    {
        Assert.Equal(-1, DefenseFxExtras.VineFrame(0.1f));
        Assert.Equal(0, DefenseFxExtras.VineFrame(0.11f));
        // Frames run from 0 to 23 and -1 means nothing is drawn. Frame 14 has to coincide with
        // VineSlamAt, or the picture and the blow drift apart.
        Assert.Equal(14, DefenseFxExtras.VineFrame(DefenseFxExtras.VineSlamAt));
        Assert.Equal(23, DefenseFxExtras.VineFrame(0.95f));
        Assert.Equal(-1, DefenseFxExtras.VineFrame(0.955f));
    }
}
