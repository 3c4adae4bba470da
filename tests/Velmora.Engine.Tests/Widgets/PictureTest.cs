using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Graphics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>Widgets kept as pictures, drawn for real into the 64 x 64 offscreen window, with a canvas to put them on.</summary>
public abstract class PictureTest : GpuTest
{
    protected readonly Node Canvas;

    protected PictureTest()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(Screen.Width, Screen.Height);
        Canvas = new Node("Canvas", null, new RectTransform());
        Canvas.Add<Canvas>();
    }

    protected static Node Box(string name, Node parent, float x, float y, float w, float h)
    {
        var n = new Node(name, parent, new RectTransform());
        ((RectTransform)n.Transform).Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
        return n;
    }

    /// <summary>The frame as drawn with the picture, and the same frame with every layer drawn on its own.</summary>
    protected static (Texture2D Kept, Texture2D Plain) BothWays(Behaviour picture)
    {
        var kept = Render();
        picture.Enabled = false;
        var plain = Render();
        picture.Enabled = true;
        return (kept, plain);
    }

    /// <summary>An enlarged capture of the frame with the picture, and one with every layer drawn on its own.</summary>
    protected static (Texture2D Kept, Texture2D Plain) BothWaysEnlarged(Behaviour picture)
    {
        Frames();
        var kept = RenderPipeline.CaptureScaled(2);
        RenderPipeline.EndFrame();
        picture.Enabled = false;
        Frames();
        var plain = RenderPipeline.CaptureScaled(2);
        RenderPipeline.EndFrame();
        picture.Enabled = true;
        return (kept, plain);
    }
}
