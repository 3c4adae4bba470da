/*
 * Checks how a node's local position, rotation and scale combine with its parents' into a world
 * placement, and what becomes of that placement when nodes are moved, copied or given another
 * parent. Tests build small trees, read world values through Transform, change something and read
 * again, so that a value remembered from before the change would show up as a wrong answer. A
 * Transform subclass counts the notices it gets about children and parent.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, since rotations leave rounding errors in the last digits. The
    /// tolerance is in the unit of the vectors, so for Euler angles it means degrees.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_down_the_tree()
    {
        var parent = new Node("P");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.AboutZ(90);
        parent.Transform.LocalScale = new(2, -1, 1);
        var child = new Node("C", parent);
        child.Transform.LocalPosition = new(1, 1, 0);

        // (1,1) scaled to (2,-1), turned a quarter anticlockwise to (1,2), moved to (11,2).
        Near(new(11, 2, 0), child.Transform.Position);
        Near(new(11, 2, 0), parent.Transform.TransformPoint(new(1, 1, 0)));
        Near(new(1, 1, 0), parent.Transform.InverseTransformPoint(new(11, 2, 0)));
        // The child has no scale of its own, so this is the parent's, with the sign of the
        // mirrored axis kept.
        Near(new(2, -1, 1), child.Transform.LossyScale);

        // The child's world position was read above, so this move must make that result stale.
        // With the offset of 10 gone, (11,2) becomes (1,2).
        parent.Transform.LocalPosition = new(0, 0, 0);
        Near(new(1, 2, 0), child.Transform.Position);
    }

    /// <summary>
    /// The inverse takes off the position and then divides by the scale: (12 - 10) / 2 = 1 and 2 /
    /// 2 = 1. Reading it before cloning means an inverse already exists when the copy is made.
    /// </summary>
    [Fact]
    public void A_copy_works_out_its_own_inverse_and_leaves_the_original_s_as_it_was()
    {
        var original = new Node("P");
        original.Transform.LocalPosition = new(10, 0, 0);
        original.Transform.LocalScale = new(2, 2, 1);
        Near(new(1, 1, 0), original.Transform.InverseTransformPoint(new(12, 2, 0)));

        var copy = Objects.Clone(original);
        Near(new(1, 1, 0), copy.Transform.InverseTransformPoint(new(12, 2, 0)));
        copy.Transform.LocalPosition = new(0, 4, 0);
        // The copy now sits at (0,4): 12 / 2 = 6 and (2 - 4) / 2 = -1. The original must still
        // answer (1,1).
        Near(new(6, -1, 0), copy.Transform.InverseTransformPoint(new(12, 2, 0)));
        Near(new(1, 1, 0), original.Transform.InverseTransformPoint(new(12, 2, 0)));

        // The same check the other way round: the original gives 2 / 4 = 0.5, and the copy keeps
        // its own answer.
        original.Transform.LocalScale = new(4, 4, 1);
        Near(new(0.5f, 0.5f, 0), original.Transform.InverseTransformPoint(new(12, 2, 0)));
        Near(new(6, -1, 0), copy.Transform.InverseTransformPoint(new(12, 2, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld)
    {
        var a = new Node("A");
        a.Transform.LocalPosition = new(5, 5, 0);
        a.Transform.LocalRotation = Rotations.AboutZ(30);
        a.Transform.LocalScale = new(2, 3, 1);
        var b = new Node("B");
        b.Transform.LocalPosition = new(-4, 1, 0);
        b.Transform.LocalRotation = Rotations.AboutZ(-60);
        b.Transform.LocalScale = new(-1, 0.5f, 1);
        var child = new Node("C", a);
        child.Transform.LocalPosition = new(1, 2, 0);
        child.Transform.LocalRotation = Rotations.AboutZ(15);
        var before = child.Transform.Position;
        var beforeLocal = child.Transform.LocalPosition;
        // A point off the child's origin also depends on rotation and scale, so it shows a change
        // that the position alone could miss.
        var corner = child.Transform.TransformPoint(new(1, 0, 0));

        child.SetParent(b, keepWorld);

        if (keepWorld)
        {
            Near(before, child.Transform.Position);
            // The world angle is a's 30 plus the child's 15, and must stay 45 under b, which is
            // turned by -60 and mirrored. Position and angle are what is compared: the uneven
            // scale of a shears the turned child, and one position, rotation and scale cannot
            // express a shear.
            Near(new(0, 0, 45), child.Transform.EulerAngles, 1e-2f);
        }
        else
        {
            // Exact equality, because the local values must be left untouched and not worked out
            // again. The corner then moves, since b places it differently.
            Assert.Equal(beforeLocal, child.Transform.LocalPosition);
            Assert.NotEqual(corner, child.Transform.TransformPoint(new(1, 0, 0)));
        }
    }

    /// <summary>
    /// The parent scales x and y alike, so there is no shear and the child can take over the whole
    /// placement: a turn of 45 degrees with scale (2,-6,1). The point (0,1,0) would land on the
    /// opposite side if the minus sign were lost.
    /// </summary>
    [Fact]
    public void A_rotation_and_scale_survive_a_move_to_the_root_under_uneven_scale()
    {
        var parent = new Node("P");
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalRotation = Rotations.AboutZ(45);
        var child = new Node("C", parent);
        child.Transform.LocalScale = new(1, -3, 1);
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        var before = points.Select(child.Transform.TransformPoint).ToArray();

        child.SetParent(null, keepWorldPlacement: true);

        for (var i = 0; i < points.Length; i++) Near(before[i], child.Transform.TransformPoint(points[i]));
    }

    /// <summary>
    /// Compares rotations and not angles, because different angles can describe the same rotation,
    /// as can happen with a half turn about y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new Node("T").Transform;
        t.LocalEulerAngles = new(x, y, z);
        var back = Rotations.FromEuler(t.LocalEulerAngles);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Moving_a_parent_marks_its_subtree_changed()
    {
        var parent = new Node("P");
        var child = new Node("C", parent);
        // Reading the position makes the child work out its placement, so the last check fails if
        // that result outlives the parent's move. HasChanged is cleared by the caller and set
        // again by the move.
        _ = child.Transform.Position;
        child.Transform.HasChanged = false;
        parent.Transform.LocalPosition = new(1, 0, 0);
        Assert.True(child.Transform.HasChanged);
        Near(new(1, 0, 0), child.Transform.Position);
    }

    sealed class CountingTransform : Transform
    {
        public int ChildChanges, ParentChanges;
        protected override void OnChildrenChanged() => ChildChanges++;
        protected override void OnParentChanged() => ParentChanges++;
    }

    [Fact]
    public void A_transform_subclass_hears_of_changes_to_its_children_and_parent()
    {
        var counting = new CountingTransform();
        var panel = new Node("Panel", null, counting);
        Assert.Same(counting, panel.Transform);
        var a = new Node("A", panel);
        var b = new Node("B", panel);
        b.SetAsFirstSibling();
        Objects.Destroy(a);
        Frames();
        b.SetParent(null);
        // The five are A added, B added, B moved to the front, A removed at the end of the frame,
        // and B leaving. Destroy alone changes nothing yet, so Frames must run before the count is
        // right.
        Assert.Equal(5, counting.ChildChanges);

        panel.SetParent(new Node("Canvas"));
        Assert.Equal(1, counting.ParentChanges);
        // A transform belongs to one node. This one is already Panel's, so a second node must
        // refuse it.
        Assert.Throws<ArgumentException>(() => new Node("Other", null, counting));
    }
}
