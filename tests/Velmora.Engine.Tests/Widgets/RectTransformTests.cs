/*
 * Checks rectangles as part of the node tree, where parents, scale, rotation and the screen take
 * part. The tests change a RectTransform or its parent and read sizes and world corners straight
 * back, without running a layout or a frame in between. They also hold that the stored anchored
 * position stays in step with the actual position, whichever of the two was changed.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class RectTransformTests : WidgetTest
{
    [Fact]
    public void A_stretched_child_follows_its_parent_and_hears_only_of_size_changes()
    {
        var panel = Box("Panel", Root, 100, 50, 400, 300);
        var child = Widget("Child", panel);
        var rt = Rt(child);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(10, 10);
        rt.OffsetMax = new(-10, -40);
        // Added after the offsets are set, so the count covers just the changes made to the parent
        // below.
        var watcher = child.Add<SizeWatcher>();

        // The insets take 20 off the width and 50 off the height. The world corner is the panel's
        // (100, 50) plus the lower offset of 10 on both axes.
        Assert.Equal(new Vector2(380, 250), rt.Size);
        Assert.Equal(Rect.MinMax(110, 60, 490, 310), rt.WorldRect);

        Rt(panel).SizeDelta = new(500, 300);
        Assert.Equal(new Vector2(480, 250), rt.Size);
        Assert.Equal(1, watcher.Changes);

        Rt(panel).AnchoredPosition = new(0, 0); // a move is not a size change
        Assert.Equal(1, watcher.Changes);
        // The child still follows the move to the origin. It is the notice that is held back, not
        // the new placement.
        Assert.Equal(Rect.MinMax(10, 10, 490, 260), rt.WorldRect);
    }

    [Fact]
    public void A_direct_move_of_the_position_is_read_back_as_the_anchored_position()
    {
        var panel = Box("Panel", Root, 100, 100, 200, 100);
        var rt = Rt(panel);
        rt.Position += new Vector3(25, -5, 0);
        Assert.Equal(new Vector2(125, 95), rt.AnchoredPosition);
        // The pivot lies in the lower-left corner and the anchors at the parent's origin, so the
        // anchored position and the lower offset are the same number.
        Assert.Equal(new Vector2(125, 95), rt.OffsetMin);

        // A later change of the parent keeps the moved place.
        Rt(Root).SizeDelta = new(1000, 800);
        Assert.Equal(new Vector2(125, 95), rt.AnchoredPosition);
        Assert.Equal(Rect.MinMax(125, 95, 325, 195), rt.WorldRect);
    }

    [Fact]
    public void Re_parenting_that_keeps_the_world_placement_keeps_the_corners()
    {
        var a = Box("A", Root, 0, 0, 400, 400);
        var b = Box("B", Root, 300, 200, 300, 300);
        // The scale makes the two coordinate systems differ, so keeping the world corners needs a
        // real conversion and not just a subtraction.
        Rt(b).LocalScale = new Vector3(2, 2, 1);
        var item = Box("Item", a, 50, 60, 40, 20);
        var before = Rt(item).WorldRect;

        item.SetParent(b, keepWorldPlacement: true);
        var after = Rt(item).WorldRect;
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        Assert.Equal(before.Width, after.Width, 3);
        // From B's corner at (300, 200) the item is at (-250, -140) in world units, and B's scale
        // of 2 halves that.
        Assert.Equal(new Vector2(-125, -70), Rt(item).AnchoredPosition);

        item.SetParent(a, keepWorldPlacement: false); // keeps its local placement instead
        Assert.Equal(new Vector2(-125, -70), Rt(item).AnchoredPosition);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale()
    {
        var panel = Box("Panel", Root, 400, 300, 100, 50);
        var rt = Rt(panel);
        // The anchored position stays at (400, 300) and now places the centre, so the turn below
        // is about that point.
        rt.Pivot = new(0.5f, 0.5f);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The caller supplies room for four corners, and index 0 receives the lower-left corner as
        // it was before the rotation.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Lower-left (-50, -25) turned a quarter anticlockwise is (25, -50) from the pivot.
        Assert.Equal(425, c[0].X, 3);
        Assert.Equal(250, c[0].Y, 3);
        // The turned panel covers x 375 to 425 and y 250 to 350. The first point is outside the
        // unturned shape and the second inside it, so a test that ignored rotation would fail on
        // both.
        Assert.True(rt.ContainsWorldPoint(new(400, 340)));
        Assert.False(rt.ContainsWorldPoint(new(440, 300)));
    }

    [Fact]
    public void The_root_canvas_spans_the_screen_over_its_scale()
    {
        var scaler = Root.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new(400, 300);
        scaler.Match = 0.5f;
        // The 800 by 600 screen is twice the reference on both axes, so the match value does not
        // matter here. The root measures 400 by 300 in its own units, and its scale of 2 brings
        // the world rectangle back to the full screen.
        WidgetSystem.FitCanvases();
        Assert.Equal(2, Root.Get<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(new Vector2(400, 300), Rt(Root).Size);
        Assert.Equal(Rect.MinMax(0, 0, 800, 600), Rt(Root).WorldRect);
    }
}
