using System.Numerics;
using SDL;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Tests.Graphics;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Tests.Input;

/// <summary>Events go in as the window system would send them and come out of <see cref="InputState"/>.</summary>
public class InputTests : GpuTest
{
    /// <summary>
    /// SDL_Event is a union whose members all begin with the event type, so setting the type inside
    /// the key member also sets it for the whole event.
    /// </summary>
    static SDL_Event Key(SDL_Keycode key, bool down) => new()
    {
        key = new SDL_KeyboardEvent { type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP, key = key, down = down },
    };

    /// <summary>
    /// Buttons are numbered as SDL does, 1 for left and 3 for right, and x and y count from the top
    /// left.
    /// </summary>
    static SDL_Event Button(byte button, bool down, float x, float y) => new()
    {
        button = new SDL_MouseButtonEvent { type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, button = button, down = down, x = x, y = y },
    };

    static SDL_Event Wheel(float notches) => new()
    {
        wheel = new SDL_MouseWheelEvent { type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL, y = notches, direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL },
    };

    /// <summary>
    /// Queues all events first and pumps once, so they land in the same frame. With no arguments it
    /// simply passes a frame.
    /// </summary>
    static void Pump(params SDL_Event[] events)
    {
        foreach (var e in events)
            Window.Push(e);
        Window.PumpEvents();
    }

    [Fact]
    public void A_key_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        Pump(Key(SDL_Keycode.SDLK_W, true));
        Assert.True(InputState.GetKeyDown(KeyCode.W));
        Assert.True(InputState.GetKey(KeyCode.W));
        Pump();
        Assert.False(InputState.GetKeyDown(KeyCode.W));
        Assert.True(InputState.GetKey(KeyCode.W));
        // Enter on the keypad goes down and up within one pump. Both edges must still be reported,
        // or a quick tap would be lost between two frames.
        Pump(Key(SDL_Keycode.SDLK_W, false), Key(SDL_Keycode.SDLK_KP_ENTER, true), Key(SDL_Keycode.SDLK_KP_ENTER, false));
        Assert.True(InputState.GetKeyUp(KeyCode.W));
        Assert.False(InputState.GetKey(KeyCode.W));
        Assert.True(InputState.GetKeyDown(KeyCode.KeypadEnter) && InputState.GetKeyUp(KeyCode.KeypadEnter));
        Pump();
        Assert.False(InputState.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void Both_buttons_and_the_wheel_read_in_pixels_from_the_bottom_left()
    {
        // SDL's button 3 reads as button 1 here, y = 4 from the top becomes Size - 4 from the
        // bottom, and two notches read as 0.2, which is 0.1 a notch.
        Pump(Button(3, true, 10, 4), Wheel(2));
        Assert.True(InputState.GetMouseButtonDown(1));
        Assert.False(InputState.GetMouseButton(0));
        Assert.Equal(new Vector2(10, Size - 4), InputState.MousePosition);
        Assert.Equal(0.2f, InputState.MouseWheel, 4);
        // No wheel event comes in this frame, so the wheel falls back to zero instead of keeping
        // its last value.
        Pump(Button(3, false, 10, 4), Button(1, true, 0, 0));
        Assert.True(InputState.GetMouseButtonUp(1));
        Assert.True(InputState.GetMouseButtonDown(0));
        Assert.Equal(0f, InputState.MouseWheel);
    }

    [Fact]
    public void Touches_begin_move_stay_and_end_with_their_movement()
    {
        InputState.BeginFrame();
        InputState.SetTouch(7, TouchPhase.Began, new Vector2(10, 10));
        InputState.SetTouch(9, TouchPhase.Began, new Vector2(50, 50));
        // A move in the same frame as the start does not hide the start: the phase stays Began
        // until the next frame.
        InputState.SetTouch(7, TouchPhase.Moved, new Vector2(12, 10));
        Assert.Equal(2, InputState.TouchCount);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        InputState.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, InputState.GetTouch(0).Phase);
        // Finger 9 goes from (50, 50) to (40, 45), hence the movement of (-10, -5) read below.
        InputState.SetTouch(9, TouchPhase.Moved, new Vector2(40, 45));
        InputState.SetTouch(7, TouchPhase.Ended, new Vector2(12, 10));
        Assert.Equal(new Vector2(-10, -5), InputState.GetTouch(1).DeltaPosition);
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        // The finger that ended is dropped by the next BeginFrame, and finger 9 moves from index 1
        // to index 0. Indexes are therefore no lasting identity; FingerId is.
        InputState.BeginFrame();
        Assert.Equal(1, InputState.TouchCount);
        Assert.Equal(9, InputState.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(1));
    }

    [Fact]
    public void A_click_or_tap_let_go_within_one_frame_is_held_for_that_frame_and_released_in_the_next()
    {
        static bool LeftHeld()
        {
            var samples = new List<Velmora.Engine.Widgets.PointerSample>();
            Velmora.Engine.Widgets.WidgetSystem.ReadPlatformPointers(samples);
            // Single also demands that exactly one sample carries the id -1, so the test fails if
            // the mouse pointer is missing or listed twice.
            return samples.Single(s => s.Id == -1).LeftHeld;
        }
        InputState.SetMousePresent(true);
        // Press and release arrive in one pump. The pointer sample reports the button as held for
        // this frame and lets go in the next, so code that compares frames sees both edges.
        Pump(Button(1, true, 10, 4), Button(1, false, 10, 4));
        Assert.True(LeftHeld());
        Pump();
        Assert.False(LeftHeld());

        InputState.BeginFrame();
        // The same rule for touch, spread over three frames: Began although the finger has already
        // lifted, then Ended, then gone.
        InputState.SetTouch(3, TouchPhase.Began, new Vector2(10, 10));
        InputState.SetTouch(3, TouchPhase.Ended, new Vector2(10, 10));
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        InputState.BeginFrame();
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        InputState.BeginFrame();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Events_handed_in_between_frames_count_in_the_next_frame()
    {
        // Injected input waits for the next PumpEvents. The position counts from the top like a
        // window event, but the button uses the engine's own numbering, where 0 is left.
        Window.InjectPointer(10, 4, 0, pressed: true);
        Window.InjectKey(KeyCode.Return, pressed: true);
        Window.InjectText("é!");
        Window.InjectWheel(-1);
        Window.PumpEvents();
        Assert.True(InputState.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, Size - 4), InputState.MousePosition);
        Assert.True(InputState.GetKeyDown(KeyCode.Return));
        Assert.Equal("é!", InputState.InputString);
        Assert.Equal(-0.1f, InputState.MouseWheel, 4);
        Window.InjectPointer(10, 4, 0, pressed: false);
        Window.InjectKey(KeyCode.Return, pressed: false);
        Window.PumpEvents();
        Assert.True(InputState.GetMouseButtonUp(0) && InputState.GetKeyUp(KeyCode.Return));
        // Typed text lasts one frame, like the down and up edges.
        Assert.Equal("", InputState.InputString);
    }

    [Fact]
    public void Losing_focus_lets_go_of_every_held_key()
    {
        Pump(Key(SDL_Keycode.SDLK_LSHIFT, true));
        Assert.True(InputState.ShiftHeld);
        // No release event for the key is sent, so the key can be let go only by the loss of
        // focus.
        Pump(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, windowID = Window.Id } });
        Assert.False(InputState.ShiftHeld);
        // Gives the focus back, since the window is shared with whatever runs afterwards.
        Pump(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, windowID = Window.Id } });
    }
}

public class ScreenTests
{
    [Fact]
    public void The_phone_stand_in_takes_orientation_from_the_shape_and_keeps_its_bars_out_of_the_safe_area()
    {
        try
        {
            Screen.SetPhone(true, topInset: 88, bottomInset: 44, keyboardShare: 0.4f);
            // Upright, the safe area runs from 44 at the bottom to 2400 - 88 = 2312 at the top.
            // The keyboard share of 0.4 gives 0.4 * 2400 = 960 pixels of keyboard.
            Screen.SetSize(1080, 2400, 440);
            Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
            Assert.Equal(Rect.MinMax(0, 44, 1080, 2312), Screen.SafeArea);
            InputState.BeginTextEntry(new Rect(0, 1000, 500, 80));
            Assert.Equal(960, Screen.KeyboardHeight);
            InputState.EndTextEntry();
            Assert.Equal(0, Screen.KeyboardHeight);

            // On its side, the inset of 88 applies to both the left and the right edge, so x runs
            // from 88 to 2400 - 88 = 2312. The bottom inset drops to 22, half of the 44 given, and
            // the top has none.
            Screen.SetSize(2400, 1080, 440);
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
            Assert.Equal(Rect.MinMax(88, 22, 2312, 1080), Screen.SafeArea);
        }
        finally
        {
            // Screen is static, so the phone settings and size would otherwise leak into other
            // tests. The check after this block confirms that no inset is left.
            Screen.SetPhone(false, 0, 0, 0);
            Screen.SetSize(64, 64, 96);
        }
        Assert.Equal(new Rect(0, 0, 64, 64), Screen.SafeArea);
    }
}

public class PhoneStandInTests : GpuTest
{
    static SDL_Event Button(byte button, bool down, float x, float y) => new()
    {
        button = new SDL_MouseButtonEvent { type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, button = button, down = down, x = x, y = y },
    };

    static SDL_Event Motion(float x, float y) => new() { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = x, y = y } };

    static SDL_Event Ctrl(bool down) => new()
    {
        key = new SDL_KeyboardEvent { type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP, key = SDL_Keycode.SDLK_LCTRL, down = down },
    };

    static void Pump(params SDL_Event[] events)
    {
        foreach (var e in events)
            Window.Push(e);
        Window.PumpEvents();
    }

    [Fact]
    public void The_mouse_is_a_finger_and_ctrl_adds_a_mirrored_one_for_pinching()
    {
        Window.UsePhoneStandIn(true);
        try
        {
            Assert.True(Screen.IsPhone);
            // The right button has no counterpart on a phone, so it shows up neither as a mouse
            // button nor as a touch.
            Pump(Button(3, true, 5, 5));
            Assert.False(InputState.GetMouseButton(1));
            Assert.Equal(0, InputState.TouchCount);

            // Ctrl goes in before the press so that it is already held when the finger lands. The
            // mouse at (10, 10) from the top is (10, 54) from the bottom, and its partner is
            // mirrored through the centre of the 64-pixel screen: (64 - 10, 64 - 54) = (54, 10).
            Pump(Ctrl(true), Button(1, true, 10, 10));
            Assert.Equal(2, InputState.TouchCount);
            Assert.Equal(new Vector2(10, 54), InputState.GetTouch(0).Position);
            Assert.Equal(new Vector2(54, 10), InputState.GetTouch(1).Position);
            Assert.True(InputState.GetMouseButtonDown(0));

            // The pointer moves to (4, 48) counted from the bottom, a step of (-6, -6). The
            // mirrored finger makes the opposite step, which is what turns a drag into a pinch.
            Pump(Motion(4, 16));
            Assert.Equal(TouchPhase.Moved, InputState.GetTouch(0).Phase);
            Assert.Equal(new Vector2(-6, -6), InputState.GetTouch(0).DeltaPosition);
            Assert.Equal(new Vector2(6, 6), InputState.GetTouch(1).DeltaPosition);

            Pump(Button(1, false, 4, 16), Ctrl(false));
            Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
            Assert.Equal(TouchPhase.Ended, InputState.GetTouch(1).Phase);
            // With Ctrl released a press makes a single finger, and the two that ended in the
            // previous frame no longer count.
            Pump(Button(1, true, 20, 20));
            Assert.Equal(1, InputState.TouchCount);
            Pump(Button(1, false, 20, 20));

            // Entering text raises the stand-in's keyboard over the bottom of the screen.
            InputState.BeginTextEntry(new Rect(0, 40, 64, 10));
            Assert.True(Screen.KeyboardHeight > 10);
            var shot = Path.Combine(Path.GetTempPath(), $"velmora-keys-{Guid.NewGuid():N}.png");
            // The capture is requested first and the file is read only after Render has drawn a
            // frame.
            RenderPipeline.CaptureScreenshot(shot);
            Render();
            var withKeys = Texture2D.FromImage(File.ReadAllBytes(shot))!;
            File.Delete(shot);
            // Pixel rows count from the bottom: row 1 lies inside the keyboard panel, and the top
            // row lies above it.
            AssertColor(new Color32(31, 33, 38), withKeys.GetPixel32(0, 1), where: "keyboard panel");
            AssertColor(new Color32(0, 0, 0), withKeys.GetPixel32(0, Size - 1), where: "above the keyboard");
            InputState.EndTextEntry();
            Assert.Equal(0, Screen.KeyboardHeight);
        }
        finally
        {
            Window.UsePhoneStandIn(false);
        }
    }
}
