// Interim surface of the animation state machine so game code can be written against it; the animation work
// replaces these bodies (and may split this file) without changing the signatures.
using System.Numerics;

namespace Pathblade.Runtime;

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

/// <summary>A character's animation state machine: parameters by name, layers of states, transitions, bone poses.</summary>
public sealed class Animator : Component
{
    /// <summary>Name of the controller file in content/animators/ (without .json), e.g. "Humanoid".</summary>
    public string Controller = "";

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    public void SetBool(string name, bool value) => throw new NotImplementedException();
    public bool GetBool(string name) => throw new NotImplementedException();
    public void SetFloat(string name, float value) => throw new NotImplementedException();
    /// <summary>Moves the float towards the value, reaching most of the way in about dampTime seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => throw new NotImplementedException();
    public float GetFloat(string name) => throw new NotImplementedException();
    public void SetInteger(string name, int value) => throw new NotImplementedException();
    public int GetInteger(string name) => throw new NotImplementedException();
    public void SetTrigger(string name) => throw new NotImplementedException();
    public void ResetTrigger(string name) => throw new NotImplementedException();

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => throw new NotImplementedException();
    public AnimatorStateInfo GetNextStateInfo(int layer) => throw new NotImplementedException();
    public bool IsInTransition(int layer) => throw new NotImplementedException();

    /// <summary>Plays the named state on the layer from the given normalized time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => throw new NotImplementedException();

    /// <summary>Advances the machine by the given time by hand (for characters running on their own clock).</summary>
    public void Advance(float deltaTime) => throw new NotImplementedException();

    /// <summary>The root displacement of the last advance, in world space.</summary>
    public Vector3 DeltaPosition => throw new NotImplementedException();

    /// <summary>The bone of a humanoid rig, or null when the rig has no such bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => throw new NotImplementedException();
}
