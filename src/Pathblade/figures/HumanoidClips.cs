/*
 * Describes each humanoid clip as a few key poses and hands them to HumanClip.Make, which fills in
 * the start and end and converts angles to rotations. All is a lazy iterator that
 * GameClips.Register drains into the clip library. Poses are written as chains of HumanPose
 * setters that change the pose in place and replace a bone's earlier angles, so in a chain the
 * last call for a bone wins. Several poses, such as the stance, rise, hang and lying, appear in
 * more than one clip so that one clip can end where another begins.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Figures;

/// <summary>
/// The humanoid's clips, shared by the hero and every enemy. Names start with "Humanoid." and are what
/// content/animators/Humanoid.json plays. Leg bends keep the feet under the body (thigh and shin are about the
/// same length, so a knee bend of twice the thigh swing keeps the foot below the hip).
/// </summary>
public static class HumanoidClips
{
    /// <summary>The character's height the climb is made for; the climb rises 1.6 heights and moves one unit in.</summary>
    public const float Height = 1.8f;

    /// <summary>
    /// Works out to (0, 2.88, 1). Make scales it by the key time, so at the 0.3 key the root is at
    /// (0, 0.864, 0.3), and it lands exactly on the total at the last key.
    /// </summary>
    public static readonly Vector3 ClimbMotion = new(0f, 1.6f * Height, 1f);

    /// <summary>Root rise of one rope-climb cycle (the motor scales it by its climb speed).</summary>
    public static readonly Vector3 RopeClimbMotion = new(0f, 0.45f, 0f);

    /// <summary>
    /// Gives a new pose on each call. A shared one would not do, because the setters write into the
    /// object they are called on.
    /// </summary>
    static HumanPose P() => new();

    /// <summary>The fighting stance: shield up in front, sword ready, knees soft.</summary>
    static HumanPose Stance() => P()
        .Spine(4).Chest(2).Neck(-2).Head(-4)
        .ArmL(28, 12, 70, 30).HandL(0)
        .ArmR(14, 10, 45).HandR(20)
        .Squat(0.03f, spread: 5);

    /// <summary>Bends both legs so the hips drop by the depth while the feet stay flat below them.</summary>
    static HumanPose Squat(this HumanPose p, float depth, float spread = 0f)
    {
        // Thigh -a, knee 2a and foot -a add up to zero pitch, which keeps the sole level. Both
        // legs and the hips offset are overwritten, so leg or lift changes must come after this
        // call in a chain, and a second Squat replaces the one in Stance.
        float a = SquatAngle(depth);
        p.LegL(a, 2f * a, -a, spread).LegR(a, 2f * a, -a, spread);
        return p.Lift(-depth);
    }

    /// <summary>
    /// Treats the leg as two equal halves tilted by the same angle, so the hips drop by length * (1
    /// - cos a). For a depth of 0.3 the cosine is 0.56 / 0.86, about 0.651, which gives about 49
    /// degrees.
    /// </summary>
    static float SquatAngle(float depth)
    {
        const float legLength = 0.86f;
        // Keeps Acos from returning NaN. A negative depth yields straight legs, though Squat still
        // raises the hips by it.
        float c = Math.Clamp((legLength - depth) / legLength, -1f, 1f);
        return MathF.Acos(c) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Key times are fractions of the length. Looping clips leave out the key at 1 because Make
    /// repeats the first pose there; clips that do not loop hold their last key. Each enumeration
    /// builds new clips.
    /// </summary>
    public static IEnumerable<AnimationClip> All()
    {
        // --- standing and moving ---
        yield return HumanClip.Make("Humanoid.Idle", 2.2f, true,
            (0f, Stance()),
            (0.5f, Stance().Chest(5).Head(-6, 6).ArmL(30, 13, 72, 30).ArmR(17, 11, 48).Squat(0.04f, 5)));

        // The hips, chest and head yaw build on each other down the chain: 20 + 18 + 25 puts the
        // head about 63 degrees into the turn while the hips have only begun it.
        yield return HumanClip.Make("Humanoid.Turn Right", 1.2f, true,
            (0f, Stance().Hips(0, 20).Chest(2, 18).Head(-4, 25).Squat(0.06f, 6)),
            (0.5f, Stance().Hips(0, 24).Chest(4, 22).Head(-4, 30).Squat(0.08f, 6)));
        // Mirror comes last so that it exchanges the finished pose, legs and arms included;
        // setters after it would act on the already swapped sides.
        yield return HumanClip.Make("Humanoid.Turn Left", 1.2f, true,
            (0f, Stance().Hips(0, 20).Chest(2, 18).Head(-4, 25).Squat(0.06f, 6).Mirror()),
            (0.5f, Stance().Hips(0, 24).Chest(4, 22).Head(-4, 30).Squat(0.08f, 6).Mirror()));

        // The left leg lands ahead with its foot pitched up (-28 + 6 - 12 = -34) while the right
        // pushes off with toes down (18 + 14 + 12 = 44). The right arm swings forward against the
        // left leg.
        var walkContact = P().Hips(0, -6).Spine(6).Chest(2, 4).Head(-6)
            .ArmL(-14, 10, 60, 30).ArmR(24, 8, 40).HandR(15)
            .LegL(28, 6, -12).LegR(-18, 14, 12).Lift(-0.04f);
        // The right leg passes with the knee at 50 so the foot clears the ground. The hips rise
        // from -0.04 to 0.01 here, which gives two bobs per cycle.
        var walkPass = P().Hips(0, 0).Spine(5).Chest(2).Head(-5)
            .ArmL(4, 10, 62, 30).ArmR(8, 8, 42).HandR(15)
            .LegL(2, 6, 0).LegR(22, 50, 10).Lift(0.01f);
        // Only half the cycle is written; the mirrored poses supply the other step, and Make
        // closes the loop on walkContact. Mirror returns a new pose, so the originals stay usable.
        yield return HumanClip.Make("Humanoid.Walk", 1.0f, true,
            (0f, walkContact), (0.25f, walkPass), (0.5f, walkContact.Mirror()), (0.75f, walkPass.Mirror()));

        var runContact = P().Hips(0, -10).Spine(16).Chest(4, 8).Head(-12)
            .ArmL(-30, 14, 85, 30).ArmR(46, 10, 85).HandR(25)
            .LegL(42, 18, -14).LegR(-34, 62, 24).Lift(-0.07f);
        // Both feet are off the ground: the hips go from -0.07 at contact up to 0.05, and the
        // right knee folds to 105 as it comes through.
        var runFlight = P().Hips(0, -2).Spine(14).Chest(4, 2).Head(-10)
            .ArmL(-6, 14, 90, 30).ArmR(18, 10, 90).HandR(25)
            .LegL(-18, 40, 10).LegR(62, 105, 20).Lift(0.05f);
        yield return HumanClip.Make("Humanoid.Run", 0.64f, true,
            (0f, runContact), (0.25f, runFlight), (0.5f, runContact.Mirror()), (0.75f, runFlight.Mirror()));

        // --- jumping and falling ---
        var crouch = P().Spine(28).Chest(6).Head(-18).ArmL(-35, 20, 50, 30).ArmR(-40, 15, 40).Squat(0.2f, 6);
        // The left leg stretches behind to push off while the right knee drives up, so "Right" in
        // the clip names is the leading knee.
        var push = P().Spine(-4).Chest(-6).Head(-8).ArmL(70, 25, 60, 30).ArmR(110, 20, 30)
            .LegL(-10, 10, 30).LegR(70, 95, 10).Lift(0.06f);
        var rise = P().Spine(4).Chest(-2).Head(-6).ArmL(45, 40, 70, 30).ArmR(60, 45, 50)
            .LegL(-6, 40, 25).LegR(55, 90, 15).Lift(0.04f);
        // The rise pose is reached at 0.75 of the length, about 0.41 seconds, and held from there
        // to the end.
        yield return HumanClip.Make("Humanoid.Jump Right", 0.55f, false, (0f, crouch), (0.22f, push), (0.75f, rise));
        yield return HumanClip.Make("Humanoid.Jump Left", 0.55f, false, (0f, crouch.Mirror()), (0.22f, push.Mirror()), (0.75f, rise.Mirror()));

        // The second jump is a forward flip: tucked, once round the hips, opening up for the fall.
        HumanPose Tuck(float turn) => P().Hips(turn).Spine(30).Chest(10).Head(20)
            .ArmL(60, 20, 110, 30).ArmR(70, 15, 110).LegL(100, 130, 20).LegR(95, 125, 20).Lift(0.15f);
        // Starts from the pose that ends "Humanoid.Jump Right". The turn is split into steps of at
        // most 85 degrees because the clip stores rotations: 360 is the same orientation as 0, so
        // without the keys between them the body would not spin at all.
        yield return HumanClip.Make("Humanoid.Second Jump", 0.55f, false,
            (0f, rise),
            (0.12f, Tuck(50)), (0.28f, Tuck(135)), (0.44f, Tuck(220)), (0.6f, Tuck(300)),
            (0.76f, P().Hips(360).Spine(4).ArmL(60, 50, 40, 30).ArmR(70, 55, 30).LegL(30, 50, 10).LegR(10, 30, 10)),
            (1f, P().Hips(360).Spine(2).ArmL(50, 55, 40, 30).ArmR(60, 60, 30).LegL(20, 40, 10).LegR(-5, 20, 10)));

        var fallA = P().Spine(-6).Chest(-4).Head(-10).ArmL(60, 60, 40, 30).ArmR(75, 65, 30).LegL(25, 45, 10).LegR(-8, 25, 15);
        var fallB = P().Spine(-8).Chest(-6).Head(-12).ArmL(75, 70, 35, 30).ArmR(90, 75, 25).LegL(15, 55, 10).LegR(-2, 30, 15);
        // With two keys, the loop goes to fallB at 0.35 seconds and back to fallA at 0.7.
        yield return HumanClip.Make("Humanoid.Airborne", 0.7f, true, (0f, fallA), (0.5f, fallB));

        // Landing on the leading leg of the jump: it takes the impact a little ahead of the other.
        var touch = P().Spine(10).ArmL(40, 40, 40, 30).ArmR(40, 45, 30).LegL(10, 25, -5).LegR(30, 30, -10).Lift(-0.02f);
        // LegR must follow Squat, which has just set both legs to about 49 degrees. The override
        // bends the leading leg further, to 64 and 118, while its foot stays nearly level (-64 +
        // 118 - 50 = 4).
        var impact = P().Spine(30).Chest(8).Head(-20).ArmL(30, 35, 50, 30).ArmR(25, 40, 40).Squat(0.3f, 8).LegR(64, 118, -50, 8);
        var settle = P().Spine(16).Chest(4).Head(-10).ArmL(28, 20, 65, 30).ArmR(20, 18, 45).Squat(0.12f, 6);
        yield return HumanClip.Make("Humanoid.Land Right", 0.45f, false, (0f, touch), (0.18f, impact), (0.5f, settle), (1f, Stance()));
        // The closing stance is mirrored too, so no key inside this clip makes the arms and legs
        // trade sides.
        yield return HumanClip.Make("Humanoid.Land Left", 0.45f, false, (0f, touch.Mirror()), (0.18f, impact.Mirror()), (0.5f, settle.Mirror()), (1f, Stance().Mirror()));

        // --- pushing and sliding ---
        var pushA = P().Spine(34).Chest(8).Head(-25).ArmL(85, 8, 40, 10).ArmR(85, 8, 40).HandL(-40).HandR(-40)
            .LegL(10, 40, -20).LegR(-35, 20, 25).Lift(-0.12f);
        var pushB = P().Spine(36).Chest(8).Head(-25).ArmL(82, 8, 45, 10).ArmR(82, 8, 45).HandL(-40).HandR(-40)
            .LegL(-5, 55, -5).LegR(-20, 30, 15).Lift(-0.1f);
        // The mirrored half swaps the stepping legs; the arms barely change, since both push at
        // nearly the same angles.
        yield return HumanClip.Make("Humanoid.Push", 1.2f, true, (0f, pushA), (0.25f, pushB), (0.5f, pushA.Mirror()), (0.75f, pushB.Mirror()));

        var slide = P().Spine(-18).Chest(-6).Head(10).ArmL(20, 70, 30, 30).ArmR(10, 75, 20)
            .LegL(75, 10, -10).LegR(10, 130, 30).Lift(-0.55f);
        // Copy is required: calling the setters on slide itself would change the first key as
        // well, and both keys would then be one and the same pose.
        yield return HumanClip.Make("Humanoid.Slide", 0.5f, true,
            (0f, slide), (0.5f, slide.Copy().Spine(-20).ArmL(24, 74, 30, 30).ArmR(14, 78, 20).Lift(-0.56f)));

        // Leaning into something that will not give (a wall, a step, another fighter): the shield flat in front of the
        // chest, the sword arm back, the weight on a bent front leg with the back leg driving.
        var brace = P().Spine(14).Chest(6).Neck(-6).Head(-14)
            .ArmL(30, 26, 120, 70).HandL(-10)
            .ArmR(-14, 18, 20).HandR(75)
            .LegL(32, 36, -6, 4).LegR(-20, 0, -4, 4).Lift(-0.07f);
        // The second key differs by only a degree or a few, so the loop reads as straining in
        // place, not as a step.
        yield return HumanClip.Make("Humanoid.Brace", 1.1f, true,
            (0f, brace), (0.5f, brace.Copy().Spine(16).ArmL(31, 26, 122, 70).LegL(34, 40, -6, 4).LegR(-21, 0, -4, 4).Lift(-0.08f)));

        // The dash: low and leaning into it, shield first, the sword streaming behind, the legs gathered for the glide.
        var dash = P().Spine(30).Chest(8).Neck(-8).Head(-22)
            .ArmL(55, 18, 85, 60).HandL(-10)
            .ArmR(-45, 22, 25).HandR(20)
            .LegL(62, 95, -15, 4).LegR(-28, 40, 35, 4).Lift(-0.06f);
        // Hands, head, chest and hips offset come over from the copy; only the spine, sword arm
        // and legs move within the 0.3 second loop.
        yield return HumanClip.Make("Humanoid.Dash", 0.3f, true,
            (0f, dash), (0.5f, dash.Copy().Spine(32).ArmR(-50, 24, 25).LegL(66, 100, -15, 4).LegR(-32, 44, 35, 4)));

        // --- walls, edges and climbing ---
        var wall = P().Spine(-8).Chest(-4).Head(-12).ArmL(105, 25, 35, 10).ArmR(95, 30, 45).HandL(-30).HandR(-30)
            .LegL(55, 85, -15).LegR(5, 20, 20);
        yield return HumanClip.Make("Humanoid.On Wall", 0.8f, true,
            (0f, wall), (0.5f, wall.Copy().ArmL(110, 25, 30, 10).LegL(60, 90, -15).LegR(8, 26, 20)));

        // Swings of about 170 degrees carry the arms forward and up to nearly overhead.
        // "Humanoid.Climb" opens with this pose, so changing it changes the start of the climb
        // too.
        var hang = P().Spine(-4).Chest(-4).Head(-18).ShoulderL(15).ShoulderR(15)
            .ArmL(172, 8, 12, 0).ArmR(170, 10, 14).LegL(8, 18, 25).LegR(-6, 12, 30);
        yield return HumanClip.Make("Humanoid.Hang", 1.6f, true,
            (0f, hang), (0.5f, hang.Copy().Spine(-6).LegL(-4, 14, 30).LegR(8, 20, 25)));

        // Ends in the same rise pose as the right jump, so what follows a jump can follow this as
        // well.
        yield return HumanClip.Make("Humanoid.Edge Jump", 0.5f, false,
            (0f, P().Spine(10).ArmL(150, 15, 60, 0).ArmR(150, 15, 60).LegL(40, 80, 20).LegR(30, 70, 20).Lift(-0.1f)),
            (0.35f, P().Spine(-6).Head(-15).ArmL(165, 30, 10, 0).ArmR(165, 30, 10).LegL(-10, 15, 35).LegR(-5, 10, 35).Lift(0.05f)),
            (1f, rise));

        // Over the ledge: the root rises steadily, the body lags behind it and catches up as it mantles.
        yield return HumanClip.Make("Humanoid.Climb", 1.0f, false, ClimbMotion,
            (0f, hang),
            (0.3f, P().Spine(18).Chest(6).Head(-20).ArmL(110, 20, 120, 0).ArmR(110, 20, 120).LegL(30, 60, 20).LegR(10, 40, 20).Lift(-0.35f)),
            (0.55f, P().Spine(40).Chest(10).Head(-20).ArmL(40, 25, 30, 0).ArmR(40, 25, 30).HandL(-50).HandR(-50)
                .LegL(95, 120, -10).LegR(-10, 40, 30).Lift(-0.3f)),
            (0.8f, P().Spine(25).Chest(6).Head(-12).ArmL(25, 15, 50, 20).ArmR(20, 12, 40).LegL(45, 80, -25).LegR(-5, 25, 10).Lift(-0.12f)),
            (1f, Stance()));

        // --- ropes ---
        var rope = P().Spine(-2).Chest(-4).Head(-15).ShoulderL(10).ShoulderR(10)
            .ArmL(165, -4, 35, 0).ArmR(175, -6, 20).LegL(22, 40, 30).LegR(12, 45, 30);
        yield return HumanClip.Make("Humanoid.Rope Hang", 2.0f, true,
            (0f, rope), (0.5f, rope.Copy().Spine(-4).LegL(26, 44, 30).LegR(14, 50, 30)));
        // Forward swing leans the spine back to -12 and sends the legs ahead; the swing back
        // reverses both, with the legs trailing at bent knees. The arms are never set here, so the
        // grip from the rope pose stays.
        yield return HumanClip.Make("Humanoid.Rope Swing Forward", 2.0f, true,
            (0f, rope.Copy().Spine(-12).Head(-5).LegL(55, 20, 35).LegR(48, 25, 35)),
            (0.5f, rope.Copy().Spine(-14).Head(-5).LegL(60, 18, 35).LegR(52, 22, 35)));
        yield return HumanClip.Make("Humanoid.Rope Swing Back", 2.0f, true,
            (0f, rope.Copy().Spine(12).Head(-25).LegL(-20, 70, 30).LegR(-25, 75, 30)),
            (0.5f, rope.Copy().Spine(14).Head(-25).LegL(-24, 75, 30).LegR(-28, 80, 30)));
        // The left hand reaches high with a nearly straight elbow while the right is bent at 70,
        // pulling. climbB brings the arms level, and the mirrored keys then exchange the hands.
        var climbA = rope.Copy().ArmL(185, -4, 10, 0).ArmR(140, -6, 70).LegL(45, 90, 20).LegR(10, 30, 30).Lift(-0.05f);
        var climbB = rope.Copy().ArmL(160, -4, 40, 0).ArmR(160, -6, 40).LegL(20, 40, 25).LegR(25, 45, 25).Lift(0.05f);
        // The root climbs evenly, 0.1125 per quarter, while the limbs loop. The last key returns
        // to climbA but leaves the root at the full 0.45.
        yield return HumanClip.Make("Humanoid.Rope Climb", 0.8f, true, RopeClimbMotion,
            (0f, climbA), (0.25f, climbB), (0.5f, climbA.Mirror()), (0.75f, climbB.Mirror()));

        // --- knocked down, lying, getting up ---
        var lying = P().Hips(-88, 0, 4).Spine(-4).Chest(-2).Neck(-5).Head(5, 25, 30)
            .ArmL(95, 75, 20, 30).ArmR(80, 85, 15).HandR(-20).LegL(12, 20, 10, 8).LegR(4, 8, 15, 12).Lift(-0.8f, -0.1f);
        // The hips pitch overshoots and rebounds, from -45 to -92, back to -82, then rests at -88,
        // so the body bounces off the ground before it lies still. The final pose is the one that
        // Lying and Standing start from.
        yield return HumanClip.Make("Humanoid.Knock Out", 0.9f, false,
            (0f, Stance()),
            (0.12f, P().Spine(-22).Chest(-12).Neck(-15).Head(-25).ArmL(60, 60, 30, 30).ArmR(50, 70, 20).LegL(10, 10).LegR(-15, 30).Lift(0.02f)),
            (0.4f, P().Hips(-45).Spine(-10).Head(-20).ArmL(90, 70, 20, 30).ArmR(100, 80, 10).LegL(40, 30, 10).LegR(30, 20, 10).Lift(-0.35f, -0.05f)),
            (0.62f, P().Hips(-92).Spine(-6).Head(-10).ArmL(110, 80, 10, 30).ArmR(115, 85, 10).LegL(30, 20, 10).LegR(25, 15, 10).Lift(-0.76f, -0.12f)),
            (0.78f, P().Hips(-82).Spine(-2).Head(8, 10, 15).ArmL(100, 78, 15, 30).ArmR(90, 85, 12).LegL(18, 25, 10).LegR(10, 10, 12).Lift(-0.72f, -0.11f)),
            (1f, lying));
        // The -0.1 has to be given again because Lift replaces the whole offset; leaving it out
        // would slide the body forward to z 0.
        yield return HumanClip.Make("Humanoid.Lying", 3.0f, true,
            (0f, lying), (0.5f, lying.Copy().Chest(-4).Head(6, 24, 32).Lift(-0.79f, -0.1f)));
        // The hips come up in stages, from -0.8 through -0.7, -0.5 and -0.15 to the stance, while
        // their pitch goes from -88 to 0. Keep the two in step, or the body rises while still
        // lying flat.
        yield return HumanClip.Make("Humanoid.Standing", 1.1f, false,
            (0f, lying),
            (0.25f, P().Hips(-55).Spine(45).Chest(10).Head(-10).ArmL(40, 30, 20, 30).ArmR(-30, 20, 10).HandR(-60)
                .LegL(60, 100, -20).LegR(30, 40, 0).Lift(-0.7f, -0.1f)),
            (0.5f, P().Hips(-10).Spine(35).Chest(8).Head(-15).ArmL(30, 20, 50, 30).ArmR(40, 30, 20).LegL(80, 150, -40).LegR(10, 110, -5).Lift(-0.5f)),
            (0.75f, P().Spine(20).Chest(4).Head(-10).ArmL(25, 15, 60, 30).ArmR(20, 15, 40).Squat(0.15f, 5)),
            (1f, Stance()));

        // --- the combo: wind up, strike, follow through ---
        yield return HumanClip.Make("Humanoid.Combo 1", 0.6f, false,
            (0f, Stance()),
            (0.25f, Stance().Spine(6, 10).Chest(0, 35).Head(-6, -30).ArmR(25, 85, 70).HandR(10).ArmL(35, 15, 80, 30)
                .LegL(10, 25, -10).LegR(-10, 20, 5).Lift(-0.07f)),
            (0.42f, Stance().Spine(10, -15).Chest(4, -40).Head(-6, 25).ArmR(90, 25, 5).HandR(0).ArmL(20, 25, 70, 30)
                .LegL(35, 30, -15).LegR(-25, 20, 15).Lift(-0.1f)),
            (0.65f, Stance().Spine(10, -20).Chest(4, -55).Head(-6, 30).ArmR(70, -25, 10).ArmL(15, 25, 60, 30)
                .LegL(32, 30, -15).LegR(-22, 20, 15).Lift(-0.09f)),
            (1f, Stance()));
        // Opens close to the 0.65 key of Combo 1 (same spine and sword arm, chest yaw -50 against
        // -55), so it can take over from that follow-through without passing through the stance.
        // The chest then unwinds from -60 to 25, against the first cut, and the right leg steps
        // ahead.
        yield return HumanClip.Make("Humanoid.Combo 2", 0.6f, false,
            (0f, Stance().Spine(10, -20).Chest(4, -50).ArmR(70, -25, 10).LegL(30, 30, -15).LegR(-20, 20, 15).Lift(-0.09f)),
            (0.25f, Stance().Spine(12, -25).Chest(6, -60).Head(-6, 35).ArmR(40, -30, 60).HandR(30)
                .LegL(20, 30, -10).LegR(-15, 25, 10).Lift(-0.11f)),
            (0.42f, Stance().Spine(8, 6).Chest(2, 10).Head(-8, -15).ArmR(85, 5, 5).HandR(-10).ArmL(25, 20, 70, 30)
                .LegL(-20, 25, 15).LegR(35, 30, -15).Lift(-0.1f)),
            (0.65f, Stance().Spine(6, 15).Chest(0, 25).Head(-8, -25).ArmR(60, 35, 10).ArmL(20, 25, 60, 30)
                .LegL(-18, 25, 15).LegR(32, 30, -15).Lift(-0.08f)),
            (1f, Stance()));
        // Starts with the chest yawed right and the right leg ahead, as Combo 2 leaves them. The
        // arm goes up to 185, then falls to 45 between 0.45 and 0.6, just 0.12 seconds, while the
        // spine whips from -10 to 42 and the hips drop to -0.25.
        yield return HumanClip.Make("Humanoid.Combo 3", 0.8f, false,
            (0f, Stance().Spine(4, 25).Chest(-6, 50).ArmR(120, 90, 15).LegL(-15, 25, 15).LegR(30, 30, -15).Lift(-0.08f)),
            (0.3f, Stance().Spine(-18).Chest(-12).Head(-20).ArmR(185, 10, 70).HandR(40).ArmL(50, 30, 90, 30)
                .Squat(0.22f, 8)),
            (0.45f, Stance().Spine(-10).Chest(-8).Head(-15).ArmR(175, 5, 30).ArmL(60, 30, 80, 30)
                .LegL(20, 30, 5).LegR(-5, 10, 20).Lift(0.05f)),
            (0.6f, Stance().Spine(42).Chest(12).Head(-25).ArmR(45, 5, 0).HandR(-20).ArmL(10, 40, 50, 30)
                .LegL(50, 60, -20).LegR(-30, 40, 20).Lift(-0.25f)),
            (0.8f, Stance().Spine(38).Chest(10).Head(-22).ArmR(40, 5, 0).ArmL(10, 40, 50, 30)
                .LegL(50, 60, -20).LegR(-30, 40, 20).Lift(-0.25f)),
            (1f, Stance()));

        // --- upper-body layer ---
        yield return HumanClip.Make("Humanoid.Attack", 0.5f, false,
            (0f, Stance()),
            (0.25f, Stance().Spine(0, 15).Chest(-6, 35).Head(-4, -25).ArmR(40, 75, 90).HandR(20).ArmL(40, 10, 80, 30)),
            (0.45f, Stance().Spine(10, -15).Chest(6, -35).Head(-6, 20).ArmR(95, 15, 0).HandR(-5).ArmL(15, 25, 60, 30)),
            (0.7f, Stance().Spine(8, -12).Chest(4, -40).Head(-6, 20).ArmR(75, -20, 10).ArmL(15, 25, 60, 30)),
            (1f, Stance()));
        // Legs and hips come from Stance in each key and never change, so the motion is all above
        // the waist. The recoil peaks early, at 0.18 * 0.45 or about 0.08 seconds, and the rest of
        // the clip is recovery.
        yield return HumanClip.Make("Humanoid.Get Hit", 0.45f, false,
            (0f, Stance()),
            (0.18f, Stance().Spine(-18, 8).Chest(-14, 15).Neck(-12).Head(-25, -10, 10).ArmL(55, 55, 40, 30).ArmR(-10, 40, 30)),
            (0.5f, Stance().Spine(-6, 4).Chest(-6, 6).Head(-10).ArmL(40, 25, 60, 30).ArmR(5, 20, 40)),
            (1f, Stance()));
    }
}
