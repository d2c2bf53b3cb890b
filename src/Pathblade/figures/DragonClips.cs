using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Figures;

/// <summary>
/// The dragon's clips ("Dragon.Idle", "Dragon.Walk", "Dragon.Run", "Dragon.Fly"): rotations of the bones that
/// <see cref="DragonRig"/> builds, plus a body offset (it rises into the air to fly).
/// </summary>
public static class DragonClips
{
    sealed class Pose
    {
        public readonly Vector3[] Euler = new Vector3[DragonRig.Bones.Length];
        public Vector3 Lift;

        public Pose Copy()
        {
            var p = new Pose { Lift = Lift };
            Array.Copy(Euler, p.Euler, Euler.Length);
            return p;
        }

        public Pose Set(string bone, float x, float y = 0, float z = 0)
        {
            Euler[Array.IndexOf(DragonRig.Bones, bone)] = new Vector3(x, y, z);
            return this;
        }

        public Pose Up(float y, float z = 0)
        {
            Lift = new Vector3(0, y, z);
            return this;
        }

        /// <summary>Neck and tail as waves: each segment bends by the amount, phase shifted along the chain, on top of what it has.</summary>
        public Pose Wave(string chain, int count, float pitch, float yaw, float phase, float step)
        {
            for (int i = 0; i < count; i++)
            {
                float a = phase + i * step;
                Euler[Array.IndexOf(DragonRig.Bones, $"{chain}{i + 1}")] += new Vector3(pitch * MathF.Sin(a), yaw * MathF.Cos(a), 0);
            }
            return this;
        }

        /// <summary>Stretches the neck forward by the degrees, spread over its segments, and levels the head.</summary>
        public Pose Reach(float degrees)
        {
            Set("Neck1", degrees * 0.5f).Set("Neck2", degrees * 0.3f).Set("Neck3", degrees * 0.2f);
            return this;
        }

        public Pose Legs(float frontL, float frontR, float hindL, float hindR, float knee)
        {
            Set("FrontLegL", -frontL).Set("FrontShinL", knee * MathF.Max(0, MathF.Sin(frontL * MathX.Deg2Rad)) + 10);
            Set("FrontLegR", -frontR).Set("FrontShinR", knee * MathF.Max(0, MathF.Sin(frontR * MathX.Deg2Rad)) + 10);
            Set("HindLegL", -hindL).Set("HindShinL", -(knee * MathF.Max(0, MathF.Sin(hindL * MathX.Deg2Rad)) + 10));
            return Set("HindLegR", -hindR).Set("HindShinR", -(knee * MathF.Max(0, MathF.Sin(hindR * MathX.Deg2Rad)) + 10));
        }

        public Pose Wings(float fold, float flap, float tip)
        {
            // Positive flap lifts the wings; fold sweeps them back along the body.
            Set("WingL", 0, -fold, -flap).Set("WingR", 0, fold, flap);
            return Set("WingTipL", 0, -fold * 0.6f, -tip).Set("WingTipR", 0, fold * 0.6f, tip);
        }
    }

    static AnimationClip Make(string name, float length, params (float t, Pose pose)[] keys)
    {
        int k = keys.Length + 1, b = DragonRig.Bones.Length;
        var times = new float[k];
        var rotations = new Quaternion[k * b];
        var positions = new Vector3[k];
        for (int i = 0; i < k; i++)
        {
            var (t, pose) = i == k - 1 ? (1f, keys[0].pose) : keys[i];
            times[i] = t * length;
            for (int j = 0; j < b; j++) rotations[i * b + j] = MathX.Euler(pose.Euler[j]);
            positions[i] = pose.Lift;
        }
        return new AnimationClip(name, length, true, times, DragonRig.Bones, rotations, new[] { "Body" }, positions);
    }

    public static IEnumerable<AnimationClip> All()
    {
        // Idle: slow breathing, the head looking about, wings folded.
        yield return Make("Dragon.Idle", 3f,
            (0f, Breathe(0f)), (0.25f, Breathe(0.25f)), (0.5f, Breathe(0.5f)), (0.75f, Breathe(0.75f)));

        static Pose Breathe(float t)
        {
            float s = MathF.Sin(t * MathF.Tau);
            return new Pose().Up(0.03f * s).Set("Chest", 2 * s)
                .Wave("Neck", 3, 6, 8, t * MathF.Tau, 0.6f).Set("Head", -10 + 5 * s, 15 * MathF.Sin(t * MathF.Tau * 2f))
                .Set("Jaw", 4 + 4 * s).Wave("Tail", 5, 4, 12, t * MathF.Tau, 0.9f)
                .Legs(0, 0, 0, 0, 30).Wings(60, 10 + 3 * s, -20);
        }

        // Walk: diagonal pairs of legs, a sway through the body and tail.
        yield return Make("Dragon.Walk", 1.4f,
            (0f, Stride(0f, 25, 0.04f)), (0.25f, Stride(0.25f, 25, 0.04f)), (0.5f, Stride(0.5f, 25, 0.04f)), (0.75f, Stride(0.75f, 25, 0.04f)));
        // Run: bounding, the legs reaching far, wings half open for balance.
        yield return Make("Dragon.Run", 0.7f,
            (0f, Bound(0f)), (0.25f, Bound(0.25f)), (0.5f, Bound(0.5f)), (0.75f, Bound(0.75f)));
        // Fly: big wing beats, legs tucked, the body rising and falling with each beat.
        yield return Make("Dragon.Fly", 1.0f,
            (0f, Flap(0f)), (0.2f, Flap(0.2f)), (0.4f, Flap(0.4f)), (0.6f, Flap(0.6f)), (0.8f, Flap(0.8f)));

        static Pose Stride(float t, float reach, float bob)
        {
            float a = t * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            return new Pose().Up(bob * MathF.Abs(c) - bob, 0).Set("Body", 0, 4 * s).Set("Chest", 0, -6 * s)
                .Reach(20).Wave("Neck", 3, 4, 6, a, 0.5f).Set("Head", -20, -8 * s).Set("Jaw", 3)
                .Wave("Tail", 5, 3, 14, a + 1f, 0.8f)
                .Legs(reach * s, -reach * s, -reach * s, reach * s, 40).Wings(65, 8, -20);
        }

        static Pose Bound(float t)
        {
            float a = t * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            return new Pose().Up(0.12f * c, 0).Set("Body", 8 * s).Set("Chest", -6 * s)
                .Reach(45).Wave("Neck", 3, 8, 3, a + 0.5f, 0.4f).Set("Head", -35 + 8 * s).Set("Jaw", 10)
                .Wave("Tail", 5, 10, 6, a + 1.5f, 0.7f)
                .Legs(45 * s, 40 * s, -45 * s, -40 * s, 50).Wings(35, 20 + 10 * c, -10);
        }

        static Pose Flap(float t)
        {
            float a = t * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            return new Pose().Up(1.6f - 0.25f * s, 0).Set("Body", -8 + 4 * c).Set("Chest", -4)
                .Reach(70).Wave("Neck", 3, 6, 0, a + 1f, 0.5f).Set("Head", -45 - 6 * c).Set("Jaw", 6 + 4 * s)
                .Wave("Tail", 5, 8, 6, a + 2f, 0.6f)
                .Set("FrontLegL", -60).Set("FrontShinL", 90).Set("FrontLegR", -60).Set("FrontShinR", 90)
                .Set("HindLegL", 50).Set("HindShinL", 40).Set("HindLegR", 50).Set("HindShinR", 40)
                .Wings(5, 55 * c, 35 * MathF.Cos(a - 0.9f));
        }
    }
}
