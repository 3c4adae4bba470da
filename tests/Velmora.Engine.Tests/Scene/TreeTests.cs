/*
 * Checks the node tree: sibling order, when destruction takes effect, visibility passed down from
 * parents, and the ways to find nodes. Objects.Destroy only queues, so the tests look at the tree
 * once before calling Frames and once after, while DestroyNow acts within the call. Nodes are
 * counted and searched through the static Objects, and lifecycle calls are read from the shared
 * Probe.Journal.
 */
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class TreeTests : EngineTest
{
    [Fact]
    public void Children_keep_sibling_order_through_moves_and_a_burst_of_destruction()
    {
        var parent = new Node("P");
        var kids = Enumerable.Range(0, 1000).Select(i => new Node($"c{i}", parent)).ToList();
        kids[999].SetAsFirstSibling();
        // The index counts places after the node has been taken out: c999, c0, c1 to c4 becomes
        // c999, c1, c2, c3, c4, c0, and c5 onwards follows.
        kids[0].SetSiblingIndex(5);
        Assert.Equal("c999", parent.GetChild(0).Name);
        Assert.Equal(5, kids[0].SiblingIndex);

        foreach (var k in kids.Where((_, i) => i % 2 == 1)) Objects.Destroy(k);
        // The 500 odd nodes are only queued, so the parent still has all its children until the
        // frame ends.
        Assert.Equal(1000, parent.ChildCount);
        Frames();

        // The order after both moves, less the odd names: c2, c4, c0, c6 and so on to c998.
        // Leading c999 can be left out of the list because it is odd and destroyed anyway.
        var expected = new List<string> { "c1", "c2", "c3", "c4", "c0" }.Concat(Enumerable.Range(5, 994).Select(i => $"c{i}"))
            .Where(n => int.Parse(n[1..]) % 2 == 0).ToList();
        Assert.Equal(expected, parent.Children.Select(c => c.Name).ToList());
        // The survivors must be renumbered without gaps, so that SiblingIndex agrees with GetChild
        // again.
        for (var i = 0; i < parent.ChildCount; i++) Assert.Equal(i, parent.GetChild(i).SiblingIndex);
    }

    [Fact]
    public void Destroying_now_removes_at_once_and_destroying_later_waits_for_frame_end()
    {
        var parent = new Node("P");
        var now = new Node("Now", parent);
        var later = new Node("Later", parent);
        var grandchild = new Node("G", later).Add<Probe>();

        Objects.DestroyNow(now);
        Assert.Equal(["Later"], parent.Children.Select(c => c.Name));
        Objects.Destroy(later);
        // Later is queued, and what lies below it lives on until the frame ends as well. It then
        // goes with its parent, with OnDisable before OnDestroy.
        Assert.NotNull(grandchild.Alive());
        Frames();
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(grandchild.Alive());
        Assert.Equal(["G:OnDisable", "G:OnDestroy"], Probe.Journal.TakeLast(2));
    }

    [Fact]
    public void The_count_of_live_nodes_follows_making_and_destroying()
    {
        var parent = new Node("P");
        _ = new Node("A", parent);
        _ = new Node("B", parent);
        // An exact 3 holds only if the count was zero when the test began. Destroying the parent
        // takes its two children with it.
        Assert.Equal(3, Objects.NodeCount);
        Objects.Destroy(parent);
        Frames();
        Assert.Equal(0, Objects.NodeCount);
    }

    /// <summary>
    /// Depends on the default step of Frames: 20 frames must stay short of half a second and 35
    /// must go past it.
    /// </summary>
    [Fact]
    public void A_delayed_destruction_goes_after_its_game_time()
    {
        var node = new Node("Fading");
        Objects.Destroy(node, 0.5);
        Frames(20);
        Assert.NotNull(node.Alive());
        Frames(15);
        Assert.Null(node.Alive());
    }

    /// <summary>
    /// Asks for another destruction while its own is being carried out, so the queue grows as it is
    /// worked through.
    /// </summary>
    sealed class DestroysAnother : Behaviour
    {
        public Node? Other;
        protected internal override void OnDestroy() => Objects.Destroy(Other);
    }

    [Fact]
    public void What_a_departing_object_destroys_goes_in_the_same_frame()
    {
        var a = new Node("A");
        var b = new Node("B");
        a.Add<DestroysAnother>().Other = b;
        Objects.Destroy(a);
        // A single frame has to be enough: b is queued while a is being destroyed and must not be
        // left for the next frame.
        Frames();
        Assert.Null(b.Alive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_node()
    {
        var node = new Node("N");
        var probe = node.Add<Probe>();
        Objects.Destroy(probe);
        Frames();
        Assert.Null(node.Get<Probe>());
        Assert.NotNull(node.Alive());
        // The one component left is the node's Transform.
        Assert.Equal(1, node.ComponentCount);
    }

    /// <summary>
    /// Moving under a hidden parent disables the child's components but leaves its own ActiveSelf
    /// set, which is why it shows again as soon as it leaves. Without a parent it becomes a root of
    /// the active scene.
    /// </summary>
    [Fact]
    public void Reparenting_follows_the_new_parents_visibility_and_refuses_loops()
    {
        var shown = new Node("Shown");
        var hidden = new Node("Hidden");
        hidden.SetActive(false);
        var child = new Node("Child", shown);
        child.Add<Probe>();

        child.SetParent(hidden);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("Child:OnDisable", Probe.Journal[^1]);

        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Contains(child, Scenes.Active.RootNodes);

        // Shown would become a child of its own child, cutting the pair off from any root.
        Assert.Throws<InvalidOperationException>(() => shown.SetParent(new Node("Under", shown)));
    }

    interface IMarker;

    sealed class Marked : Behaviour, IMarker;

    /// <summary>
    /// Find with a path from a node reaches hidden nodes, while FindByName passes over them, by
    /// name or by path. FindAll and GetAllInChildren include them on request, and a search by
    /// interface finds the components that implement it.
    /// </summary>
    [Fact]
    public void Finding_by_type_name_and_path_respects_hidden_objects()
    {
        var root = new Node("Canvas");
        var panel = new Node("Panel", root);
        var title = new Node("Title", panel);
        title.Add<Marked>();
        var hiddenRow = new Node("Row", panel);
        hiddenRow.Add<Marked>();
        hiddenRow.SetActive(false);

        Assert.Same(title, root.Find("Panel/Title"));
        Assert.Same(hiddenRow, root.Find("Panel/Row"));
        Assert.Null(root.Find("Panel/Missing"));

        Assert.Single(Objects.FindAll<Marked>());
        Assert.Equal(2, Objects.FindAll<IMarker>(includeHidden: true).Count);
        Assert.Same(title.Get<Marked>(), Objects.FindFirst<IMarker>());
        Assert.Equal(2, root.GetAllInChildren<Marked>(includeHidden: true).Count);
        Assert.Same(title, Objects.FindByName("Title"));
        Assert.Same(title, Objects.FindByName("/Canvas/Panel/Title"));
        Assert.Null(Objects.FindByName("Row"));
        Assert.Null(Objects.FindByName("Canvas/Panel/Row"));
        // GetInParent starts at the node itself: it returns Title's own Marked, whose parent is
        // Panel. Had it begun one level up it would have found nothing.
        Assert.Same(panel.Get<Transform>(), title.GetInParent<Marked>()?.Node.Parent?.Transform);
    }
}
