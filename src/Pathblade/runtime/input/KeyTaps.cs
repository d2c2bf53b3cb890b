namespace Pathblade.Runtime.Input;

/// <summary>
/// Keeps the key presses a device reports as events between two frames, for a host that otherwise reads its keys
/// once a frame. A key pressed and let go again within one long frame (a quick tap while the machine is slow, or
/// while a scene loads) would read as never pressed; with this it reads as held for the frame after the tap and as
/// released the frame after that. A press the host already saw held (the device's auto-repeat) adds nothing, so
/// a key let go after repeating comes up in the frame it comes up.
/// </summary>
public sealed class KeyTaps
{
    /// <summary>Most presses kept for one key between two frames; more in one frame are one too many to matter.</summary>
    public const int MaxPending = 3;

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly byte[] pending = new byte[KeyCount];
    readonly bool[] deviceHeld = new bool[KeyCount];
    readonly bool[] shownDown = new bool[KeyCount];

    /// <summary>The device reports the key going down (called from the host's key event, between frames).</summary>
    public void WentDown(Key k)
    {
        int i = (int)k;
        if ((uint)i >= (uint)KeyCount || k == Key.None) return;
        // While the device holds the key its events are repeats, not presses.
        if (!deviceHeld[i] && pending[i] < MaxPending) pending[i]++;
    }

    /// <summary>
    /// Whether the key counts as down this frame: held by the device now, or pressed since an earlier frame. A tap
    /// shown down comes up in the next frame, and a further tap waits for the frame after, so each is a press.
    /// </summary>
    public bool IsDown(Key k, bool heldNow)
    {
        int i = (int)k;
        bool down;
        if (heldNow)
        {
            pending[i] = 0;
            down = true;
        }
        else if (pending[i] > 0 && !shownDown[i])
        {
            pending[i]--;
            down = true;
        }
        else down = false;
        deviceHeld[i] = heldNow;
        shownDown[i] = down;
        return down;
    }
}
