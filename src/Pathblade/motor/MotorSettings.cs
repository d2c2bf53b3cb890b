using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Motor;

/// <summary>Movement on the ground.</summary>
public struct WalkSettings
{
    /// <summary>Top speed along the path, units per second (times the speed-up factor).</summary>
    public float Speed;
    /// <summary>Approach rate towards the target speed while there is input (factor per step = rate × step time).</summary>
    public float Acceleration;
    /// <summary>Approach rate towards standstill without input.</summary>
    public float Decceleration;
    /// <summary>Rate at which the body's yaw follows the walk angle.</summary>
    public float TurnSpeed;
    /// <summary>Reach of the obstacle probes beyond the capsule radius.</summary>
    public float ObstacleThreshold;
    /// <summary>Reach of the push probe beyond the capsule radius.</summary>
    public float PushThreshold;

    /// <summary>The defaults every character starts from.</summary>
    public static WalkSettings Default() => new()
    {
        Speed = 5f,
        Acceleration = 10f,
        Decceleration = 20f,
        TurnSpeed = 7f,
        ObstacleThreshold = 0.1f,
        PushThreshold = 0.05f,
    };
}

public struct DashSettings
{
    /// <summary>Each step advances the dash's progress by Speed × step time ÷ dash distance.</summary>
    public float Speed;
    /// <summary>Force given to a body a knocking dash runs into: x along the dasher's facing, y upwards.</summary>
    public Vector2 Push;
    /// <summary>Seconds without gravity after the last dash step, while airborne.</summary>
    public float NoGravityTime;

    /// <summary>The defaults every character starts from.</summary>
    public static DashSettings Default() => new()
    {
        Speed = 15f,
        Push = new Vector2(200f, 200f),
        NoGravityTime = 0.35f,
    };
}

/// <summary>Slope limits, as degrees between the surface normal and the vertical.</summary>
public struct SlopeSettings
{
    /// <summary>Ground steeper than this (and less steep than <see cref="MaxSlopeAngle"/>) is a slide slope.</summary>
    public float MinSlopeAngle;
    /// <summary>Upper limit of a slide slope.</summary>
    public float MaxSlopeAngle;
    /// <summary>Ground less steep than this is walkable.</summary>
    public float MaxWalkAngle;
    /// <summary>Kept for the level data; the motor drives slides by its walk settings.</summary>
    public float SlideSpeed;

    /// <summary>The defaults every character starts from.</summary>
    public static SlopeSettings Default() => new()
    {
        MinSlopeAngle = 25f,
        MaxSlopeAngle = 60f,
        MaxWalkAngle = 35f,
        SlideSpeed = 4f,
    };
}

/// <summary>Movement in the air, jumps and gravity.</summary>
public struct AirSettings
{
    /// <summary>Top speed along the path in the air.</summary>
    public float Speed;
    /// <summary>Approach rate towards the target speed in the air while there is input.</summary>
    public float Acceleration;
    /// <summary>Approach rate towards standstill in the air without input.</summary>
    public float Decceleration;
    /// <summary>Vertical speed set by a jump from the ground.</summary>
    public float GroundJumpStrength;
    /// <summary>Vertical speed set by any jump taken off the ground (second, wall, ledge, rope).</summary>
    public float AirJumpStrength;
    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity;
    /// <summary>Reach of the ground probe below the feet.</summary>
    public float GroundThreshold;

    /// <summary>The defaults every character starts from.</summary>
    public static AirSettings Default() => new()
    {
        Speed = 4f,
        Acceleration = 5f,
        Decceleration = 5f,
        GroundJumpStrength = 10f,
        AirJumpStrength = 10f,
        Gravity = 20f,
        GroundThreshold = 0.2f,
    };
}

/// <summary>Wall slides and wall jumps.</summary>
public struct WallSettings
{
    /// <summary>Speed of the push away from the wall in a wall jump.</summary>
    public float JumpStrength;
    /// <summary>Seconds after a wall jump without air control.</summary>
    public float JumpTime;
    /// <summary>Downward acceleration while on a wall and moving down.</summary>
    public float Gravity;
    /// <summary>Reach of the wall probes beyond the capsule radius.</summary>
    public float Threshold;
    /// <summary>A surface whose normal is more than this many degrees from the vertical is a wall or an obstacle.</summary>
    public float MinAngle;

    /// <summary>The defaults every character starts from.</summary>
    public static WallSettings Default() => new()
    {
        JumpStrength = 5f,
        JumpTime = 0.5f,
        Gravity = 5f,
        Threshold = 0.05f,
        MinAngle = 80f,
    };
}

/// <summary>Edges and ropes.</summary>
public struct ClimbingSettings
{
    /// <summary>While hanging, the feet are held at edge top + EdgeHeight − character height.</summary>
    public float EdgeHeight;
    /// <summary>Gain from movement input to rope swing.</summary>
    public float SwingSpeed;
    /// <summary>Climbing speed on a rope.</summary>
    public float RopeClimbSpeed;
    /// <summary>Largest speed taken over from a swinging rope when jumping off it.</summary>
    public float RopeJumpStrength;
    /// <summary>Seconds after letting go of a rope before that rope can be grabbed again.</summary>
    public float RopeIgnoreTime;

    /// <summary>The defaults every character starts from.</summary>
    public static ClimbingSettings Default() => new()
    {
        EdgeHeight = 0f,
        SwingSpeed = 40f,
        RopeClimbSpeed = 2f,
        RopeJumpStrength = 10f,
        RopeIgnoreTime = 1f,
    };
}

/// <summary>One bone of an IK chain and the share of each correction it takes.</summary>
public struct IKBone
{
    /// <summary>The bone.</summary>
    public Transform? Transform;
    /// <summary>Share of the full correction this bone takes in each solver pass.</summary>
    public float Weight;
    /// <summary>The solver's working node for this bone, filled while it solves.</summary>
    public IKTransform? Link;

    /// <summary>A bone taking the given share of each correction.</summary>
    public IKBone(Transform transform, float weight)
    {
        Transform = transform;
        Weight = weight;
        Link = null;
    }
}

/// <summary>A chain of bones solved towards a target.</summary>
public struct IKChain
{
    /// <summary>Solver passes per frame.</summary>
    public int Iterations;
    /// <summary>The chain's bones; none means no IK on this chain.</summary>
    public IKBone[]? Bones;

    /// <summary>Nothing to solve: no bones, or no passes.</summary>
    public readonly bool IsEmpty => Bones == null || Bones.Length == 0 || Iterations < 1;

    /// <summary>The defaults every character starts from.</summary>
    public static IKChain Default() => new() { Iterations = 2 };
}

/// <summary>Limb IK: the chains and the bones at their ends.</summary>
public struct IKSettings
{
    /// <summary>Left arm, solved towards the left hand's target.</summary>
    public IKChain LeftArmChain;
    /// <summary>Right arm, solved towards the right hand's target.</summary>
    public IKChain RightArmChain;
    /// <summary>Upper body, solved towards the head's target.</summary>
    public IKChain UpperBodyChain;
    /// <summary>End bone of the left arm chain; without it the left arm has no IK.</summary>
    public Transform? LeftHand;
    /// <summary>End bone of the right arm chain; without it the right arm has no IK.</summary>
    public Transform? RightHand;
    /// <summary>End bone of the upper-body chain; without it the head has no IK.</summary>
    public Transform? Head;
    /// <summary>
    /// Chains and end bones left empty are taken from the character's humanoid rig (arms: upper and lower arm to the
    /// hand; upper body: spine and chest to the head). The procedural figures' bones exist only once the figure is
    /// built, so their templates ask for this instead of naming bones.
    /// </summary>
    public bool FromRig;

    /// <summary>The defaults every character starts from.</summary>
    public static IKSettings Default() => new()
    {
        LeftArmChain = IKChain.Default(),
        RightArmChain = IKChain.Default(),
        UpperBodyChain = IKChain.Default(),
    };
}
