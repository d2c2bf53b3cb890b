using System.Numerics;

namespace Pathblade.Motor;

// Ropes. Their volumes and holds come with the rope work; until then no character hangs on a rope, and these steps
// keep their places in the two pipelines doing what a character without a rope does.
public sealed partial class CharacterMotor
{
    /// <summary>Whether the hands hold a rope segment; never without ropes.</summary>
    public bool IsHangingOnRope => false;

    /// <summary>Frame step: rope contacts, grabbing and letting go (nothing without ropes).</summary>
    void updateRope(float dt) { }

    /// <summary>Physics step, while hanging on a rope: the swing.</summary>
    void swingRope(float dt) { }

    /// <summary>Jumping off a rope: the rope's speed taken over, and the hands let go. Nothing held, nothing taken.</summary>
    Vector3 jumpOffRope() => Vector3.Zero;
}
