using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime.Animation;

/// <summary>
/// A character's animation state machine: parameters by name, layers of states with transitions and crossfades,
/// and the pose it writes onto the rig's bones (child objects named after the bones its clips move).
/// The root displacement of the clips is reported in <see cref="DeltaPosition"/>, never applied: the character's
/// motor decides how it moves.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>Name of the controller file in content/animators/ (without .json), e.g. "Humanoid".</summary>
    public string Controller = "";

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    static readonly AnimatorStateInfo noState = new("", 0f, 0f, 0f, false);
    static readonly string[] humanBoneNames = Enum.GetNames<HumanBone>();

    AnimatorController? controller;
    bool controllerLoaded;
    string loadedName = "";
    bool bound;

    // Parameters: bools and triggers as 0 or 1, integers as whole floats.
    float[] values = Array.Empty<float>();
    float[] dampVelocities = Array.Empty<float>();
    HashSet<string>? reportedUnknown;

    LayerState[] layers = Array.Empty<LayerState>();

    // The rig, one slot per bone the controller's clips move.
    Transform?[] bones = Array.Empty<Transform?>();
    Quaternion[] restRotations = Array.Empty<Quaternion>();
    Vector3[] restPositions = Array.Empty<Vector3>();
    int[][] leafRotationSlots = Array.Empty<int[]>();
    int[][] leafPositionSlots = Array.Empty<int[]>();
    bool[][] layerMasks = Array.Empty<bool[]>();
    readonly Transform?[] humanBones = new Transform?[humanBoneNames.Length];

    // Pose scratch, reused every frame.
    Quaternion[] poseRotations = Array.Empty<Quaternion>();
    Vector3[] posePositions = Array.Empty<Vector3>();
    Quaternion[] layerRotations = Array.Empty<Quaternion>();
    Vector3[] layerPositions = Array.Empty<Vector3>();
    float[] layerRotationWeights = Array.Empty<float>();
    float[] layerPositionWeights = Array.Empty<float>();
    float[] leafWeights = Array.Empty<float>();
    // Where each damped blend stands, easing after its parameter (placed on it at the first advance).
    float[] blendPositions = Array.Empty<float>();
    float[] blendVelocities = Array.Empty<float>();
    bool blendsPlaced;

    Vector3 deltaLocal;
    Vector3 deltaPosition;
    long deltaFrame = -1;

    struct LayerState
    {
        public int Current;
        public float CurrentTime;
        public int Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }

    /// <summary>
    /// Whether transitions are taken; off, the machine plays only what <see cref="Play"/> and <see cref="CrossFade"/>
    /// start (model viewers hold a state this way).
    /// </summary>
    public bool FollowsTransitions { get; set; } = true;

    /// <summary>The controller in use, or null when none could be loaded.</summary>
    public AnimatorController? ControllerDefinition
    {
        get
        {
            EnsureController();
            return controller;
        }
    }

    public int LayerCount
    {
        get
        {
            EnsureController();
            return layers.Length;
        }
    }

    /// <summary>
    /// The root displacement of the last advance, in world space; when a frame advances the machine more than once
    /// (the world's clock and a character's own), the displacements of that frame add up.
    /// </summary>
    public Vector3 DeltaPosition => deltaPosition;

    /// <summary>The same displacement in the character's own space (x right, y up, z forward).</summary>
    public Vector3 DeltaPositionLocal => deltaLocal;

    protected internal override void OnCreate()
    {
        EnsureController();
        Rebind();
    }

    protected internal override void OnAnimate(float deltaTime) => Advance(deltaTime);

    /// <summary>Uses a controller given in code instead of the named file (tests, tools).</summary>
    public void UseController(AnimatorController definition)
    {
        RestoreRest();
        controller = definition;
        controllerLoaded = true;
        Controller = loadedName = definition.Name;
        Reset();
        bound = false;
        Rebind();
    }

    // The controller named by the field, loaded on first use and again whenever the field names another one.
    void EnsureController()
    {
        if (controllerLoaded && string.Equals(loadedName, Controller, StringComparison.Ordinal)) return;
        var owner = OwnerOrNull;
        if (owner == null) return;
        controllerLoaded = true;
        loadedName = Controller ?? "";
        RestoreRest();
        controller = loadedName.Length == 0 ? null : AnimatorControllers.Get(owner.Runtime.Content, loadedName);
        Reset();
        bound = false;
    }

    /// <summary>Back to every parameter's default and every layer's default state at its start.</summary>
    public void Reset()
    {
        var c = controller;
        if (c == null)
        {
            values = Array.Empty<float>();
            layers = Array.Empty<LayerState>();
            return;
        }
        values = new float[c.Parameters.Length];
        dampVelocities = new float[c.Parameters.Length];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].Default;
        layers = new LayerState[c.Layers.Length];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new LayerState { Current = c.Layers[i].DefaultState, Next = -1, Weight = c.Layers[i].Weight };
        leafWeights = new float[c.Motions.Length];
        blendPositions = new float[c.Motions.Length];
        blendVelocities = new float[c.Motions.Length];
        blendsPlaced = false;
    }

    /// <summary>
    /// Finds the rig's bones under this object (after the model was built or rebuilt) and takes their current local
    /// pose as the rest pose the clips' rotations are added to.
    /// </summary>
    public void Rebind()
    {
        var owner = OwnerOrNull;
        var c = controller;
        for (int i = 0; i < humanBones.Length; i++) humanBones[i] = owner?.Transform.FindDeep(humanBoneNames[i]);
        if (owner == null || c == null)
        {
            bound = false;
            return;
        }
        int n = c.BoneNames.Length;
        bones = new Transform?[n];
        restRotations = new Quaternion[n];
        restPositions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = owner.Transform.FindDeep(c.BoneNames[i]);
            bones[i] = t;
            restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
            restPositions[i] = t?.LocalPosition ?? Vector3.Zero;
        }
        leafRotationSlots = new int[c.LeafCount][];
        leafPositionSlots = new int[c.LeafCount][];
        foreach (var m in c.Motions)
        {
            if (m.Clip == null) continue;
            leafRotationSlots[m.Leaf] = Slots(c.BoneNames, m.Clip.Bones);
            leafPositionSlots[m.Leaf] = Slots(c.BoneNames, m.Clip.PositionBones);
        }
        layerMasks = new bool[c.Layers.Length][];
        for (int l = 0; l < c.Layers.Length; l++)
        {
            var mask = new bool[n];
            var names = c.Layers[l].Mask;
            for (int i = 0; i < n; i++) mask[i] = names == null || Array.IndexOf(names, c.BoneNames[i]) >= 0;
            layerMasks[l] = mask;
        }
        poseRotations = new Quaternion[n];
        posePositions = new Vector3[n];
        layerRotations = new Quaternion[n];
        layerPositions = new Vector3[n];
        layerRotationWeights = new float[n];
        layerPositionWeights = new float[n];
        bound = true;
    }

    // Bones already posed go back to rest before another controller binds them, so it does not take a pose for rest.
    void RestoreRest()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b == null || !b.Object.Exists) continue;
            b.LocalRotation = restRotations[i];
            b.LocalPosition = restPositions[i];
        }
    }

    static int[] Slots(string[] all, string[] names)
    {
        var slots = new int[names.Length];
        for (int i = 0; i < names.Length; i++) slots[i] = Array.IndexOf(all, names[i]);
        return slots;
    }

    /// <summary>The bone of a humanoid rig, or null when the rig has no such bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)humanBones.Length) return null;
        var t = humanBones[i];
        if (t == null || !t.Object.Exists)
        {
            // The rig may have been built after this machine was created.
            t = OwnerOrNull?.Transform.FindDeep(humanBoneNames[i]);
            humanBones[i] = t;
        }
        return t;
    }

    // --- what the layers play ---

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureController();
        if ((uint)layer >= (uint)layers.Length) return noState;
        ref var l = ref layers[layer];
        return Info(layer, l.Current, l.CurrentTime);
    }

    /// <summary>
    /// The current state's normalized time on the layer, as <see cref="GetCurrentStateInfo"/> reports it, without
    /// working out the state's length (for a blend, a weighing of its clips).
    /// </summary>
    public float GetCurrentNormalizedTime(int layer)
    {
        EnsureController();
        if ((uint)layer >= (uint)layers.Length) return noState.NormalizedTime;
        return layers[layer].CurrentTime;
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureController();
        if ((uint)layer >= (uint)layers.Length) return noState;
        ref var l = ref layers[layer];
        return l.Next < 0 ? noState : Info(layer, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer)
    {
        EnsureController();
        return (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;
    }

    AnimatorStateInfo Info(int layer, int state, float normalizedTime)
    {
        var s = controller!.Layers[layer].States[state];
        float length = MotionLength(s.Motion);
        float speed = MathF.Abs(s.Speed);
        return new AnimatorStateInfo(s.Name, normalizedTime, speed > 1e-6f ? length / speed : length, s.Speed, s.Loop);
    }

    /// <summary>A layer's weight (layer 0 always counts fully).</summary>
    public float GetLayerWeight(int layer)
    {
        EnsureController();
        return (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureController();
        if ((uint)layer < (uint)layers.Length && layer > 0) layers[layer].Weight = MathX.Clamp01(weight);
    }

    /// <summary>Plays the named state on the layer from the given normalized time, cutting any crossfade short.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        int s = FindState(state, layer);
        if (s < 0) return;
        ref var l = ref layers[layer];
        l.Current = s;
        l.CurrentTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.Next = -1;
        l.FadeElapsed = l.FadeDuration = 0f;
    }

    /// <summary>The index of the named state on the layer, or -1 (reported once) when the layer or the state is missing.</summary>
    int FindState(string state, int layer)
    {
        EnsureController();
        if ((uint)layer >= (uint)layers.Length) return -1;
        int s = controller!.Layers[layer].StateIndex(state);
        if (s < 0) ReportUnknown(state, "state");
        return s;
    }

    /// <summary>Starts a crossfade to the named state over the given seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0, float normalizedTime = 0f)
    {
        int s = FindState(state, layer);
        if (s < 0) return;
        Begin(layer, s, duration, normalizedTime);
    }

    void ReportUnknown(string name, string what)
    {
        reportedUnknown ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedUnknown.Contains(name)) return;
        reportedUnknown.Add(name);
        Log.Write($"The animation controller {Controller} of {Name} has no {what} named {name}.");
    }
}
