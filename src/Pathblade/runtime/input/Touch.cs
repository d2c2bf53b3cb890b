using System.Numerics;

namespace Pathblade.Runtime.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom left (y up).</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 DeltaPosition;

    public TouchPhase Phase;

    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }
}
