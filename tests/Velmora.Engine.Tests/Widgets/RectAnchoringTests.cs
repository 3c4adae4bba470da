/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle inside a
 * parent, without any nodes. Fixed cases have corners worked out by hand, while a property test
 * draws random anchorings and compares two ways of describing the same corners. In both, SizeDelta
 * is what the rectangle measures beyond the span between its anchors, so it is negative for a
 * stretched rectangle with insets.
 */
using System.Numerics;
using CsCheck;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class RectAnchoringTests
{
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle, while positions and sizes are in units and
    /// may be negative.
    /// </summary>
    static readonly Gen<float> Unit = Gen.Float[0, 1];
    static readonly Gen<float> Span = Gen.Float[-500, 500];

    /// <summary>
    /// Sorting the pairs keeps AnchorMin at or below AnchorMax on both axes. Sizes are left free,
    /// so a negative SizeDelta larger than the anchor span gives a rectangle of negative size, and
    /// the identities are tested there too.
    /// </summary>
    static readonly Gen<RectAnchoring> AnyAnchoring =
        Gen.Select(Unit, Unit, Unit, Unit, Unit, Unit, Gen.Select(Span, Span, Span, Span))
            .Select((a, b, c, d, px, py, rest) => new RectAnchoring
            {
                AnchorMin = new(MathF.Min(a, b), MathF.Min(c, d)),
                AnchorMax = new(MathF.Max(a, b), MathF.Max(c, d)),
                Pivot = new(px, py),
                AnchoredPosition = new(rest.Item1, rest.Item2),
                SizeDelta = new(rest.Item3, rest.Item4),
            });

    [Fact]
    public void A_stretched_rectangle_with_insets_measures_its_parent_less_the_insets()
    {
        var r = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f) };
        r.OffsetMin = new(10, 90);
        r.OffsetMax = new(-20, -80);

        var parent = new Rect(-400, -300, 800, 600);
        // The size is 800 - 10 - 20 = 770 by 600 - 90 - 80 = 430. SizeDelta is OffsetMax less
        // OffsetMin, which gives -30 and -170.
        Assert.Equal(new Vector2(770, 430), r.Size(parent.Size));
        Assert.Equal(new Vector2(-30, -170), r.SizeDelta);
        // The pivot sits at the middle of what is left: x from -390 to 380, y from -210 to 220.
        Assert.Equal(new Vector2(-5, 5), r.PivotInParent(parent));
    }

    [Fact]
    public void Offsets_and_anchored_position_with_size_delta_describe_the_same_corners()
    {
        Gen.Select(AnyAnchoring, Gen.Select(Span, Span)).Sample((r, o) =>
        {
            var parent = new Rect(-300, -200, 600, 400);
            // LocalRect is measured from the pivot, so adding the pivot's place in the parent
            // gives the corner in the parent's own coordinates, where it can be compared with the
            // anchor point plus the offset.
            var lowerLeft = r.PivotInParent(parent) + r.LocalRect(parent.Size).Min;
            var anchorMinPoint = parent.Position + parent.Size * r.AnchorMin;
            Near(anchorMinPoint + r.OffsetMin, lowerLeft);

            // Writing one offset moves only that corner.
            var upperRight = r.PivotInParent(parent) + r.LocalRect(parent.Size).Max;
            // The checks below compare moved with r, so this has to be a copy by value and not a
            // second reference to the same anchoring.
            var moved = r;
            moved.OffsetMin = r.OffsetMin + new Vector2(o.Item1, o.Item2);
            Near(moved.PivotInParent(parent) + moved.LocalRect(parent.Size).Max, upperRight);
            Near(moved.OffsetMin, r.OffsetMin + new Vector2(o.Item1, o.Item2));
        });
    }

    /// <summary>
    /// The position is that of the pivot, half the size further in than the inset: 10 + 25 = 35
    /// from the left. From the right or top the anchor is 1 and the distance counts backwards, so
    /// the sign turns negative.
    /// </summary>
    [Theory]
    [InlineData(Edge.Left, 10f, 50f, 0f, 0f, 35f)]
    [InlineData(Edge.Right, 10f, 50f, 1f, 1f, -35f)]
    [InlineData(Edge.Top, 5f, 20f, 1f, 1f, -15f)]
    [InlineData(Edge.Bottom, 5f, 20f, 0f, 0f, 15f)]
    public void Inset_from_an_edge_anchors_to_that_edge_and_keeps_the_pivot(Edge edge, float inset, float size,
        float anchor, float anchor2, float position)
    {
        var r = RectAnchoring.Default;
        r.SetInsetAndSizeFromParentEdge(edge, inset, size);
        // Axis 0 reads X and axis 1 reads Y. The edge decides which of them is changed and
        // therefore checked.
        int axis = edge is Edge.Left or Edge.Right ? 0 : 1;
        Assert.Equal(anchor, RectAnchoring.Get(r.AnchorMin, axis));
        Assert.Equal(anchor2, RectAnchoring.Get(r.AnchorMax, axis));
        Assert.Equal(size, RectAnchoring.Get(r.SizeDelta, axis));
        Assert.Equal(position, RectAnchoring.Get(r.AnchoredPosition, axis));
        Assert.Equal(new Vector2(0.5f, 0.5f), r.Pivot);
    }

    [Fact]
    public void Size_with_current_anchors_subtracts_the_anchor_span()
    {
        var r = new RectAnchoring { AnchorMin = new(0.25f, 0), AnchorMax = new(0.75f, 1), Pivot = new(0.5f, 0.5f) };
        // The anchors span half of the parent's 400, which is 200 already, so 100 more is stored
        // to reach 300.
        r.SetSizeWithCurrentAnchors(Axis.Horizontal, 300, new Vector2(400, 100));
        Assert.Equal(100, r.SizeDelta.X);
        Assert.Equal(300, r.Size(new Vector2(400, 100)).X);
    }

    /// <summary>
    /// Throws on a mismatch, which is how Sample learns that a generated case failed. The tolerance
    /// of 0.01 leaves room for float rounding on coordinates in the hundreds.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        if (Vector2.Distance(expected, actual) > 1e-2f) throw new Exception($"expected {expected}, got {actual}");
    }
}
