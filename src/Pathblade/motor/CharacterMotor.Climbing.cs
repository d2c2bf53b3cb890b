using System.Numerics;

namespace Pathblade.Motor;

// Edges and ropes. Their volumes and holds come with the edge and rope work; until then no character ever hangs,
// and these steps keep their places in the two pipelines doing what a character that hangs nowhere does.
public sealed partial class CharacterMotor
{
    /// <summary>Whether the character hangs on an edge; never without an edge in reach.</summary>
    public bool IsHangingOnEdge
    {
        get
        {
            _wasHangingOnEdge = false;
            return false;
        }
    }

    /// <summary>Whether the hands hold a rope segment; never without ropes.</summary>
    public bool IsHangingOnRope => false;

    /// <summary>Frame step: follows the held edge (nothing without one).</summary>
    void updateEdge() { }

    /// <summary>Frame step: rope contacts, grabbing and letting go (nothing without ropes).</summary>
    void updateRope(float dt) { }

    /// <summary>Physics step: moves the body while hanging on or climbing over an edge (nothing without one).</summary>
    void applyEdge(float dt) { }

    /// <summary>Physics step, while hanging on an edge: whether to start climbing over it.</summary>
    void decideEdgeClimb() { }

    /// <summary>Physics step, while hanging on an edge: the hold that replaces gravity.</summary>
    void holdOnEdge(float dt) { }

    /// <summary>Physics step, while hanging on a rope: the swing.</summary>
    void swingRope(float dt) { }

    /// <summary>Jumping off a rope: the rope's speed taken over, and the hands let go. Nothing held, nothing taken.</summary>
    Vector3 jumpOffRope() => Vector3.Zero;

    /// <summary>After a jump the edge in reach is let go of (no edge, nothing to release).</summary>
    void releaseEdge() { }

    /// <summary>Frame step: limb IK onto edges and ropes; the animated pose stands as it is until then.</summary>
    void updateIK(float dt) { }
}
