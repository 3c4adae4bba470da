/*
 * Gives UI tests a widget tree they can click in. The constructor points the static screen size
 * and pointer source at this instance, clears the selection and the map block, then builds the
 * canvas that tests fill through Box and MakeButton. Dispose destroys that tree and clears the
 * block again, since the depth is static and would carry over.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

/// <summary>The widget system on a 1920 x 1080 screen, one root canvas and a scripted mouse.</summary>
public abstract class UiTest : ClientTest
{
    protected readonly Node Root;
    Vector2 pointer = new(-100, -100);
    bool held;

    protected UiTest()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(1920, 1080);
        // The lambda reads the pointer and held fields each time it is called, so Click only has
        // to change them and run frames.
        EventSystem.Source = into => into.Add(new PointerSample { Id = -1, Position = pointer, LeftHeld = held });
        EventSystem.SetSelected(null);
        CameraController.ForceResetPanelBlock();
        Root = new Node("Canvas", null, new RectTransform());
        Root.Add<Canvas>();
        WidgetSystem.FitCanvases();
    }

    /// <summary>A widget centred on its parent, of the given size.</summary>
    protected static Node Box(string name, Node? parent, float w, float h, float x = 0, float y = 0)
    {
        var n = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)n.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(w, h);
        rt.AnchoredPosition = new(x, y);
        return n;
    }

    protected static Button MakeButton(string name, Node parent, float w, float h, float x = 0, float y = 0)
    {
        var n = Box(name, parent, w, h, x, y);
        n.Add<Image>();
        var b = n.Add<Button>();
        Box("Label", n, w, h).Add<TextLabel>();
        return b;
    }

    /// <summary>Clicks a screen point (lower-left origin), pressing and releasing over frames.</summary>
    protected void Click(Vector2 screen)
    {
        // Move, press and release each get their own frame, so that the event system can see every
        // state.
        pointer = screen;
        Frames();
        held = true;
        Frames();
        held = false;
        Frames();
    }

    protected static Vector2 Centre(Node n) => ((RectTransform)n.Transform).WorldRect.Center;

    public override void Dispose()
    {
        Objects.DestroyNow(Root);
        CameraController.ForceResetPanelBlock();
        base.Dispose();
    }
}
