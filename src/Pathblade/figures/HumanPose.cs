using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Figures;

/// <summary>
/// One key pose of the humanoid, written in the animator's words: angles in degrees, positive swings go forward,
/// positive bends fold a joint the way it folds. The humanoid faces +z with x to its right and y up; bones rest
/// upright (arms hanging, legs straight), so a zero pose is standing to attention.
/// </summary>
public sealed class HumanPose
{
    public static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    /// <summary>Euler degrees (x pitch, y yaw, z roll) per bone, as offsets from the rest pose.</summary>
    public readonly Vector3[] Euler = new Vector3[BoneCount];

    /// <summary>The hips' offset from their rest place (down to crouch, up to leap).</summary>
    public Vector3 HipsOffset;

    /// <summary>The root's displacement from the clip's start at this key, or null to spread the clip's total evenly.</summary>
    public Vector3? Root;

    public HumanPose Copy()
    {
        var p = new HumanPose { HipsOffset = HipsOffset, Root = Root };
        Array.Copy(Euler, p.Euler, BoneCount);
        return p;
    }

    HumanPose Set(HumanBone b, float x, float y, float z)
    {
        Euler[(int)b] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Tilts the whole body about the hips: x forward, y turning right, z leaning left.</summary>
    public HumanPose Hips(float x, float y = 0, float z = 0) => Set(HumanBone.Hips, x, y, z);

    public HumanPose Spine(float x, float y = 0, float z = 0) => Set(HumanBone.Spine, x, y, z);

    public HumanPose Chest(float x, float y = 0, float z = 0) => Set(HumanBone.Chest, x, y, z);

    public HumanPose Neck(float x, float y = 0, float z = 0) => Set(HumanBone.Neck, x, y, z);

    public HumanPose Head(float x, float y = 0, float z = 0) => Set(HumanBone.Head, x, y, z);

    /// <summary>Left arm: swing forward, spread out to the side, elbow bend, forearm twist.</summary>
    public HumanPose ArmL(float swing, float spread = 0, float elbow = 0, float twist = 0)
    {
        Set(HumanBone.LeftUpperArm, -swing, 0, -spread);
        return Set(HumanBone.LeftLowerArm, -elbow, twist, 0);
    }

    public HumanPose ArmR(float swing, float spread = 0, float elbow = 0, float twist = 0)
    {
        Set(HumanBone.RightUpperArm, -swing, 0, spread);
        return Set(HumanBone.RightLowerArm, -elbow, -twist, 0);
    }

    /// <summary>Shoulder shrug (up) and reach (forward).</summary>
    public HumanPose ShoulderL(float up, float forward = 0) => Set(HumanBone.LeftShoulder, 0, forward, -up);

    public HumanPose ShoulderR(float up, float forward = 0) => Set(HumanBone.RightShoulder, 0, -forward, up);

    public HumanPose HandL(float bend, float twist = 0) => Set(HumanBone.LeftHand, -bend, twist, 0);

    public HumanPose HandR(float bend, float twist = 0) => Set(HumanBone.RightHand, -bend, -twist, 0);

    /// <summary>Left leg: thigh swing forward, knee bend, foot point (toes down), spread out to the side.</summary>
    public HumanPose LegL(float swing, float knee = 0, float foot = 0, float spread = 0)
    {
        Set(HumanBone.LeftUpperLeg, -swing, 0, -spread);
        Set(HumanBone.LeftLowerLeg, knee, 0, 0);
        return Set(HumanBone.LeftFoot, foot, 0, 0);
    }

    public HumanPose LegR(float swing, float knee = 0, float foot = 0, float spread = 0)
    {
        Set(HumanBone.RightUpperLeg, -swing, 0, spread);
        Set(HumanBone.RightLowerLeg, knee, 0, 0);
        return Set(HumanBone.RightFoot, foot, 0, 0);
    }

    public HumanPose Lift(float y, float z = 0, float x = 0)
    {
        HipsOffset = new Vector3(x, y, z);
        return this;
    }

    public HumanPose At(Vector3 root)
    {
        Root = root;
        return this;
    }

    /// <summary>The same pose with left and right exchanged (for the second half of a cycle).</summary>
    public HumanPose Mirror()
    {
        var p = new HumanPose { HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z), Root = Root };
        for (int i = 0; i < BoneCount; i++)
        {
            var e = Euler[Swap((HumanBone)i)];
            p.Euler[i] = new Vector3(e.X, -e.Y, -e.Z);
        }
        return p;
    }

    static int Swap(HumanBone b)
    {
        var name = b.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return (int)Enum.Parse<HumanBone>("Right" + name[4..]);
        if (name.StartsWith("Right", StringComparison.Ordinal)) return (int)Enum.Parse<HumanBone>("Left" + name[5..]);
        return (int)b;
    }
}

/// <summary>Turns key poses into clips. Keys are given at normalized times 0..1.</summary>
public static class HumanClip
{
    static readonly string[] boneNames = Enum.GetNames<HumanBone>();
    static readonly string[] positionBones = { nameof(HumanBone.Hips) };

    /// <summary>
    /// A clip through the keys. A looping clip returns to its first pose at 1; a clip that does not loop holds its
    /// last key to the end. With a root total the root moves by it over the clip (evenly unless keys say otherwise).
    /// </summary>
    public static AnimationClip Make(string name, float length, bool loop, Vector3? rootTotal, params (float t, HumanPose pose)[] keys)
    {
        var list = new List<(float t, HumanPose pose)>(keys);
        if (list[0].t > 0f) list.Insert(0, (0f, list[0].pose));
        if (list[^1].t < 1f) list.Add((1f, loop ? list[0].pose : list[^1].pose));
        int k = list.Count, b = boneNames.Length;
        var times = new float[k];
        var rotations = new Quaternion[k * b];
        var positions = new Vector3[k];
        Vector3[]? root = rootTotal == null ? null : new Vector3[k];
        for (int i = 0; i < k; i++)
        {
            var (t, pose) = list[i];
            times[i] = i == k - 1 ? length : t * length;
            for (int j = 0; j < b; j++) rotations[i * b + j] = MathX.Euler(pose.Euler[j]);
            positions[i] = pose.HipsOffset;
            if (root != null) root[i] = i == k - 1 ? rootTotal!.Value : pose.Root ?? rootTotal!.Value * t;
            if (root != null && i == 0) root[i] = Vector3.Zero;
        }
        return new AnimationClip(name, length, loop, times, boneNames, rotations, positionBones, positions, root);
    }

    public static AnimationClip Make(string name, float length, bool loop, params (float t, HumanPose pose)[] keys) =>
        Make(name, length, loop, null, keys);
}
