// The bones a humanoid rig names and what a layer of a state machine reports; the machine itself is Animator.
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Animation;

public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>What a layer of the state machine is playing (or crossfading to).</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>0 at the start, 1 at the end of one pass; may exceed 1 for looping states.</summary>
    public float NormalizedTime { get; }
    /// <summary>Length of one pass in seconds.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

