using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Animation;

public enum AnimatorParameterKind { Float, Integer, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    public required string Name { get; init; }
    public required AnimatorParameterKind Kind { get; init; }
    public float Default { get; init; }
}

public readonly struct AnimatorCondition
{
    public AnimatorCondition(int parameter, ConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public int Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

public sealed class AnimatorTransition
{
    public required int To { get; init; }
    public required AnimatorCondition[] Conditions { get; init; }
    /// <summary>Normalized time of the source state after which the transition may go; NaN when it has none.</summary>
    public float ExitTime { get; init; } = float.NaN;
    public bool HasExitTime => !float.IsNaN(ExitTime);
    /// <summary>Crossfade length in seconds.</summary>
    public float Duration { get; init; }
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; init; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A clip, or a blend of motions by one float parameter (children sorted by threshold).</summary>
public sealed class AnimatorMotion
{
    public AnimationClip? Clip { get; init; }
    public int Parameter { get; init; } = -1;
    public int[] Children { get; init; } = Array.Empty<int>();
    public float[] Thresholds { get; init; } = Array.Empty<float>();
    /// <summary>
    /// Seconds in which the blend follows most of a change of its parameter (0: at once). The parameter keeps its
    /// value; only the mix eases, so a pose that a parameter jumps into (a turn about) comes in over a few frames.
    /// </summary>
    public float Damping { get; init; }
    /// <summary>Index among the controller's clip leaves (clip motions only).</summary>
    public int Leaf { get; init; } = -1;
}

public sealed class AnimatorStateDef
{
    public required string Name { get; init; }
    /// <summary>Index of the state's motion in the controller, or -1 for a state that poses nothing.</summary>
    public int Motion { get; init; } = -1;
    public float Speed { get; init; } = 1f;
    /// <summary>A float parameter that multiplies the speed (-1 for none); negative values play backwards.</summary>
    public int SpeedParameter { get; init; } = -1;
    public bool Loop { get; init; }
    public AnimatorTransition[] Transitions { get; internal set; } = Array.Empty<AnimatorTransition>();
}

public sealed class AnimatorLayerDef
{
    public required string Name { get; init; }
    public float Weight { get; init; } = 1f;
    /// <summary>Bones this layer poses; null for all.</summary>
    public string[]? Mask { get; init; }
    public required AnimatorStateDef[] States { get; init; }
    public AnimatorTransition[] AnyState { get; internal set; } = Array.Empty<AnimatorTransition>();
    public int DefaultState { get; init; }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// A controller file: parameters, layers of states and the transitions between them. Shared by every animator
/// that names it; each animator keeps its own parameter values and playback state.
/// </summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayerDef[] layers, AnimatorMotion[] motions)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        Motions = motions;
        ParameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Length; i++) ParameterIndex[parameters[i].Name] = i;
        var bones = new List<string>();
        var positionBones = new List<string>();
        int leaves = 0;
        foreach (var m in motions)
        {
            if (m.Clip == null) continue;
            leaves++;
            foreach (var b in m.Clip.Bones)
                if (!bones.Contains(b)) bones.Add(b);
            foreach (var b in m.Clip.PositionBones)
                if (!bones.Contains(b)) bones.Add(b);
        }
        BoneNames = bones.ToArray();
        LeafCount = leaves;
    }

    public string Name { get; }
    public AnimatorParameter[] Parameters { get; }
    public AnimatorLayerDef[] Layers { get; }
    public AnimatorMotion[] Motions { get; }
    public Dictionary<string, int> ParameterIndex { get; }

    /// <summary>Every bone any of the controller's clips moves.</summary>
    public string[] BoneNames { get; }

    public int LeafCount { get; }

    public bool HasParameter(string name) => ParameterIndex.ContainsKey(name);

    public bool HasState(int layer, string name) => (uint)layer < (uint)Layers.Length && Layers[layer].StateIndex(name) >= 0;
}
