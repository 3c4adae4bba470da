using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

public class DrawOrderTests : GpuTest
{
    static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255);

    [Theory]
    // order A, depth A, order B, depth B, expected on top (A is always made first)
    [InlineData(5, 0f, 4, 0f, "A")]       // higher order wins over creation
    [InlineData(4, 0f, 5, 0f, "B")]
    [InlineData(7, 0f, 7, 0.00005f, "A")] // same order: the nearer (smaller z) wins, in steps this small
    [InlineData(7, 0.00005f, 7, 0f, "B")]
    [InlineData(7, 0.4f, 7, 0.4f, "B")]   // a tie goes to the later one
    [InlineData(2, -5f, 3, 5f, "B")]      // order comes before depth
    [InlineData(-2100, 0f, 2100, 0f, "B")]
    public void Orders_then_depth_then_age_decide_what_is_on_top(int orderA, float zA, int orderB, float zB, string expected)
    {
        Place(Solid(Red, 8, 8), 10, 10, orderA, zA);
        Place(Solid(Blue, 8, 8), 10, 10, orderB, zB);
        var frame = Render();
        AssertColor(expected == "A" ? Red : Blue, frame.GetPixel32(14, 14));
    }

    /// <summary>Draws a frame, then checks that order 5 was walked as exactly what lies in view, by depth then age.</summary>
    void RenderAndCheckWalk(List<SpriteRenderer> all, int round)
    {
        Render();
        var view = MainCamera.WorldView;
        var walked = RenderWorld.Shown(MainCamera.Seen, view).Where(r => r.SortingOrder == 5).ToList();
        var expected = all.Where(r => r.Node.ActiveInHierarchy && r.Bounds.Overlaps(view))
            .OrderByDescending(r => r.Transform.Position.Z).ThenBy(r => r.Seq).Cast<Renderer>().ToList();
        Assert.True(expected.SequenceEqual(walked),
            $"round {round}: walked {walked.Count} ({string.Join(", ", walked.Select(r => r.Node.Name))}), by depth and age {expected.Count} ({string.Join(", ", expected.Select(r => r.Node.Name))})");
    }

    [Fact]
    public void Changing_order_or_depth_of_a_still_sprite_resorts_it()
    {
        var a = Place(Solid(Red, 8, 8), 10, 10, 1);
        var b = Place(Solid(Blue, 8, 8), 10, 10, 2);
        AssertColor(Blue, Render().GetPixel32(14, 14), where: "before");
        a.SortingOrder = 3;
        AssertColor(Red, Render().GetPixel32(14, 14), where: "order raised");
        b.SortingOrder = 3;
        b.Transform.Position = new(10, 10, -1);
        AssertColor(Blue, Render().GetPixel32(14, 14), where: "moved nearer");
    }

    [Fact]
    public void A_sorting_order_is_walked_by_depth_then_age_however_its_renderers_came_left_moved_or_came_back()
    {
        // One order keeps its renderers in drawing order between walks; here they come, leave, come back with their
        // old age (as pooled tiles do), take new depths and are marked new, a few at a time between the walks.
        var rng = new Random(7);
        var tex = Solid(Red, 4, 4);
        var all = new List<SpriteRenderer>();
        float[] depths = [-1f, 0f, 0f, 0.5f, 2f];
        SpriteRenderer Make()
        {
            var r = Place(tex, rng.Next(0, Size - 4), rng.Next(0, Size - 4), 5, depths[rng.Next(depths.Length)], "R" + all.Count);
            all.Add(r);
            return r;
        }
        // More than a walk takes of one order at a time.
        for (int i = 0; i < 300; i++)
            Make();
        for (int round = 0; round < 40; round++)
        {
            for (int k = rng.Next(1, 12); k > 0; k--)
            {
                var r = all[rng.Next(all.Count)];
                switch (rng.Next(6))
                {
                    case 0:
                        r.Node.SetActive(!r.Node.ActiveSelf);
                        break;
                    case 1:
                    case 2:
                        var p = r.Transform.Position;
                        r.Transform.Position = new Vector3(p.X, p.Y, depths[rng.Next(depths.Length)]);
                        break;
                    case 3:
                        r.MarkNew();
                        break;
                    case 4:
                        Make();
                        break;
                    default:
                        var q = r.Transform.Position;
                        r.Transform.Position = new Vector3(rng.Next(-8, Size + 4), rng.Next(-8, Size + 4), q.Z);
                        break;
                }
            }
            RenderAndCheckWalk(all, round);
        }
    }

    [Fact]
    public void An_order_spread_far_beyond_the_view_shows_all_it_holds_in_view_as_the_view_and_its_renderers_move()
    {
        // As a streamed map's ground: one order holding many times what the view shows, whose renderers come,
        // leave, take new depths and jump from far away into the view (and back) between walks, while the view
        // roams; every walk must show exactly what lies in view, by depth then age.
        var rng = new Random(23);
        var tex = Solid(Red, 4, 4);
        var all = new List<SpriteRenderer>();
        float[] depths = [-1f, -1f, -1f, 0f, 0.5f];
        Vector3 Anywhere(float z) => new(rng.Next(-4 * Size, 4 * Size), rng.Next(-2 * Size, 3 * Size), z);
        SpriteRenderer Make()
        {
            var r = Place(tex, 0, 0, 5, 0, "R" + all.Count);
            r.Transform.Position = Anywhere(depths[rng.Next(depths.Length)]);
            all.Add(r);
            return r;
        }
        for (int i = 0; i < 1500; i++)
            Make();
        for (int round = 0; round < 60; round++)
        {
            for (int k = rng.Next(1, 40); k > 0; k--)
            {
                var r = all[rng.Next(all.Count)];
                var p = r.Transform.Position;
                switch (rng.Next(6))
                {
                    case 0:
                        r.Node.SetActive(!r.Node.ActiveSelf);
                        break;
                    case 1:
                        r.Transform.Position = new Vector3(p.X, p.Y, depths[rng.Next(depths.Length)]);
                        break;
                    case 2:
                        Make();
                        break;
                    case 3:
                        // Into the view from wherever it was.
                        var c = MainCamera.Transform.Position;
                        r.Transform.Position = new Vector3(c.X + rng.Next(-Size / 2, Size / 2), c.Y + rng.Next(-Size / 2, Size / 2), p.Z);
                        break;
                    default:
                        r.Transform.Position = Anywhere(p.Z);
                        break;
                }
            }
            if (rng.Next(3) > 0)
                MainCamera.Transform.Position = new Vector3(rng.Next(-3 * Size, 3 * Size), rng.Next(-Size, 2 * Size), -10);
            RenderAndCheckWalk(all, round);
        }
    }

    [Fact]
    public void Every_order_is_walked_by_depth_then_age_while_renderers_change_orders_and_hang_in_an_idle_holder()
    {
        // As streamed tiles do: renderers are set up under an inactive holder, then moved into the world, take
        // another order, and go back to the holder; what is walked must still be order, then depth, then age.
        var rng = new Random(11);
        var tex = Solid(Red, 4, 4);
        var idle = new Node("idle");
        idle.SetActive(false);
        var shown = new Node("shown");
        var all = new List<SpriteRenderer>();
        int[] orders = [2, 5, 9];
        float[] depths = [-1f, 0f, 0f, 0.5f];
        for (int i = 0; i < 420; i++)
        {
            var r = Place(tex, rng.Next(0, Size - 4), rng.Next(0, Size - 4), orders[rng.Next(orders.Length)], depths[rng.Next(depths.Length)], "R" + i);
            r.Node.SetParent(rng.Next(4) == 0 ? idle : shown, keepWorldPlacement: true);
            all.Add(r);
        }
        for (int round = 0; round < 40; round++)
        {
            for (int k = rng.Next(1, 30); k > 0; k--)
            {
                var r = all[rng.Next(all.Count)];
                switch (rng.Next(5))
                {
                    case 0:
                        r.Node.SetParent(idle, keepWorldPlacement: true);
                        r.SortingOrder = orders[rng.Next(orders.Length)];
                        var p = r.Transform.Position;
                        r.Transform.Position = new Vector3(rng.Next(-8, Size + 4), rng.Next(-8, Size + 4), depths[rng.Next(depths.Length)]);
                        break;
                    case 1:
                        r.Node.SetParent(shown, keepWorldPlacement: true);
                        break;
                    case 2:
                        r.SortingOrder = orders[rng.Next(orders.Length)];
                        break;
                    case 3:
                        r.MarkNew();
                        break;
                    default:
                        var q = r.Transform.Position;
                        r.Transform.Position = new Vector3(q.X, q.Y, depths[rng.Next(depths.Length)]);
                        break;
                }
            }
            Render();
            var view = MainCamera.WorldView;
            foreach (var order in orders)
            {
                var walked = RenderWorld.Shown(MainCamera.Seen, view).Where(r => r.SortingOrder == order).ToList();
                var expected = all.Where(r => r.SortingOrder == order && r.Node.ActiveInHierarchy && r.Bounds.Overlaps(view))
                    .OrderByDescending(r => r.Transform.Position.Z).ThenBy(r => r.Seq).Cast<Renderer>().ToList();
                Assert.True(expected.SequenceEqual(walked),
                    $"round {round}, order {order}: walked {string.Join(", ", walked.Select(r => r.Node.Name))}, by depth and age {string.Join(", ", expected.Select(r => r.Node.Name))}");
            }
        }
    }

    [Fact]
    public void Renderers_switched_off_and_on_again_between_walks_allocate_nothing()
    {
        // An order's list of its drawing order drops the places of renderers gone rather than growing, even while
        // no walk comes to tidy it (names laid out again many times between two frames).
        var tex = Solid(Red, 4, 4);
        var rs = Enumerable.Range(0, 20).Select(i => Place(tex, i * 3, 10, 5, i % 3 * 0.5f, "R" + i)).ToList();
        Render();
        void Toggle(int times)
        {
            for (int t = 0; t < times; t++)
                foreach (var r in rs)
                {
                    r.Node.SetActive(false);
                    r.Node.SetActive(true);
                }
        }
        // As many rounds again first, so that whatever the tidying makes once (on its first run, in whichever test
        // comes first) is made before the count starts; a list that kept growing would still grow below.
        Toggle(500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggle(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_renderer_marked_new_draws_over_those_made_after_it_drawn_or_not()
    {
        var a = Place(Solid(Red, 8, 8), 10, 10, 4);
        Place(Solid(Blue, 8, 8), 10, 10, 4);
        AssertColor(Blue, Render().GetPixel32(14, 14), where: "the later one on top");
        a.MarkNew();
        AssertColor(Red, Render().GetPixel32(14, 14), where: "marked while drawn");
        a.Node.SetActive(false);
        Render();
        var c = Place(Solid(Blue, 8, 8), 10, 10, 4);
        a.MarkNew();
        a.Node.SetActive(true);
        AssertColor(Red, Render().GetPixel32(14, 14), where: "marked while put away, then shown again");
        c.MarkNew();
        AssertColor(Blue, Render().GetPixel32(14, 14), where: "the other marked last");
    }

    [Fact]
    public void A_texture_shows_row_zero_at_the_bottom_and_reads_back_the_same_way()
    {
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixels32([Red, Red, Blue, Blue]);
        Assert.Equal(Red, tex.GetPixel32(1, 0));
        var sr = Place(tex, 0, 0);
        sr.Transform.LocalScale = new(Size / 2f, Size / 2f, 1);
        var frame = Render();
        AssertColor(Red, frame.GetPixel32(20, 3), where: "bottom");
        AssertColor(Blue, frame.GetPixel32(20, 60), where: "top");
    }

    [Fact]
    public void Flip_mirrors_about_the_pivot_and_tint_multiplies()
    {
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixels32([Red, Blue]);
        var sr = Place(tex, 32, 0);
        sr.Transform.LocalScale = new(16, 16, 1);
        var frame = Render();
        AssertColor(Red, frame.GetPixel32(36, 8), where: "unflipped left half");
        sr.FlipX = true;
        sr.Color = new Color(1, 1, 1, 0.5f);
        frame = Render();
        AssertColor(new Color32(128, 0, 0), frame.GetPixel32(20, 8), where: "mirror of the red half, half tint");
        AssertColor(new Color32(0, 0, 128), frame.GetPixel32(4, 8), where: "mirror of the blue half, half tint");
        AssertColor(new Color32(0, 0, 0), frame.GetPixel32(40, 8), where: "nothing right of the pivot");
    }
}

public class ClonedRendererTests : GpuTest
{
    [Fact]
    public void A_copy_of_a_shown_sprite_draws_on_its_own_and_outlives_its_original()
    {
        var original = Place(Solid(new Color32(255, 0, 0)), 2, 2);
        original.Material.SetColor("_Color", Color.White); // the original has a material of its own
        Render();

        var copy = Objects.Clone(original);
        copy.Transform.Position = new Vector3(20, 20, 0);
        var shot = Render();
        AssertColor(new Color32(255, 0, 0), shot.GetPixel32(3, 3), where: "original");
        AssertColor(new Color32(255, 0, 0), shot.GetPixel32(21, 21), where: "copy");
        Assert.NotSame(original.Material, copy.Material);

        Objects.DestroyNow(original.Node);
        shot = Render();
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(3, 3), where: "original gone");
        AssertColor(new Color32(255, 0, 0), shot.GetPixel32(21, 21), where: "copy after the original went");
    }
}
