namespace Velmora.Engine.Platform.Window;

/// <summary>How the game window starts.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Velmora";

    public int Width { get; init; } = 1600;

    public int Height { get; init; } = 900;

    public Velmora.Engine.Graphics.FullScreenMode Mode { get; init; } = Velmora.Engine.Graphics.FullScreenMode.Windowed;

    /// <summary>Stand in for a phone: mobile flag, density, safe-area insets, on-screen keyboard, mouse as a finger.</summary>
    public bool Phone { get; init; }

    /// <summary>Density of the phone stand-in (pixels per density-independent pixel; 160 dpi at 1).</summary>
    public float PhoneDensity { get; init; } = 2.75f;

    public bool Resizable { get; init; } = true;

    /// <summary>Draw into a window that is never shown.</summary>
    public bool Hidden { get; init; }

    /// <summary>Draw with no display at all (real OpenGL through EGL), as tests and journeys do.</summary>
    public bool Offscreen { get; init; }
}
