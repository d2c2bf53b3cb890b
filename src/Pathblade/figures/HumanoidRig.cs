using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>
/// The humanoid skeleton: nineteen bones as child objects named after <see cref="HumanBone"/>, feet at the origin,
/// about 1.8 units tall, facing +z. Each bone carries a renderer for its part of the body; the hands carry the
/// "Sword" and "Shield" objects.
/// </summary>
public static class HumanoidRig
{
    public const float HipsHeight = 0.95f;

    /// <summary>Each bone's parent and its place in the parent's space, parents first.</summary>
    public static readonly (HumanBone bone, HumanBone? parent, Vector3 position)[] Bones =
    {
        (HumanBone.Hips, null, new(0, HipsHeight, 0)),
        (HumanBone.Spine, HumanBone.Hips, new(0, 0.1f, 0)),
        (HumanBone.Chest, HumanBone.Spine, new(0, 0.2f, 0)),
        (HumanBone.Neck, HumanBone.Chest, new(0, 0.3f, 0)),
        (HumanBone.Head, HumanBone.Neck, new(0, 0.07f, 0)),
        (HumanBone.LeftShoulder, HumanBone.Chest, new(-0.1f, 0.25f, 0)),
        (HumanBone.LeftUpperArm, HumanBone.LeftShoulder, new(-0.13f, 0, 0)),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new(0, -0.29f, 0)),
        (HumanBone.LeftHand, HumanBone.LeftLowerArm, new(0, -0.26f, 0)),
        (HumanBone.RightShoulder, HumanBone.Chest, new(0.1f, 0.25f, 0)),
        (HumanBone.RightUpperArm, HumanBone.RightShoulder, new(0.13f, 0, 0)),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, new(0, -0.29f, 0)),
        (HumanBone.RightHand, HumanBone.RightLowerArm, new(0, -0.26f, 0)),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, new(-0.1f, -0.03f, 0)),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new(0, -0.44f, 0)),
        (HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new(0, -0.42f, 0)),
        (HumanBone.RightUpperLeg, HumanBone.Hips, new(0.1f, -0.03f, 0)),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new(0, -0.44f, 0)),
        (HumanBone.RightFoot, HumanBone.RightLowerLeg, new(0, -0.42f, 0)),
    };

    /// <summary>Puts every bone under the model back at its rest place (a copied figure carries the pose it was copied in).</summary>
    public static void ResetPose(Transform model)
    {
        foreach (var (bone, _, position) in Bones)
        {
            var t = model.FindDeep(bone.ToString());
            if (t == null) continue;
            t.LocalPosition = position;
            t.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Builds the skeleton under the parent; returns the bones by <see cref="HumanBone"/> index.</summary>
    public static Transform[] Build(GameRuntime runtime, Transform parent)
    {
        var made = new Transform[Bones.Length];
        foreach (var (bone, p, position) in Bones)
        {
            var o = runtime.CreateObject(bone.ToString(), p == null ? parent : made[(int)p.Value]);
            o.Transform.LocalPosition = position;
            o.AddComponent<MeshRenderer>();
            made[(int)bone] = o.Transform;
        }
        var sword = runtime.CreateObject("Sword", made[(int)HumanBone.RightHand]);
        sword.Transform.LocalPosition = new Vector3(0, -0.07f, 0.01f);
        sword.AddComponent<MeshRenderer>();
        var shield = runtime.CreateObject("Shield", made[(int)HumanBone.LeftHand]);
        shield.Transform.LocalPosition = new Vector3(-0.07f, 0.08f, 0);
        shield.AddComponent<MeshRenderer>();
        return made;
    }
}
