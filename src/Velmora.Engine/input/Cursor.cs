using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Input;

public enum CursorMode
{
    /// <summary>The window system draws the picture (no lag); falls back to software where it cannot.</summary>
    Auto,

    /// <summary>The game draws the picture on top of each frame, so it shows in captured frames too.</summary>
    ForceSoftware,
}

/// <summary>What the window does for the cursor; absent without a window.</summary>
internal interface ICursorHost
{
    /// <summary>Shows a picture (RGBA rows from the top) as the system cursor; false when the system cannot.</summary>
    bool SetImage(ReadOnlySpan<byte> rgbaTopDown, int width, int height, int hotX, int hotY);

    void SetSystemCursor();

    void SetVisible(bool visible);
}

/// <summary>The mouse pointer's picture: the system arrow, or a texture with a hotspot.</summary>
public static class Cursor
{
    static bool visible = true;

    internal static ICursorHost? Host { get; set; }

    /// <summary>The picture the game draws itself, with the hotspot in pixels from its top left; none for the system's.</summary>
    internal static Texture2D? SoftwareTexture { get; private set; }

    internal static Vector2 SoftwareHotspot { get; private set; }

    public static Texture2D? Texture { get; private set; }

    public static bool Visible
    {
        get => visible;
        set
        {
            visible = value;
            Host?.SetVisible(value && SoftwareTexture == null);
        }
    }

    /// <summary>
    /// Uses a picture as the cursor, the hotspot in pixels from its top left (where clicks land); none restores
    /// the system cursor. The picture must be readable.
    /// </summary>
    public static void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode mode = CursorMode.Auto)
    {
        Texture = texture;
        SoftwareTexture = null;
        if (texture == null)
        {
            Host?.SetSystemCursor();
            Host?.SetVisible(visible);
            return;
        }
        int hx = Math.Clamp((int)hotspot.X, 0, texture.Width - 1), hy = Math.Clamp((int)hotspot.Y, 0, texture.Height - 1);
        if (mode == CursorMode.Auto && Host != null && texture.IsReadable && Host.SetImage(TopDownRgba(texture), texture.Width, texture.Height, hx, hy))
        {
            Host.SetVisible(visible);
            return;
        }
        SoftwareTexture = texture;
        SoftwareHotspot = new Vector2(hx, hy);
        Host?.SetVisible(false);
    }

    static byte[] TopDownRgba(Texture2D texture)
    {
        var px = texture.GetPixels32();
        var bytes = new byte[px.Length * 4];
        int w = texture.Width, h = texture.Height;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = px[(h - 1 - y) * w + x];
                int i = (y * w + x) * 4;
                bytes[i] = c.R;
                bytes[i + 1] = c.G;
                bytes[i + 2] = c.B;
                bytes[i + 3] = c.A;
            }
        }
        return bytes;
    }

    /// <summary>Draws the software cursor on top of everything at the pointer, in pixel units.</summary>
    internal static void DrawSoftware(QuadBatcher batcher)
    {
        var tex = SoftwareTexture;
        if (tex == null || !visible || !Input.MousePresent)
            return;
        var p = Input.MousePosition;
        // The hotspot counts from the top left; the screen's y runs up.
        float x0 = p.X - SoftwareHotspot.X, y1 = p.Y + SoftwareHotspot.Y, x1 = x0 + tex.Width, y0 = y1 - tex.Height;
        var white = Color32.White;
        var state = new DrawState(BuiltinShaders.DefaultSprite, tex);
        batcher.AddQuad(state,
            new Vertex(new Vector3(x0, y0, 0), new Vector2(0, 0), white),
            new Vertex(new Vector3(x0, y1, 0), new Vector2(0, 1), white),
            new Vertex(new Vector3(x1, y1, 0), new Vector2(1, 1), white),
            new Vertex(new Vector3(x1, y0, 0), new Vector2(1, 0), white));
    }
}
