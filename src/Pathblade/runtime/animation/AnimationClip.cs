using System.Numerics;

namespace Pathblade.Runtime.Animation;

/// <summary>
/// Keyframed motion of named bones: local rotations (offsets from each bone's rest rotation), optional position
/// offsets for a few bones, and an optional root displacement in the character's own space (x right, y up, z forward).
/// Every channel has a key at every key time; the last key sits at <see cref="Length"/>. A looping clip's last key
/// repeats its first pose, so the motion runs on smoothly.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, float[] times, string[] bones, Quaternion[] rotations,
        string[]? positionBones = null, Vector3[]? positions = null, Vector3[]? root = null)
    {
        if (times.Length < 2) throw new ArgumentException($"The clip {name} needs at least two keys.");
        if (!(length > 0f) || MathF.Abs(times[^1] - length) > 1e-4f || times[0] != 0f)
            throw new ArgumentException($"The clip {name} must have keys from 0 to its length.");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"The keys of the clip {name} must grow in time.");
        positionBones ??= Array.Empty<string>();
        positions ??= Array.Empty<Vector3>();
        if (rotations.Length != times.Length * bones.Length || positions.Length != times.Length * positionBones.Length
            || (root != null && root.Length != times.Length))
            throw new ArgumentException($"The clip {name} has channels of the wrong size.");
        Name = name;
        Length = length;
        Loop = loop;
        Times = times;
        Bones = bones;
        Rotations = rotations;
        PositionBones = positionBones;
        Positions = positions;
        Root = root;
        AlignHemispheres();
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether the clip is made to repeat (the state decides whether it does).</summary>
    public bool Loop { get; }

    public float[] Times { get; }

    /// <summary>Names of the bones with a rotation channel.</summary>
    public string[] Bones { get; }

    /// <summary>Rotation keys: key k of bone b at [k * Bones.Length + b].</summary>
    public Quaternion[] Rotations { get; }

    public string[] PositionBones { get; }

    /// <summary>Position offset keys: key k of bone b at [k * PositionBones.Length + b].</summary>
    public Vector3[] Positions { get; }

    /// <summary>The root's displacement from the start at each key (character space), or null without root motion.</summary>
    public Vector3[]? Root { get; }

    /// <summary>The root displacement of one whole pass.</summary>
    public Vector3 RootMotion => Root == null ? Vector3.Zero : Root[^1] - Root[0];

    // Neighbouring keys on one side of the quaternion sphere, so interpolating takes the short way.
    void AlignHemispheres()
    {
        int b = Bones.Length;
        for (int k = 1; k < Times.Length; k++)
            for (int i = 0; i < b; i++)
                if (Quaternion.Dot(Rotations[(k - 1) * b + i], Rotations[k * b + i]) < 0f)
                    Rotations[k * b + i] = -Rotations[k * b + i];
    }

    /// <summary>The key segment holding clip time t (already within 0..Length) and the fraction through it.</summary>
    public void Locate(float t, out int segment, out float fraction)
    {
        var times = Times;
        int last = times.Length - 1;
        if (t <= 0f) { segment = 0; fraction = 0f; return; }
        if (t >= times[last]) { segment = last - 1; fraction = 1f; return; }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        segment = lo;
        fraction = (t - times[lo]) / (times[lo + 1] - times[lo]);
    }

    /// <summary>Keys around a segment for smooth (Catmull-Rom) interpolation; loops wrap, others hold their ends.</summary>
    public void Neighbours(int segment, out int k0, out int k1, out int k2, out int k3)
    {
        int last = Times.Length - 1;
        k1 = segment;
        k2 = segment + 1;
        if (Loop)
        {
            k0 = k1 > 0 ? k1 - 1 : last - 1;
            k3 = k2 < last ? k2 + 1 : 1;
        }
        else
        {
            k0 = k1 > 0 ? k1 - 1 : k1;
            k3 = k2 < last ? k2 + 1 : k2;
        }
        if (k0 < 0) k0 = 0;
        if (k3 > last) k3 = last;
    }

    public Quaternion SampleRotation(int bone, int segment, float f)
    {
        Neighbours(segment, out int k0, out int k1, out int k2, out int k3);
        int n = Bones.Length;
        var p1 = Rotations[k1 * n + bone];
        var p0 = Align(Rotations[k0 * n + bone], p1);
        var p2 = Align(Rotations[k2 * n + bone], p1);
        var p3 = Align(Rotations[k3 * n + bone], p2);
        var v = CatmullRom(ToVector(p0), ToVector(p1), ToVector(p2), ToVector(p3), f);
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        float len = q.Length();
        return len > 1e-6f ? q * (1f / len) : Quaternion.Identity;
    }

    public Vector3 SamplePosition(int bone, int segment, float f)
    {
        Neighbours(segment, out int k0, out int k1, out int k2, out int k3);
        int n = PositionBones.Length;
        return CatmullRom(Positions[k0 * n + bone], Positions[k1 * n + bone], Positions[k2 * n + bone], Positions[k3 * n + bone], f);
    }

    /// <summary>The root displacement from the clip's start to clip time t (0..Length); straight between keys so passes sum exactly.</summary>
    public Vector3 RootAt(float t)
    {
        if (Root == null) return Vector3.Zero;
        Locate(t, out int s, out float f);
        return Vector3.Lerp(Root[s], Root[s + 1], f) - Root[0];
    }

    /// <summary>Root displacement between two clip times, counting whole passes of a looping clip in between.</summary>
    public Vector3 RootDelta(float fromTime, float toTime, bool loop)
    {
        if (Root == null) return Vector3.Zero;
        if (!loop) return RootAt(Math.Clamp(toTime, 0f, Length)) - RootAt(Math.Clamp(fromTime, 0f, Length));
        float fromPasses = MathF.Floor(fromTime / Length), toPasses = MathF.Floor(toTime / Length);
        var delta = RootAt(toTime - toPasses * Length) - RootAt(fromTime - fromPasses * Length);
        return delta + RootMotion * (toPasses - fromPasses);
    }

    static Quaternion Align(Quaternion q, Quaternion to) => Quaternion.Dot(q, to) < 0f ? -q : q;

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// Every clip the game knows, by name. The game's content registers its clip tables at start-up; controllers name
/// clips from here.
/// </summary>
public static class ClipLibrary
{
    static readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public static void Register(AnimationClip clip)
    {
        lock (clips) clips[clip.Name] = clip;
    }

    public static AnimationClip? Find(string name)
    {
        lock (clips) return clips.TryGetValue(name, out var c) ? c : null;
    }
}
