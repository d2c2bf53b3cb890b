namespace Pathblade.Runtime.Input;

/// <summary>
/// Keeps the presses a device reports as events between two frames, for a host that otherwise reads its keys and
/// buttons once a frame. A key or button pressed and let go again within one frame (a quick tap while frames are
/// long, a touchpad's tap-to-click, which lets go at once) would read as never pressed; with this it reads as held
/// for the frame after the press and as released the frame after that. A press the host already saw held (a key's
/// auto-repeat) adds nothing, so a key let go after repeating comes up in the frame it comes up.
/// </summary>
public sealed class PressTaps
{
    /// <summary>Most presses kept for one key between two frames; more in one frame are one too many to matter.</summary>
    public const int MaxPending = 3;

    readonly byte[] pending;
    readonly bool[] deviceHeld;
    readonly bool[] shownDown;

    /// <param name="count">How many keys or buttons, numbered from 0.</param>
    public PressTaps(int count)
    {
        pending = new byte[count];
        deviceHeld = new bool[count];
        shownDown = new bool[count];
    }

    /// <summary>The device reports key or button i going down (from the host's input event, between frames).</summary>
    public void WentDown(int i)
    {
        if ((uint)i >= (uint)pending.Length) return;
        // While the device holds it its events are repeats, not presses.
        if (!deviceHeld[i] && pending[i] < MaxPending) pending[i]++;
    }

    /// <summary>
    /// Whether key or button i counts as down this frame: held by the device now, or pressed since an earlier frame.
    /// A tap shown down comes up in the next frame, and a further tap waits for the frame after, so each is a press.
    /// </summary>
    public bool IsDown(int i, bool heldNow)
    {
        if ((uint)i >= (uint)pending.Length) return heldNow;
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
