/*
 * Shows a picture or the default system cursor through SDL, owning at most one created cursor,
 * which is freed only after its replacement is set.
 */
using SDL;
using Velmora.Engine.Input;
using static SDL.SDL3;

namespace Velmora.Engine.Platform.Window;

/// <summary>The system cursor through SDL; keeps the one picture cursor it made so it can free it.</summary>
internal sealed unsafe class WindowCursor : ICursorHost
{
    SDL_Cursor* current;

    /// <summary>
    /// Returns false if SDL cannot build the surface or cursor, leaving the previous cursor in
    /// place.
    /// </summary>
    public bool SetImage(ReadOnlySpan<byte> rgbaTopDown, int width, int height, int hotX, int hotY)
    {
        fixed (byte* p = rgbaTopDown)
        {
            // The surface borrows the pinned pixels, so it must be destroyed before the pin ends.
            // Rows are tightly packed, four bytes per pixel.
            var surface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, width * 4);
            if (surface == null)
                return false;
            var cursor = SDL_CreateColorCursor(surface, hotX, hotY);
            SDL_DestroySurface(surface);
            if (cursor == null)
                return false;
            SDL_SetCursor(cursor);
            Free();
            current = cursor;
            return true;
        }
    }

    public void SetSystemCursor()
    {
        SDL_SetCursor(SDL_GetDefaultCursor());
        Free();
    }

    public void SetVisible(bool visible)
    {
        if (visible)
            SDL_ShowCursor();
        else
            SDL_HideCursor();
    }

    /// <summary>
    /// Clearing the field makes repeated calls harmless.
    /// </summary>
    void Free()
    {
        if (current != null)
            SDL_DestroyCursor(current);
        current = null;
    }
}
