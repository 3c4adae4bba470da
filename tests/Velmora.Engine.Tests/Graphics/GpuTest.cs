using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;

namespace Velmora.Engine.Tests.Graphics;

/// <summary>
/// A fresh engine drawing into one offscreen window of 64 x 64 pixels shared by every drawing test, with a
/// camera on which one world unit is one pixel and (0, 0) is the lower-left corner.
/// </summary>
public abstract class GpuTest : EngineTest
{
    protected const int Size = 64;
    protected static readonly Color Background = new(0, 0, 0, 1);

    static GameWindow? window;

    protected GpuTest()
    {
        if (window == null)
        {
            window = GameWindow.Open(new WindowOptions { Offscreen = true, Width = Size, Height = Size, Resizable = false }, out var error);
            Assert.True(window != null, error);
        }
        window!.MakeCurrent();
        Velmora.Engine.Input.Input.ReleaseAll();
        Velmora.Engine.Input.Input.BeginFrame();
        RenderPipeline.Reset();
        RenderPipeline.Install();
        MainCamera = NewCamera("Main Camera");
    }

    protected static GameWindow Window => window!;

    protected Camera MainCamera { get; }

    protected static Camera NewCamera(string name)
    {
        var cam = new Node(name).Add<Camera>();
        cam.Transform.Position = new Vector3(Size / 2f, Size / 2f, -10);
        cam.OrthographicSize = Size / 2f;
        cam.BackgroundColor = Background;
        return cam;
    }

    /// <summary>Draws frames as the window host does and gives back what the last one shows.</summary>
    protected static Texture2D Render(int frames = 1)
    {
        Texture2D? shot = null;
        for (int i = 0; i < frames; i++)
        {
            Frames();
            if (i == frames - 1)
                shot = RenderPipeline.CaptureAsTexture();
            RenderPipeline.EndFrame();
        }
        return shot!;
    }

    protected static Texture2D Solid(Color32 color, int width = 4, int height = 4, TextureFormat format = TextureFormat.RGBA32)
    {
        var tex = new Texture2D(width, height, format);
        tex.Fill(color);
        return tex;
    }

    /// <summary>A sprite of a texture with one texel per world unit, pivot at its lower left.</summary>
    protected static SpriteRenderer Place(Texture2D tex, float x, float y, int order = 0, float z = 0, string name = "Sprite")
    {
        var sr = new Node(name).Add<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero, 1f);
        sr.Transform.Position = new Vector3(x, y, z);
        sr.SortingOrder = order;
        return sr;
    }

    protected static void AssertColor(Color32 expected, Color32 actual, int tolerance = 2, string? where = null)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
            Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(close, $"{where}: expected {expected}, got {actual}");
    }
}
