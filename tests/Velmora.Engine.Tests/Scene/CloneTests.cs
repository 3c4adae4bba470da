/*
 * Checks what Objects.Clone makes of a behaviour's fields and of a hidden tree. One test fills a
 * Row with references inside and outside its template, clones it under another node and compares
 * both sides. The other clones a hidden node and reads Probe.Journal to see when the copy's hooks
 * run.
 */
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class CloneTests : EngineTest
{
    sealed class Row : Behaviour
    {
        public Node? Label;            // inside the row: re-pointed
        public Row? Self;              // inside: re-pointed
        public Node? Board;            // outside: kept
        public List<Node> Parts = [];  // copied, items re-pointed
        public int[] Numbers = [1, 2];
        public string Text = "";
        public event Action? Clicked;
        public Action? Callback;
        public string SeenInAwake = "";

        /// <summary>
        /// The template's own Row wakes inside Add, before its fields are set, and records "|". A
        /// copy showing "hello|Label" must therefore have run its own Awake after its fields were
        /// filled in.
        /// </summary>
        protected internal override void Awake() => SeenInAwake = $"{Text}|{Label?.Name}";

        /// <summary>
        /// An event can be read only inside its declaring class, hence this property for the test.
        /// </summary>
        public bool HasListeners => Clicked is not null;
        public void Listen() => Clicked += () => { };
    }

    [Fact]
    public void A_clone_repoints_inner_references_keeps_outer_ones_and_drops_listeners()
    {
        var board = new Node("Board");
        var template = new Node("Template");
        var label = new Node("Label", template);
        var row = template.Add<Row>();
        row.Label = label;
        row.Self = row;
        row.Board = board;
        // One inner and one outer item, so a single list shows both treatments.
        row.Parts = [label, board];
        row.Text = "hello";
        row.Listen();
        row.Callback = () => { };
        template.Transform.LocalPosition = new(3, 4, 0);

        var copy = Objects.Clone(row, board);
        Assert.NotSame(row, copy);
        Assert.Equal("Template", copy.Node.Name);
        Assert.Same(board, copy.Node.Parent);
        Assert.Same(copy.Node.Find("Label"), copy.Label);
        Assert.Same(copy, copy.Self);
        Assert.Same(board, copy.Board);
        Assert.NotSame(row.Parts, copy.Parts);
        Assert.Equal([copy.Label!, board], copy.Parts);
        Assert.NotSame(row.Numbers, copy.Numbers);
        Assert.False(copy.HasListeners);
        Assert.Null(copy.Callback);
        Assert.True(row.HasListeners);
        Assert.Equal("hello|Label", copy.SeenInAwake);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void A_hidden_template_gives_a_hidden_copy_that_wakes_when_shown()
    {
        var template = new Node("Template");
        template.SetActive(false);
        template.Add<Probe>();
        var inner = new Node("Inner", template);
        // Hidden in its own right, so showing the copy's root must not be confused with showing
        // Inner.
        inner.SetActive(false);

        var copy = Objects.Clone(template);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.Find("Inner")!.ActiveSelf);
        Assert.Empty(Probe.Journal);
        copy.SetActive(true);
        Assert.Equal(["Template:Awake", "Template:OnEnable"], Probe.Journal);
    }
}
