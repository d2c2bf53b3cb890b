using System.Numerics;
using Pathblade.Runtime.Input;

namespace Pathblade.Runtime;

/// <summary>Keyboard keys the game knows, named as the desktop host's keys are.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down, Space, Enter, Escape, Tab, Back,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player's devices say this frame. The host (window or test) writes it before the frame; the game reads it.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] pressed = new bool[KeyCount];
    readonly bool[] released = new bool[KeyCount];

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>True on phones and tablets, where touch is the only pointer.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Mouse position in pixels from the bottom left of the screen (y up), as screen points are everywhere in the game.</summary>
    public Vector2 MousePosition { get; set; }

    bool keysWithheld;

    public bool GetKey(Key k) => !keysWithheld && held[(int)k];

    public bool GetKeyDown(Key k) => !keysWithheld && pressed[(int)k];

    public bool GetKeyUp(Key k) => !keysWithheld && released[(int)k];

    /// <summary>
    /// The key's press this frame has been used (it pressed a button on the screen): the rest of the frame reads it
    /// as not pressed, though still held, so one press does not also act in the game.
    /// </summary>
    public void UseKeyDown(Key k) => pressed[(int)k] = false;

    /// <summary>True from <see cref="WithholdKeys"/> to the end of the frame.</summary>
    public bool KeysWithheld => keysWithheld;

    /// <summary>
    /// Every key reads as up for the rest of this frame: a screen over the game (an advert) has taken them. A key
    /// still held when it stops reads as held again but not as pressed, so nothing behind it acts on a stale press.
    /// </summary>
    public void WithholdKeys() => keysWithheld = true;

    /// <summary>Sets a key's state for this frame; a change from up to down counts as pressed this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !held[i]) pressed[i] = true;
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }

    // --- mouse ---

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public const int MouseButtonCount = 3;

    /// <summary>The pointer id of the mouse in pointer queries; touches use their finger ids.</summary>
    public const int MousePointerId = -1;

    readonly bool[] mouseHeld = new bool[MouseButtonCount];
    readonly bool[] mousePressed = new bool[MouseButtonCount];
    readonly bool[] mouseReleased = new bool[MouseButtonCount];

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mousePressed[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && mouseReleased[button];

    /// <summary>Sets a mouse button for this frame; changes count as pressed or released this frame.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtonCount) return;
        if (down && !mouseHeld[button]) mousePressed[button] = true;
        if (!down && mouseHeld[button]) mouseReleased[button] = true;
        mouseHeld[button] = down;
    }

    // --- touches ---

    /// <summary>Most fingers tracked at once; more are ignored.</summary>
    public const int MaxTouches = 10;

    readonly Touch[] touches = new Touch[MaxTouches];

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index), $"There are {TouchCount} touches this frame.");
        return touches[index];
    }

    /// <summary>The touch of that finger this frame, if it is on the screen (or just lifted).</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < TouchCount; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            touch = touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>The host replaces the touches every frame: clear, then add each finger.</summary>
    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches) touches[TouchCount++] = touch;
    }

    internal void EndFrame()
    {
        keysWithheld = false;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
    }
}
