using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>An engine with the widget system installed, an 800 x 600 screen, one root canvas and a scripted mouse.</summary>
public abstract class WidgetTest : EngineTest
{
    protected readonly Node Root;
    protected readonly Mouse Pointer = new();

    protected WidgetTest()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(800, 600);
        EventSystem.Source = Pointer.Report;
        EventSystem.SetSelected(null);
        Root = new Node("Canvas", null, new RectTransform());
        Root.Add<Canvas>();
        WidgetSystem.FitCanvases();
    }

    protected static Node Widget(string name, Node parent) => new(name, parent, new RectTransform());

    protected static RectTransform Rt(Node n) => (RectTransform)n.Transform;

    /// <summary>A widget of a size with its pivot at a point of the canvas (lower-left origin).</summary>
    protected Node Box(string name, Node parent, float x, float y, float w, float h)
    {
        var n = Widget(name, parent);
        var rt = Rt(n);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new(w, h);
        rt.AnchoredPosition = new(x, y);
        return n;
    }

    /// <summary>A mouse driven by the test: it moves, presses and releases across frames.</summary>
    protected sealed class Mouse
    {
        public Vector2 Position = new(-100, -100);
        public bool Left, Right;
        public Vector2 Wheel;

        public void Report(List<PointerSample> into)
        {
            into.Add(new PointerSample { Id = -1, Position = Position, LeftHeld = Left, RightHeld = Right, Wheel = Wheel });
            Wheel = Vector2.Zero;
        }
    }

    protected void MoveTo(float x, float y)
    {
        Pointer.Position = new(x, y);
        Frames();
    }

    protected void Click(float x, float y)
    {
        MoveTo(x, y);
        Pointer.Left = true;
        Frames();
        Pointer.Left = false;
        Frames();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from.X, from.Y);
        Pointer.Left = true;
        Frames();
        for (int i = 1; i <= steps; i++) MoveTo(float.Lerp(from.X, to.X, i / (float)steps), float.Lerp(from.Y, to.Y, i / (float)steps));
        Pointer.Left = false;
        Frames();
    }
}

/// <summary>Counts the size changes its rectangle reports.</summary>
public sealed class SizeWatcher : Behaviour
{
    public int Changes;
    protected internal override void OnSizeChanged() => Changes++;
}

/// <summary>A plain graphic: a coloured rectangle.</summary>
public sealed class Panel : Graphic
{
}
