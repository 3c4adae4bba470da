using System.Reflection;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Window;

namespace Velmora.Client.Tests;

/// <summary>
/// An offscreen window to draw into with the game's real shaders, for one test. Shaders compiled in it do not carry
/// over into another, so a test draws everything in the one it opened. Closed, it leaves the screen as it found it:
/// the tests after it see the machine without graphics and a screen of the size they always do.
/// </summary>
sealed class OffscreenWindow : IDisposable
{
    readonly GameWindow window;
    readonly (int Width, int Height, float Dpi) screen = (Screen.Width, Screen.Height, Screen.Dpi);

    public OffscreenWindow(int width, int height)
    {
        var opened = GameWindow.Open(new WindowOptions { Offscreen = true, Width = width, Height = height, Resizable = false }, out var error);
        Assert.True(opened is not null, error);
        window = opened!;
        window.MakeCurrent();
        RenderPipeline.Reset();
        RenderPipeline.Install();
    }

    public void Dispose()
    {
        // The atlases' pages sent to this window kept no copy of their pixels, and go with it: what the tests after it
        // add starts on pages of its own, which they can read.
        SpriteAtlas.Shared.CloseOpenPages();
        SpriteAtlas.Mipmapped.CloseOpenPages();
        RenderPipeline.Reset();
        window.Dispose();
        typeof(Screen).GetMethod("SetSize", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [screen.Width, screen.Height, screen.Dpi]);
    }
}
