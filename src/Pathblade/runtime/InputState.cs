using System.Numerics;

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

    public bool GetKey(Key k) => held[(int)k];

    public bool GetKeyDown(Key k) => pressed[(int)k];

    public bool GetKeyUp(Key k) => released[(int)k];

    /// <summary>Sets a key's state for this frame; a change from up to down counts as pressed this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !held[i]) pressed[i] = true;
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }

    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
