/*
 * Tests inverse kinematics at two levels. The first tests drive the IK solver alone on a straight
 * arm of three unit bones, where reach and lengths are easy to work out. The others let a hero
 * hang from a rope or a ledge and step the world, so that the motor raises its IK weights and
 * bends the animated limbs towards the hold. Results are read from the bone transforms after
 * stepping, when animation and IK have both had their turn.
 */
using System.Numerics;
using Pathblade.Figures;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// The chain solver on plain transforms, and the motor's IK on the humanoid figure.
public class IKTests
{
    /// <summary>Three bones of length 1 stacked up from the origin, and the end transform at the top.</summary>
    static (Transform[] bones, Transform end) Arm(GameRuntime rt)
    {
        var root = rt.CreateObject("Shoulder").Transform;
        var mid = rt.CreateObject("Elbow", root).Transform;
        // Each bone lies 1 above its parent in local space, so the end starts at (0, 3, 0) and the
        // arm can reach 3 units from the shoulder.
        mid.LocalPosition = new Vector3(0, 1, 0);
        var low = rt.CreateObject("Wrist", mid).Transform;
        low.LocalPosition = new Vector3(0, 1, 0);
        var end = rt.CreateObject("Hand", low).Transform;
        end.LocalPosition = new Vector3(0, 1, 0);
        return (new[] { root, mid, low }, end);
    }

    static float[] Lengths(Transform[] bones, Transform end) => new[]
    {
        Vector3.Distance(bones[0].Position, bones[1].Position),
        Vector3.Distance(bones[1].Position, bones[2].Position),
        Vector3.Distance(bones[2].Position, end.Position),
    };

    // (goal): reachable goals are reached within a centimetre, and no bone changes its length.
    [Theory]
    [InlineData(1.5f, 1.5f, 0f)]
    [InlineData(0.5f, 2.5f, 0.5f)]
    [InlineData(-2f, 1f, 0f)]
    [InlineData(0.3f, -1.2f, 1.1f)]
    public void The_solver_reaches_a_reachable_goal_and_keeps_every_bone_length(float x, float y, float z)
    {
        var rt = new GameRuntime();
        var (bones, end) = Arm(rt);
        var goal = new Vector3(x, y, z);
        var ik = new IK
        {
            Target = end,
            Bones = bones.Select(b => new IKBone(b, 1f)).ToArray(),
        };
        // Each call starts from the pose the last one left, so the calls can close in on the goal
        // together. The farthest goal, (0.5, 2.5, 0.5), is about 2.6 from the shoulder, inside the
        // reach of 3.
        for (int frame = 0; frame < 20; frame++) ik.UpdateMove(goal, 0f, 1f, 4);
        Assert.True(Vector3.Distance(end.Position, goal) < 0.01f, $"the end stopped at {end.Position}");
        foreach (float l in Lengths(bones, end)) Assert.Equal(1f, l, 4);
        Assert.Equal(Vector3.Zero, bones[0].Position);
    }

    [Fact]
    public void Weight_nothing_leaves_the_pose_and_half_weight_goes_part_of_the_way()
    {
        var rt = new GameRuntime();
        var (bones, end) = Arm(rt);
        var ik = new IK { Target = end, Bones = bones.Select(b => new IKBone(b, 1f)).ToArray() };
        var goal = new Vector3(2f, 1f, 0f);
        ik.UpdateMove(goal, 0f, 0f, 4);
        Assert.Equal(new Vector3(0, 3, 0), end.Position);
        ik.UpdateMove(goal, 0f, 0.5f, 4);
        float d = Vector3.Distance(end.Position, goal);
        // The start is about 2.83 from the goal. Being nearer than that shows the half weight
        // acted; being over 0.05 away shows it did not act in full.
        Assert.True(d > 0.05f && d < Vector3.Distance(new Vector3(0, 3, 0), goal), $"{end.Position}");
        // No bones, or no end: nothing at all.
        new IK { Target = end }.UpdateMove(goal, 0f, 1f, 4);
        new IK { Bones = new[] { new IKBone(bones[0], 1f) } }.UpdateMove(goal, 0f, 1f, 4);
    }

    /// <summary>Local turns of the arm and upper-body bones, as the motor left them.</summary>
    static Quaternion[] Limbs(Animator a)
    {
        var which = new[]
        {
            HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
            HumanBone.Spine, HumanBone.Chest,
        };
        return which.Select(b => a.GetBoneTransform(b)!.LocalRotation).ToArray();
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The
    /// limit of 0.99999 allows about half a degree per bone. Both arrays come from Limbs, so the
    /// pairs match by order.
    /// </summary>
    static bool Same(Quaternion[] a, Quaternion[] b) =>
        a.Zip(b).All(p => MathF.Abs(Quaternion.Dot(p.First, p.Second)) > 0.99999f);

    // (which end bones the character's settings give): without them the animated limbs stay as animated.
    [Theory]
    [InlineData("all from the rig", false)]
    [InlineData("none", true)]
    public void Without_hand_and_head_bones_the_animation_stands(string bones, bool untouched)
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        if (bones == "none")
        {
            hero.IK = IKSettings.Default();
            // Full weights make sure that limbs left alone are due to the missing bones, not to an
            // IK that is faded out.
            hero._armIKIntensity = hero._headIKIntensity = 1f;
        }
        world.Frames(30);
        var animator = hero.Object.GetComponent<Animator>()!;
        // Copied before the animator runs again, as that overwrites the limb rotations the motor
        // left.
        var left = Limbs(animator);
        // The same instant posed again by the animation alone.
        animator.Advance(0f);
        var animated = Limbs(animator);
        Assert.Equal(untouched, Same(left, animated));
        Assert.True(hero.IsHangingOnRope);
    }

    [Fact]
    public void Hanging_on_a_rope_the_hands_close_round_it_one_above_the_other()
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        world.Frames(60);
        // The rope is taken as a straight line through the held piece along its up axis, so the
        // check measures distance across the rope and ignores height along it.
        var held = hero._handGrabbedRope.Object!;
        var left = hero.IK.LeftHand!.Position;
        var right = hero.IK.RightHand!.Position;
        // Both hands within a hand's breadth of the rope's line, the right one higher.
        foreach (var hand in new[] { left, right })
        {
            var onLine = CharacterMotor.closestPointOnLine(held.Transform.Position, held.Transform.Position + held.Up, hand);
            Assert.True(Vector3.Distance(onLine, hand) < 0.25f, $"hand {hand} is {Vector3.Distance(onLine, hand):F2} off the rope");
        }
        Assert.True(right.Y > left.Y);
        Assert.True(hero._armIKIntensity > 0.9f && hero._hipIKIntensity > 0.9f);
    }

    // The figure built anew (another rig and back): the limb IK takes the new rig's bones, not the destroyed ones.
    [Fact]
    public void A_figure_built_anew_gives_the_limb_IK_its_new_bones()
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        var oldLeft = hero.IK.LeftHand!;
        var oldHead = hero.IK.Head!;
        var model = hero.Object.GetComponent<CharacterModel>()!;
        model.Rig = "Dragon";
        model.Build();
        // Steps between the two builds make the motor run with the other rig, so it has to lose
        // the humanoid bones and then pick up the new ones.
        world.Frames(2);
        model.Rig = "Humanoid";
        model.Build();
        world.Frames(60);
        // Confirms that the rebuild really destroyed the old bones; otherwise a stale reference
        // would go unnoticed.
        Assert.False(oldLeft.Object.Exists);
        var left = hero.IK.LeftHand!;
        Assert.True(left.Object.Exists);
        Assert.True(hero.IK.Head!.Object.Exists);
        Assert.NotSame(oldHead, hero.IK.Head);
        Assert.True(hero.IsHangingOnRope);
        var held = hero._handGrabbedRope.Object!;
        var onLine = CharacterMotor.closestPointOnLine(held.Transform.Position, held.Transform.Position + held.Up, left.Position);
        Assert.True(Vector3.Distance(onLine, left.Position) < 0.25f, $"hand {left.Position} is {Vector3.Distance(onLine, left.Position):F2} off the rope");
    }

    [Fact]
    public void Hanging_on_a_ledge_the_hands_reach_its_corners()
    {
        var world = new MotorWorld();
        world.Ground();
        // The box spans x from 2 to 5 with its top at y = 3, level with the top of the edge's
        // collider (2.5 + 0.5). The hero stands right below the edge, so a jump on the spot brings
        // it there.
        world.Box("Ledge", new Vector3(3.5f, 1.5f, 0), new Vector3(3, 3, 3));
        var o = world.Rt.CreateObject("Edge");
        o.Transform.Position = new Vector3(1.78f, 2.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        // Shoulder-wide, so both corners are within reach.
        box.Size = new Vector3(0.4f, 1f, 0.4f);
        box.IsTrigger = true;
        var edge = o.AddComponent<Edge>();
        var hero = world.Character("Hero", new Vector3(1.78f, 0.05f, 0));
        world.Settle();
        hero.InputJump();
        // Waiting for the hang timer as well gives the hands time to arrive; the cap keeps a
        // failed grab from looping for ever.
        for (int i = 0; i < 100 && !(hero.IsHangingOnEdge && hero._hangTimer > 0.5f); i++) world.Step();
        Assert.True(hero.IsHangingOnEdge);
        world.Frames(20);
        float l = Vector3.Distance(hero.IK.LeftHand!.Position, edge.LeftPoint);
        float r = Vector3.Distance(hero.IK.RightHand!.Position, edge.RightPoint);
        Assert.True(l < 0.12f && r < 0.12f, $"hands {l:F2} and {r:F2} from the corners");
        // Let go, the weights fade out again.
        hero.InputJump();
        world.Frames(40);
        Assert.True(hero._armIKIntensity < 0.05f);
    }
}
