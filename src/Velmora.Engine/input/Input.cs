using System.Numerics;
using System.Text;

namespace Velmora.Engine.Input;

/// <summary>
/// Keys, both mouse buttons, the wheel and up to ten touches, as they stand this frame. "Down" and "up" hold for
/// the one frame in which the change came. Positions are in pixels from the bottom left of the window.
/// With the phone stand-in the mouse is a finger: it moves touch 0 (and still reads as the left button).
/// </summary>
public static class Input
{
    const int KeyCount = (int)KeyCode.Mouse2 + 1;
    const int MaxTouches = 10;

    /// <summary>Wheel units per notch, as the game's zoom speeds expect.</summary>
    public const float WheelPerNotch = 0.1f;

    static readonly bool[] held = new bool[KeyCount];
    static readonly bool[] down = new bool[KeyCount];
    static readonly bool[] up = new bool[KeyCount];
    static readonly Touch[] touches = new Touch[MaxTouches];
    static readonly StringBuilder typed = new();
    static int touchCount;
    static bool anyDown;
    static string inputString = "";

    /// <summary>Keyboard focus or text entry handlers that live with the window; none in tests without one.</summary>
    internal static Action<Rect?>? TextEntryHandler { get; set; }

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame, 0.1 a notch, positive away from the player.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The vertical wheel this frame, 0.1 a notch.</summary>
    public static float MouseWheel => MouseScrollDelta.Y;

    /// <summary>True while the pointer is inside the window.</summary>
    public static bool MousePresent { get; private set; } = true;

    public static bool TouchSupported => Velmora.Engine.Graphics.Screen.IsPhone || touchCount > 0;

    public static int TouchCount => touchCount;

    /// <summary>Characters typed this frame (not the keys that edit, such as Backspace).</summary>
    public static string InputString => inputString;

    /// <summary>Text the input method is still composing, and where its caret stands.</summary>
    public static string CompositionString { get; private set; } = "";

    public static int CompositionCursor { get; private set; }

    public static bool IsTextEntryActive { get; private set; }

    public static bool AnyKey
    {
        get
        {
            foreach (var h in held)
                if (h)
                    return true;
            return false;
        }
    }

    public static bool AnyKeyDown => anyDown;

    public static bool GetKey(KeyCode key) => held[(int)key];

    public static bool GetKeyDown(KeyCode key) => down[(int)key];

    public static bool GetKeyUp(KeyCode key) => up[(int)key];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && held[(int)KeyCode.Mouse0 + button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && down[(int)KeyCode.Mouse0 + button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && up[(int)KeyCode.Mouse0 + button];

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {touchCount} touches, not {index + 1}.");
        return touches[index];
    }

    public static bool ShiftHeld => held[(int)KeyCode.LeftShift] || held[(int)KeyCode.RightShift];

    public static bool ControlHeld => held[(int)KeyCode.LeftControl] || held[(int)KeyCode.RightControl] ||
        held[(int)KeyCode.LeftCommand] || held[(int)KeyCode.RightCommand];

    public static bool AltHeld => held[(int)KeyCode.LeftAlt] || held[(int)KeyCode.RightAlt];

    /// <summary>Starts text entry (the input method, and the phone's on-screen keyboard) for a field at this area.</summary>
    public static void BeginTextEntry(Rect fieldArea)
    {
        IsTextEntryActive = true;
        TextEntryHandler?.Invoke(fieldArea);
        Velmora.Engine.Graphics.Screen.SetKeyboardShown(true);
    }

    public static void EndTextEntry()
    {
        if (!IsTextEntryActive)
            return;
        IsTextEntryActive = false;
        CompositionString = "";
        TextEntryHandler?.Invoke(null);
        Velmora.Engine.Graphics.Screen.SetKeyboardShown(false);
    }

    // ---- fed by the window host ----

    /// <summary>Ends the previous frame's one-frame states; the host calls it before it hands on new events.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        anyDown = false;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        typed.Clear();
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            t.Phase = t.EndPending ? TouchPhase.Ended : TouchPhase.Stationary;
            t.EndPending = false;
            t.DeltaPosition = Vector2.Zero;
            touches[kept++] = t;
        }
        touchCount = kept;
    }

    /// <summary>Publishes what came in since <see cref="BeginFrame"/>.</summary>
    internal static void EndEvents() => inputString = typed.Length == 0 ? "" : typed.ToString();

    internal static void SetKey(KeyCode key, bool pressed)
    {
        if (key == KeyCode.None)
            return;
        int k = (int)key;
        if (pressed)
        {
            if (!held[k])
            {
                down[k] = true;
                anyDown = true;
            }
            held[k] = true;
        }
        else if (held[k])
        {
            held[k] = false;
            up[k] = true;
        }
    }

    internal static void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    internal static void SetMousePresent(bool present) => MousePresent = present;

    internal static void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button < 3)
            SetKey(KeyCode.Mouse0 + button, pressed);
    }

    internal static void AddWheel(float notchesX, float notchesY) =>
        MouseScrollDelta += new Vector2(notchesX, notchesY) * WheelPerNotch;

    internal static void AddText(string text)
    {
        typed.Append(text);
        CompositionString = "";
    }

    internal static void SetComposition(string text, int cursor)
    {
        CompositionString = text;
        CompositionCursor = cursor;
    }

    internal static void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        int i = 0;
        while (i < touchCount && touches[i].FingerId != fingerId)
            i++;
        if (i == touchCount)
        {
            if (phase != TouchPhase.Began || touchCount == MaxTouches)
                return;
            touches[touchCount++] = new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began, TapCount = 1 };
            return;
        }
        ref var t = ref touches[i];
        t.DeltaPosition += position - t.Position;
        t.Position = position;
        // A touch that began this frame keeps Began even if it moved, and a tap that also ended this frame ends in
        // the next, so that it is seen down once; one that ended this frame keeps Ended.
        if (phase == TouchPhase.Ended && t.Phase == TouchPhase.Began)
            t.EndPending = true;
        else if (phase is TouchPhase.Ended or TouchPhase.Canceled || t.Phase != TouchPhase.Began)
            t.Phase = phase;
    }

    /// <summary>Forgets everything held: focus went elsewhere, so no key stays stuck down.</summary>
    internal static void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++)
            SetKey((KeyCode)k, false);
        for (int i = 0; i < touchCount; i++)
            touches[i].Phase = TouchPhase.Canceled;
    }
}
