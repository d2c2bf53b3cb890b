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
    public float MinSlopeAngle;
    public float MaxSlopeAngle;
    /// <summary>Ground less steep than this is walkable.</summary>
    public float MaxWalkAngle;
    /// <summary>Kept for the level data; the motor drives slides by its walk settings.</summary>
    public float SlideSpeed;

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
    public float Speed;
    public float Acceleration;
    public float Decceleration;
    /// <summary>Vertical speed set by a jump from the ground.</summary>
    public float GroundJumpStrength;
    /// <summary>Vertical speed set by any jump taken off the ground (second, wall, ledge, rope).</summary>
    public float AirJumpStrength;
    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity;
    /// <summary>Reach of the ground probe below the feet.</summary>
    public float GroundThreshold;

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

public struct WallSettings
{
    /// <summary>Speed of the push away from the wall in a wall jump.</summary>
    public float JumpStrength;
    /// <summary>Seconds after a wall jump without air control.</summary>
    public float JumpTime;
    /// <summary>Downward acceleration while on a wall and moving down.</summary>
    public float Gravity;
    public float Threshold;
    /// <summary>A surface whose normal is more than this many degrees from the vertical is a wall or an obstacle.</summary>
    public float MinAngle;

    public static WallSettings Default() => new()
    {
        JumpStrength = 5f,
        JumpTime = 0.5f,
        Gravity = 5f,
        Threshold = 0.05f,
        MinAngle = 80f,
    };
}

public struct ClimbingSettings
{
    /// <summary>While hanging, the feet are held at edge top + EdgeHeight − character height.</summary>
    public float EdgeHeight;
    public float SwingSpeed;
    public float RopeClimbSpeed;
    /// <summary>Largest speed taken over from a swinging rope when jumping off it.</summary>
    public float RopeJumpStrength;
    /// <summary>Seconds after letting go of a rope before that rope can be grabbed again.</summary>
    public float RopeIgnoreTime;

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
    public Transform? Transform;
    public float Weight;

    public IKBone(Transform transform, float weight)
    {
        Transform = transform;
        Weight = weight;
    }
}

public struct IKChain
{
    public int Iterations;
    public IKBone[]? Bones;

    public readonly bool IsEmpty => Bones == null || Bones.Length == 0 || Iterations < 1;

    public static IKChain Default() => new() { Iterations = 2 };
}

/// <summary>Limb IK: the chains and the bones at their ends.</summary>
public struct IKSettings
{
    public IKChain LeftArmChain;
    public IKChain RightArmChain;
    public IKChain UpperBodyChain;
    public Transform? LeftHand;
    public Transform? RightHand;
    public Transform? Head;

    public static IKSettings Default() => new()
    {
        LeftArmChain = IKChain.Default(),
        RightArmChain = IKChain.Default(),
        UpperBodyChain = IKChain.Default(),
    };
}
