using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;

namespace Pathblade.Desktop;

/// <summary>
/// Turns the keyboard, mouse, touch screen, gamepad and the autoplay script into the runtime's input state, once a
/// frame before the frame runs. The gamepad presses the same keys as the keyboard: left stick and d-pad the arrows,
/// A space and enter, X the 1 key, B and Start escape (so A presses the focused
/// menu button and B goes back). Screen points go to the runtime with the origin at the bottom left.
/// </summary>
public sealed class InputDevices
{
    static readonly Key[] keys = Enum.GetValues<Key>();
    readonly Keys[] deviceKeys = new Keys[keys.Length];
    // The game's key for each of the device's (Keys values fit in a byte).
    readonly Key[] fromDevice = new Key[256];
    readonly PressTaps keyTaps = new(keys.Length);
    readonly PressTaps clickTaps = new(InputState.MouseButtonCount);
    readonly bool[] scriptHeld = new bool[keys.Length];
    readonly Touch[] previousTouches = new Touch[InputState.MaxTouches];
    int previousTouchCount;
    bool scriptPointerUsed, scriptPointerDown;
    Vector2 scriptPointer;
    bool touchConnected;
    double nextTouchCheck;

    public InputDevices()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            deviceKeys[i] = Enum.TryParse<Keys>(keys[i].ToString(), out var k) ? k : Keys.None;
            if (deviceKeys[i] != Keys.None && (uint)deviceKeys[i] < (uint)fromDevice.Length) fromDevice[(int)deviceKeys[i]] = keys[i];
        }
    }

    /// <summary>Mouse clicks are taken from the window library's events as they come, so a click let go within a frame counts.</summary>
    public void WatchClicks() => WindowPointer.WatchClicks(clickTaps);

    /// <summary>The window's key event: a press seen here counts even when the key is up again by the next frame.</summary>
    public void DeviceKeyDown(Keys key)
    {
        if ((uint)key < (uint)fromDevice.Length && fromDevice[(int)key] != Key.None) keyTaps.WentDown((int)fromDevice[(int)key]);
    }

    /// <summary>The game window's native handle; its own pointer motion is read through it (see <see cref="WindowPointer"/>).</summary>
    public IntPtr WindowHandle { get; set; }

    /// <summary>A window resize asked for by the script, taken by the host.</summary>
    public Point? RequestedResize { get; set; }

    public void Apply(InputScriptEvent e)
    {
        switch (e.Action)
        {
            case InputScriptAction.KeyDown: scriptHeld[(int)e.Key] = true; break;
            case InputScriptAction.KeyUp: scriptHeld[(int)e.Key] = false; break;
            case InputScriptAction.PointerDown: scriptPointerUsed = scriptPointerDown = true; scriptPointer = new Vector2(e.X, e.Y); break;
            case InputScriptAction.PointerMove: scriptPointerUsed = true; scriptPointer = new Vector2(e.X, e.Y); break;
            case InputScriptAction.PointerUp: scriptPointerUsed = true; scriptPointerDown = false; scriptPointer = new Vector2(e.X, e.Y); break;
            case InputScriptAction.Resize: RequestedResize = new Point(e.X, e.Y); break;
        }
    }

    /// <summary>Fills the runtime's input for the coming frame.</summary>
    public void Fill(InputState input, int width, int height, bool windowActive, double realTime)
    {
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        input.IsMobile = false;

        var kb = windowActive ? Keyboard.GetState() : default;
        var pad = GamePad.GetState(PlayerIndex.One);
        bool padOn = pad.IsConnected;
        var stick = padOn ? pad.ThumbSticks.Left : Microsoft.Xna.Framework.Vector2.Zero;
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            bool down = keyTaps.IsDown(i, deviceKeys[i] != Keys.None && kb.IsKeyDown(deviceKeys[i])) || scriptHeld[i];
            if (padOn) down |= PadPresses(k, pad, stick);
            input.SetKey(k, down);
        }

        var mouse = Mouse.GetState();
        int mx = mouse.X, my = mouse.Y;
        // A drag keeps moving even where the desktop-wide reading stands still while the button is held.
        if (WindowPointer.TryGet(WindowHandle, out int wx, out int wy))
        {
            mx = wx;
            my = wy;
        }
        // Once a script moves the pointer it owns the position, so a real mouse resting on the screen cannot disturb it.
        var pos = scriptPointerUsed ? scriptPointer : new Vector2(mx, my);
        input.MousePosition = new Vector2(pos.X, height - pos.Y);
        bool inside = mx >= 0 && my >= 0 && mx < width && my < height;
        // Every frame asks all three, so a click seen while the window was away is used up, not kept for later.
        bool left = clickTaps.IsDown(0, mouse.LeftButton == ButtonState.Pressed);
        bool right = clickTaps.IsDown(1, mouse.RightButton == ButtonState.Pressed);
        bool middle = clickTaps.IsDown(2, mouse.MiddleButton == ButtonState.Pressed);
        input.SetMouseButton(0, scriptPointerDown || (windowActive && inside && left));
        input.SetMouseButton(1, windowActive && inside && right);
        input.SetMouseButton(2, windowActive && inside && middle);

        FillTouches(input, width, height, realTime);
    }

    static bool PadPresses(Key k, GamePadState pad, Microsoft.Xna.Framework.Vector2 stick) => k switch
    {
        Key.Left => pad.DPad.Left == ButtonState.Pressed || stick.X < -0.5f,
        Key.Right => pad.DPad.Right == ButtonState.Pressed || stick.X > 0.5f,
        Key.Up => pad.DPad.Up == ButtonState.Pressed || stick.Y > 0.5f,
        Key.Down => pad.DPad.Down == ButtonState.Pressed || stick.Y < -0.5f,
        Key.Space => pad.Buttons.A == ButtonState.Pressed,
        Key.D1 => pad.Buttons.X == ButtonState.Pressed,
        Key.Enter => pad.Buttons.A == ButtonState.Pressed,
        Key.Escape => pad.Buttons.Start == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed,
        _ => false,
    };

    void FillTouches(InputState input, int width, int height, double realTime)
    {
        // Asking for touches costs a copy each time; a machine without a touch screen is asked only now and then.
        if (realTime >= nextTouchCheck)
        {
            touchConnected = TouchPanel.GetCapabilities().IsConnected;
            nextTouchCheck = realTime + 2.0;
        }
        input.ClearTouches();
        if (!touchConnected) return;
        TouchPanel.DisplayWidth = width;
        TouchPanel.DisplayHeight = height;
        var state = TouchPanel.GetState();
        int count = 0;
        foreach (var t in state)
        {
            if (count == InputState.MaxTouches) break;
            var p = new Vector2(t.Position.X, height - t.Position.Y);
            var delta = Vector2.Zero;
            for (int i = 0; i < previousTouchCount; i++)
                if (previousTouches[i].FingerId == t.Id) delta = p - previousTouches[i].Position;
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Released => TouchPhase.Ended,
                TouchLocationState.Moved => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                _ => TouchPhase.Canceled,
            };
            var touch = new Touch(t.Id, p, delta, phase);
            input.AddTouch(touch);
            previousTouches[count++] = touch;
        }
        previousTouchCount = count;
    }
}
