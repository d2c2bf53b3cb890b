using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>
/// A cyclic-coordinate-descent solver for one chain of bones ending in <see cref="Target"/>: each pass turns every
/// chain bone a share of the way that points the chain's end at the goal, then the turns are blended onto the
/// bones with a weight. It works on up to 16 transforms from the chain's first bone down to the end and allocates
/// nothing once made.
/// </summary>
public sealed class IK
{
    /// <summary>Transforms one solver can span, from the chain's first bone down to its end.</summary>
    public const int MaxTransforms = 16;

    /// <summary>The chain's end bone (a hand, the head).</summary>
    public Transform? Target;
    /// <summary>The chain's bones, from the root side to the end.</summary>
    public IKBone[]? Bones;

    internal IKTransform? _target;
    internal readonly IKTransform[] _transforms = new IKTransform[MaxTransforms];
    internal double _updateTime = double.NegativeInfinity;
    int nodeCount;

    public IK()
    {
        for (int i = 0; i < MaxTransforms; i++) _transforms[i] = new IKTransform();
    }

    /// <summary>
    /// Solves the chain towards the goal with the given passes when at least <paramref name="delay"/> real seconds
    /// have passed since the last solve, then blends the solved turns onto the bones: 0 leaves the animated pose,
    /// 1 gives the solved one.
    /// </summary>
    public void UpdateMove(Vector3 targetPosition, float delay, float weight, int iterations)
    {
        var bones = Bones;
        if (bones == null || bones.Length == 0 || Target == null || !Target.Object.Exists) return;
        double now = GameRuntime.Current?.Time.RealTime ?? 0d;
        if (now - _updateTime >= delay || _target == null)
        {
            if (!prepare(bones)) return;
            for (int k = 1; k <= iterations; k++)
            {
                float share = (float)k / bones.Length;
                for (int i = 0; i < bones.Length - 1; i++) step(bones[i], targetPosition, share);
                step(bones[^1], targetPosition, 1f);
            }
            _updateTime = now;
        }
        assign(bones, weight);
    }

    /// <summary>Links a node to the end bone and one to each ancestor until every chain bone is matched.</summary>
    bool prepare(IKBone[] bones)
    {
        for (int i = 0; i < bones.Length; i++) bones[i].Link = null;
        var target = Target!;
        _target = _transforms[0];
        _target.Reset(target);
        nodeCount = 1;
        int search = bones.Length - 1, unmatched = bones.Length;
        findBone(bones, _target, ref search, ref unmatched);
        var below = _target;
        for (var t = target.Parent; t != null && unmatched > 0 && nodeCount < MaxTransforms; t = t.Parent)
        {
            var node = _transforms[nodeCount++];
            node.Reset(t);
            node.Child = below;
            below.Parent = node;
            findBone(bones, node, ref search, ref unmatched);
            below = node;
        }
        below.Calc();
        return true;
    }

    /// <summary>Matches a node to its chain bone, searching backwards from the last match.</summary>
    static void findBone(IKBone[] bones, IKTransform node, ref int search, ref int unmatched)
    {
        for (int i = search; i >= 0; i--)
        {
            if (bones[i].Transform != node.Link || bones[i].Link != null) continue;
            bones[i].Link = node;
            search = i;
            unmatched--;
            return;
        }
    }

    /// <summary>Turns one bone's node part of the way that points the chain's end at the goal.</summary>
    void step(in IKBone bone, Vector3 goal, float multiplier)
    {
        var node = bone.Link;
        if (node == null || node == _target) return;
        var d1 = _target!.Position - node.Position;
        var d2 = goal - node.Position;
        if (!(d1.LengthSquared() > 1e-12f) || !(d2.LengthSquared() > 1e-12f)) return;
        var r = fromTo(Vector3.Normalize(d1), Vector3.Normalize(d2));
        // The turn is found in the world; the node's own correction sits inside the corrections above it.
        var above = node.Parent?._storedTotalChange ?? Quaternion.Identity;
        var local = Quaternion.Inverse(above) * r * above;
        node.Change = nlerp(node.Change, Quaternion.Normalize(local * node.Change), bone.Weight * multiplier);
        node.Calc();
    }

    /// <summary>Blends the solved turns onto the bones, from the chain's end back to its root.</summary>
    static void assign(IKBone[] bones, float weight)
    {
        for (int i = bones.Length - 1; i >= 0; i--)
        {
            var node = bones[i].Link;
            var t = bones[i].Transform;
            if (node == null || t == null || !t.Object.Exists) continue;
            var current = t.Rotation;
            t.Rotation = nlerp(current, Quaternion.Normalize(node.Change * current), weight);
        }
    }

    /// <summary>Component-wise interpolation, normalised, the short way round; t is clamped to [0, 1].</summary>
    internal static Quaternion nlerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float l = q.Length();
        return l > 1e-9f ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }

    /// <summary>The shortest turn that carries unit vector a onto unit vector b.</summary>
    internal static Quaternion fromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
