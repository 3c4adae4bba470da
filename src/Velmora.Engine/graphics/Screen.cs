namespace Velmora.Engine.Graphics;

public enum FullScreenMode
{
    /// <summary>The display switches to the chosen mode and the game owns it.</summary>
    ExclusiveFullScreen,

    /// <summary>A borderless window over the whole display at the desktop's mode.</summary>
    FullScreenWindow,

    /// <summary>A window with its frame.</summary>
    Windowed,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

public readonly record struct Resolution(int Width, int Height, float RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate:0.##}Hz";
}

/// <summary>What the window host does when the game asks for another size or mode.</summary>
internal interface IDisplayHost
{
    void SetResolution(int width, int height, FullScreenMode mode);

    Resolution CurrentDisplayMode { get; }

    IReadOnlyList<Resolution> DisplayModes { get; }
}

/// <summary>
/// The drawing surface as the game sees it: size in pixels, density, the safe area, orientation and display mode.
/// On a desktop the whole window is safe and the orientation is sideways. The phone stand-in sets
/// <see cref="IsPhone"/>, a density, safe-area insets and an on-screen keyboard, and takes the orientation from
/// the window's shape.
/// </summary>
public static class Screen
{
    internal static IDisplayHost? Host { get; set; }

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display (96 at a scale of one on a desktop).</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>True for a phone, or the phone stand-in: the game takes its phone branches.</summary>
    public static bool IsPhone { get; private set; }

    public static ScreenOrientation Orientation =>
        IsPhone && Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Which turns the phone may follow by itself; kept for the layout code, the stand-in follows the window.</summary>
    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; }

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The part of the screen not covered by notches, rounded corners or system bars, in pixels.</summary>
    public static Rect SafeArea
    {
        get
        {
            if (!IsPhone)
                return new Rect(0, 0, Width, Height);
            var i = phoneInsets;
            // Held upright the notch is at the top and the home bar below; sideways they sit left and right.
            return Orientation == ScreenOrientation.Portrait
                ? Rect.MinMax(0, i.Bottom, Width, Math.Max(i.Bottom, Height - i.Top))
                : Rect.MinMax(i.Top, i.Bottom / 2f, Math.Max(i.Top, Width - i.Top), Height);
        }
    }

    public static bool KeyboardVisible { get; private set; }

    /// <summary>Height in pixels of the on-screen keyboard while it shows (phones only).</summary>
    public static int KeyboardHeight => KeyboardVisible ? (int)(Height * (Orientation == ScreenOrientation.Portrait ? phoneKeyboardShare : phoneKeyboardShare * 1.35f)) : 0;

    /// <summary>The strip along the bottom that the on-screen keyboard covers, empty when hidden.</summary>
    public static Rect KeyboardArea => new(0, 0, Width, KeyboardHeight);

    public static FullScreenMode FullScreenMode { get; private set; } = FullScreenMode.Windowed;

    public static bool FullScreen => FullScreenMode != FullScreenMode.Windowed;

    /// <summary>The monitor's current mode.</summary>
    public static Resolution CurrentResolution => Host?.CurrentDisplayMode ?? new Resolution(Width, Height, 60);

    /// <summary>The exclusive modes the monitor offers, largest first.</summary>
    public static IReadOnlyList<Resolution> Resolutions => Host?.DisplayModes ?? [CurrentResolution];

    /// <summary>Raised after the size, density, orientation, safe area or keyboard changed.</summary>
    public static event Action? Changed;

    static (float Top, float Bottom) phoneInsets;
    static float phoneKeyboardShare = 0.38f;

    /// <summary>Asks for a window of this size, a borderless full-screen window or an exclusive mode. Ignored on phones.</summary>
    public static void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (IsPhone)
            return;
        Host?.SetResolution(width, height, mode);
    }

    internal static void SetSize(int width, int height, float dpi)
    {
        if (width == Width && height == Height && dpi == Dpi)
            return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
        Changed?.Invoke();
    }

    internal static void SetMode(FullScreenMode mode) => FullScreenMode = mode;

    /// <summary>Turns the phone stand-in on: insets in pixels and the keyboard's share of the screen height.</summary>
    internal static void SetPhone(bool phone, float topInset, float bottomInset, float keyboardShare)
    {
        IsPhone = phone;
        phoneInsets = (topInset, bottomInset);
        phoneKeyboardShare = keyboardShare;
        Changed?.Invoke();
    }

    internal static void SetKeyboardShown(bool shown)
    {
        if (!IsPhone || KeyboardVisible == shown)
            return;
        KeyboardVisible = shown;
        Changed?.Invoke();
    }
}
