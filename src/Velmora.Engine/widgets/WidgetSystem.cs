using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

using Input = Velmora.Engine.Input.Input;

/// <summary>
/// Hooks widgets into the frame: pointers become widget events before the updates, and after every
/// OnBeforeCanvasDraw the canvases are fitted to the screen, marked layouts run and the canvases draw.
/// </summary>
public static class WidgetSystem
{
    static readonly List<Canvas> layers = [];

    static readonly List<WidgetDraw> draws = [];
    static readonly CanvasBatch batch = new();

    /// <summary>The screen's size in pixels; tests may point it at a screen of their own.</summary>
    public static Func<Vector2> ScreenSize { get; set; } = () => new Vector2(Screen.Width, Screen.Height);

    /// <summary>Quads drawn by the canvases in the last frame.</summary>
    public static int LastQuadCount => batch.QuadCount;

    /// <summary>The platform's pointers: the mouse (not on a phone, where it stands for a finger) and every touch.</summary>
    public static void ReadPlatformPointers(List<PointerSample> into)
    {
        if (!Screen.IsPhone && Input.MousePresent)
        {
            into.Add(new PointerSample
            {
                Id = -1,
                Position = Input.MousePosition,
                // A click pressed and let go between two frames still shows as held for this one, so that a
                // quick tap of a touchpad (or a slow frame) is a press now and a release in the next frame.
                LeftHeld = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0),
                RightHeld = Input.GetMouseButton(1) || Input.GetMouseButtonDown(1),
                MiddleHeld = Input.GetMouseButton(2) || Input.GetMouseButtonDown(2),
                Wheel = Input.MouseScrollDelta / Input.WheelPerNotch,
            });
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Canceled) continue;
            into.Add(new PointerSample { Id = t.FingerId, Position = t.Position, LeftHeld = t.Phase != TouchPhase.Ended });
        }
    }

    /// <summary>Starts the widget system afresh and joins the frame loop; for a new engine start (tests).</summary>
    public static void Install()
    {
        Canvas.Forget();
        Selectable.Forget();
        EventSystem.Forget();
        LayoutRebuilder.Forget();
        EventSystem.Source = ReadPlatformPointers;
        JoinFrame();
    }

    /// <summary>Makes sure the frame loop runs the widget stages; the first canvas shown calls this, so a game that
    /// shows widgets never has to.</summary>
    internal static void JoinFrame()
    {
        EngineLoop.RemoveStage(FrameStage.EarlyUpdate, Early);
        EngineLoop.RemoveStage(FrameStage.DrawCanvases, Late);
        EngineLoop.AddStage(FrameStage.EarlyUpdate, Early);
        EngineLoop.AddStage(FrameStage.DrawCanvases, Late);
    }

    static void Early()
    {
        FitCanvases();
        LayoutRebuilder.RunPending();
        EventSystem.Now = (float)Time.UnscaledElapsed;
        EventSystem.Process();
        TextField.ProcessKeyboard();
    }

    static void Late()
    {
        TextField.ProcessTab();
        FitCanvases();
        LayoutRebuilder.RunPending();
        CanvasDrawing.Collect(draws);
        batch.Clear();
        foreach (var d in draws) d.Graphic.Draw(batch, d.Alpha, d.Clip);
        draws.Clear();
        batch.Draw();
    }

    /// <summary>Sets every root canvas's scale and size from the screen; the layout that follows sees the result.</summary>
    public static void FitCanvases()
    {
        var screen = ScreenSize();
        Canvas.Layers(layers);
        foreach (var c in layers)
        {
            if (!c.IsRootCanvas) continue;
            c.Get<CanvasScaler>()?.Apply(screen);
            c.FitToScreen(screen);
        }
        layers.Clear();
    }

    /// <summary>Runs every marked layout now, for code that must read the settled sizes in the same frame.</summary>
    public static void LayOutNow()
    {
        FitCanvases();
        LayoutRebuilder.RunPending();
    }
}
