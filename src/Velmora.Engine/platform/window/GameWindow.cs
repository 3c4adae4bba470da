using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Silk.NET.OpenGL;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using static SDL.SDL3;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Platform.Window;

/// <summary>
/// The SDL window with its OpenGL 3.3 core context. It turns the window system's events into <see cref="InputState"/>
/// and <see cref="Screen"/> each frame and shows the drawn frame. With <c>SDL_VIDEODRIVER=offscreen</c> it draws
/// through EGL with no X server, which is how tests and journeys run.
/// </summary>
public sealed unsafe class GameWindow : IDisplayHost, IDisposable
{
    // Phone stand-in: system bars in density-independent pixels, and the keyboard's share of the height.
    const float PhoneStatusBarDp = 32f;
    const float PhoneHomeBarDp = 16f;
    const float PhoneKeyboardShare = 0.38f;
    const float DesktopDpi = 96f;
    const float PhoneBaseDpi = 160f;

    readonly SDL_Window* window;
    readonly SDL_GLContextState* context;
    WindowOptions options;
    bool phoneMirrorTouch;
    bool disposed;

    GameWindow(SDL_Window* window, SDL_GLContextState* context, WindowOptions options, GL gl)
    {
        this.window = window;
        this.context = context;
        this.options = options;
        Gl = gl;
    }

    internal GL Gl { get; }

    public bool CloseRequested { get; private set; }

    public bool Focused { get; private set; } = true;

    public bool Minimized { get; private set; }

    /// <summary>The video driver in use ("x11", "wayland", "offscreen", ...).</summary>
    public string VideoDriver => SDL_GetCurrentVideoDriver() ?? "";

    /// <summary>Raised with true when the window gains the keyboard focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the window is minimised and false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Opens the window, or says in one line why it cannot.</summary>
    public static GameWindow? Open(WindowOptions options, out string error)
    {
        error = "";
        if (options.Offscreen)
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        else if (!HasDisplay())
        {
            error = "No display to open a window on: set DISPLAY (or run under Xvfb), or set SDL_VIDEODRIVER=offscreen to draw without one.";
            return null;
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            error = $"Cannot start the window system: {SDL_GetError()}";
            return null;
        }
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (options.Resizable)
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (options.Hidden)
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        var window = SDL_CreateWindow(options.Title, Math.Max(1, options.Width), Math.Max(1, options.Height), flags);
        if (window == null)
        {
            error = $"Cannot open a window: {SDL_GetError()}";
            SDL_Quit();
            return null;
        }
        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            error = $"No OpenGL 3.3 on this machine: {SDL_GetError()}";
            SDL_DestroyWindow(window);
            SDL_Quit();
            return null;
        }
        SDL_GL_MakeCurrent(window, context);
        // The game paces itself (60 frames focused, 15 not); waiting for the display would fight that.
        SDL_GL_SetSwapInterval(0);
        var gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (major * 10 + minor < 33)
        {
            error = $"OpenGL 3.3 is needed; this machine offers {major}.{minor}.";
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
            SDL_Quit();
            return null;
        }
        var host = new GameWindow(window, context, options, gl);
        host.Attach();
        if (options.Mode != FullScreenMode.Windowed && !options.Phone)
            host.SetResolution(options.Width, options.Height, options.Mode);
        return host;
    }

    static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    void Attach()
    {
        GraphicsDevice.Attach(Gl);
        Screen.Host = this;
        UsePhoneStandIn(options.Phone);
        InputState.TextEntryHandler = OnTextEntry;
        Clipboard.Reader = () => SDL_GetClipboardText() ?? "";
        Clipboard.Writer = text => SDL_SetClipboardText(text);
        Cursor.Host = new WindowCursor();
        Log.Info($"[Window] {VideoDriver} {Screen.Width}x{Screen.Height}, {GraphicsDevice.Renderer}, OpenGL {GraphicsDevice.Version}");
    }

    /// <summary>Turns the phone stand-in on or off in a running window.</summary>
    internal void UsePhoneStandIn(bool phone)
    {
        options = options with { Phone = phone };
        float d = options.PhoneDensity;
        Screen.SetPhone(phone, PhoneStatusBarDp * d, PhoneHomeBarDp * d, PhoneKeyboardShare);
        RefreshSize();
    }

    void RefreshSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        float dpi = options.Phone ? PhoneBaseDpi * options.PhoneDensity : DesktopDpi * Math.Max(0.5f, SDL_GetWindowDisplayScale(window));
        Screen.SetSize(w, h, dpi);
    }

    /// <summary>
    /// A pointer event from a journey, at a point in window coordinates (y down from the top left); it takes the
    /// same way as one from the window system, so the phone's finger rules apply too. Like every event it counts
    /// in the next frame, so its "down" and "up" are seen there.
    /// </summary>
    internal void InjectPointer(float x, float y, int button, bool pressed) => injected.Enqueue(() => OnPointer(ToPixels(x, y), button, pressed));

    /// <summary>A key from a journey, seen in the next frame.</summary>
    internal void InjectKey(KeyCode key, bool pressed) => injected.Enqueue(() => InputState.SetKey(key, pressed));

    /// <summary>Wheel notches from a journey (positive away from the player), seen in the next frame.</summary>
    internal void InjectWheel(float notches) => injected.Enqueue(() => InputState.AddWheel(0, notches));

    /// <summary>Typed text from a journey, seen in the next frame.</summary>
    internal void InjectText(string text) => injected.Enqueue(() => InputState.AddText(text));

    readonly Queue<Action> injected = new();

    /// <summary>Hands on everything that happened since the last frame; false once the window should close.</summary>
    public bool PumpEvents()
    {
        InputState.BeginFrame();
        while (injected.TryDequeue(out var inject))
            inject();
        SDL_Event e;
        while (SDL_PollEvent(&e))
            Handle(e);
        InputState.EndEvents();
        return !CloseRequested;
    }

    void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                RefreshSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                SetFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                SetFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                SetMinimized(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                SetMinimized(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER:
                InputState.SetMousePresent(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                InputState.SetMousePresent(false);
                break;
            case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                EngineInfo.RaiseLowMemory();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                InputState.SetKey(KeyMap.From(e.key.key), e.key.down);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                InputState.AddText(Utf8(e.text.text));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                InputState.SetComposition(Utf8(e.edit.text), e.edit.start);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                OnPointer(ToPixels(e.motion.x, e.motion.y), -1, false);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                OnPointer(ToPixels(e.button.x, e.button.y), MouseButton(e.button.button), e.button.down);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                float sign = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                InputState.AddWheel(e.wheel.x * sign, e.wheel.y * sign);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                OnFinger(e);
                break;
        }
    }

    static int MouseButton(byte sdlButton) => sdlButton switch
    {
        1 => 0, // left
        3 => 1, // right
        2 => 2, // middle
        _ => -1,
    };

    Vector2 ToPixels(float x, float y)
    {
        float density = Math.Max(0.01f, SDL_GetWindowPixelDensity(window));
        return new Vector2(x * density, Screen.Height - y * density);
    }

    /// <summary>
    /// The mouse as the game reads it. On the phone stand-in the left button is a finger (touch 0); holding Ctrl
    /// when it goes down adds a second finger mirrored through the middle of the screen, so dragging pinches.
    /// A phone has no other buttons, so they are dropped there.
    /// </summary>
    void OnPointer(Vector2 position, int button, bool pressed)
    {
        InputState.SetMousePosition(position);
        if (!options.Phone)
        {
            if (button >= 0)
                InputState.SetMouseButton(button, pressed);
            return;
        }
        var mirror = new Vector2(Screen.Width, Screen.Height) - position;
        if (button == 0)
        {
            InputState.SetMouseButton(0, pressed);
            var phase = pressed ? TouchPhase.Began : TouchPhase.Ended;
            InputState.SetTouch(0, phase, position);
            if (pressed)
                phoneMirrorTouch = InputState.ControlHeld;
            if (phoneMirrorTouch)
                InputState.SetTouch(1, phase, mirror);
            if (!pressed)
                phoneMirrorTouch = false;
        }
        else if (button < 0 && InputState.GetMouseButton(0))
        {
            InputState.SetTouch(0, TouchPhase.Moved, position);
            if (phoneMirrorTouch)
                InputState.SetTouch(1, TouchPhase.Moved, mirror);
        }
    }

    void OnFinger(in SDL_Event e)
    {
        var f = e.tfinger;
        var position = new Vector2(f.x * Screen.Width, (1f - f.y) * Screen.Height);
        var phase = (SDL_EventType)e.type switch
        {
            SDL_EventType.SDL_EVENT_FINGER_DOWN => TouchPhase.Began,
            SDL_EventType.SDL_EVENT_FINGER_UP => TouchPhase.Ended,
            SDL_EventType.SDL_EVENT_FINGER_CANCELED => TouchPhase.Canceled,
            _ => TouchPhase.Moved,
        };
        // Finger ids are 64-bit; the game only needs them to be unique while the fingers are down.
        InputState.SetTouch((int)((ulong)f.fingerID & 0x7FFFFFFF), phase, position);
    }

    void SetFocus(bool focused)
    {
        if (Focused == focused)
            return;
        Focused = focused;
        if (!focused)
            InputState.ReleaseAll();
        FocusChanged?.Invoke(focused);
    }

    void SetMinimized(bool minimized)
    {
        if (Minimized == minimized)
            return;
        Minimized = minimized;
        PauseChanged?.Invoke(minimized);
    }

    void OnTextEntry(Rect? area)
    {
        if (area is not { } r)
        {
            SDL_StopTextInput(window);
            return;
        }
        float density = Math.Max(0.01f, SDL_GetWindowPixelDensity(window));
        var rect = new SDL_Rect
        {
            x = (int)(r.X / density),
            y = (int)((Screen.Height - r.YMax) / density),
            w = (int)(r.Width / density),
            h = (int)(r.Height / density),
        };
        SDL_SetTextInputArea(window, &rect, 0);
        SDL_StartTextInput(window);
    }

    static string Utf8(byte* text) => text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";

    /// <summary>Makes the window's context current on the calling thread (the new main thread of a test).</summary>
    public void MakeCurrent() => SDL_GL_MakeCurrent(window, context);

    /// <summary>Queues an event as if the window system had sent it; it is handled at the next <see cref="PumpEvents"/>.</summary>
    internal void Push(SDL_Event e) => SDL_PushEvent(&e);

    internal SDL_WindowID Id => SDL_GetWindowID(window);

    /// <summary>Shows the drawn frame.</summary>
    public void Present() => SDL_GL_SwapWindow(window);

    public void SetTitle(string title) => SDL_SetWindowTitle(window, title);

    // ---- display modes ----

    public Resolution CurrentDisplayMode
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode == null ? new Resolution(Screen.Width, Screen.Height, 60) : new Resolution(mode->w, mode->h, mode->refresh_rate);
        }
    }

    public IReadOnlyList<Resolution> DisplayModes
    {
        get
        {
            var list = new List<Resolution>();
            int count;
            var modes = SDL_GetFullscreenDisplayModes(SDL_GetDisplayForWindow(window), &count);
            if (modes != null)
            {
                for (int i = 0; i < count; i++)
                    list.Add(new Resolution(modes[i]->w, modes[i]->h, modes[i]->refresh_rate));
                SDL_free(modes);
            }
            if (list.Count == 0)
                list.Add(CurrentDisplayMode);
            return list;
        }
    }

    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        switch (mode)
        {
            case FullScreenMode.Windowed:
                SDL_SetWindowFullscreen(window, false);
                SDL_SetWindowBordered(window, true);
                SDL_SetWindowSize(window, Math.Max(1, width), Math.Max(1, height));
                break;
            case FullScreenMode.FullScreenWindow:
                SDL_SetWindowFullscreenMode(window, null);
                SDL_SetWindowFullscreen(window, true);
                break;
            case FullScreenMode.ExclusiveFullScreen:
                SDL_DisplayMode closest;
                if (SDL_GetClosestFullscreenDisplayMode(SDL_GetDisplayForWindow(window), width, height, 0, true, &closest))
                    SDL_SetWindowFullscreenMode(window, &closest);
                else
                    SDL_SetWindowFullscreenMode(window, null);
                SDL_SetWindowFullscreen(window, true);
                break;
        }
        SDL_SyncWindow(window);
        if (mode != FullScreenMode.Windowed && (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) == 0)
            CoverDisplay();
        Screen.SetMode(mode);
        RefreshSize();
    }

    /// <summary>
    /// Where the window system will not make a window full screen (an X server with no window manager), a
    /// borderless window laid over the whole display gives the same picture.
    /// </summary>
    void CoverDisplay()
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(window), &bounds))
            return;
        SDL_SetWindowFullscreen(window, false);
        SDL_SetWindowBordered(window, false);
        SDL_SetWindowPosition(window, bounds.x, bounds.y);
        SDL_SetWindowSize(window, bounds.w, bounds.h);
        SDL_SyncWindow(window);
        Log.Info($"[Window] Full screen was refused; a borderless window covers the display at {bounds.w}x{bounds.h}.");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        InputState.TextEntryHandler = null;
        Clipboard.Reader = null;
        Clipboard.Writer = null;
        Cursor.Host = null;
        if (Screen.Host == this)
            Screen.Host = null;
        GraphicsDevice.Detach();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }
}
