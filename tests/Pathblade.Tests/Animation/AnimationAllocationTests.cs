/*
 * Guards the animator's per-frame path against heap allocations, by name and through parameter
 * handles. Each test warms the animator up, reads the thread's allocation counter, runs 3000 more
 * frames and requires a difference of exactly zero. The counter belongs to the current thread, so
 * tests running on other threads do not disturb it.
 */
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Animation;

public class AnimationAllocationTests
{
    public AnimationAllocationTests() => Log.ToConsole = false;

    // What the motor does every frame: set every parameter, read the layers, then the machine advances and poses.
    static void Frame(Animator a, int frame)
    {
        const float dt = 1f / 60f;
        // The periods differ on purpose to mix the cases: walking flips every 120 frames, a jump
        // comes once in 200, a hit every 97 and an attack every 60.
        a.SetFloat("Walk", (frame / 120) % 2 == 0 ? 1f : 0f, 0.05f, dt);
        a.SetFloat("Turn", 0f);
        a.SetFloat("JumpLeg", 1f);
        a.SetBool("IsGrounded", frame % 200 < 150);
        a.SetBool("IsJumping", frame % 200 == 150);
        a.SetBool("KnockOut", false);
        a.SetBool("WasJustHit", frame % 97 == 0);
        // An unknown name is reported once, which happens in the warm-up; from then on setting it
        // must cost nothing.
        a.SetBool("NotAParameter", true);
        if (frame % 60 == 0) a.SetTrigger("Attack");
        var info = a.GetCurrentStateInfo(0);
        _ = info.IsName("Knock Out") || a.GetNextStateInfo(1).IsName("Get Hit") || a.IsInTransition(0);
        _ = a.GetBoneTransform(HumanBone.LeftFoot);
        a.Advance(dt);
        _ = a.DeltaPosition;
    }

    [Fact]
    public void Setting_parameters_through_handles_allocates_nothing()
    {
        var a = HumanoidControllerTests.Hero(new GameRuntime());
        var walk = a.ParameterId("Walk", AnimatorParameterKind.Float);
        var grounded = a.ParameterId("IsGrounded", AnimatorParameterKind.Bool);
        var missing = a.ParameterId("NotAParameter", AnimatorParameterKind.Bool);
        // Called directly and never turned into a delegate, so its captured variables need no heap
        // object.
        void Write(int i)
        {
            a.SetFloat(walk, i % 2, 0.05f, 1f / 60f);
            a.SetBool(grounded, i % 3 == 0);
            a.SetBool(missing, true);
            a.Advance(1f / 60f);
        }
        // Takes one-time costs, such as the first report or a buffer growing, out of the measured
        // part.
        for (int i = 0; i < 300; i++) Write(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) Write(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, handles that found nothing would pass by doing nothing.
        Assert.True(walk.Found && grounded.Found);
    }

    [Fact]
    public void A_characters_machine_and_pose_update_allocate_nothing()
    {
        var a = HumanoidControllerTests.Hero(new GameRuntime());
        // Frame numbers carry on from 600 in the measured loop, so the pattern of inputs continues
        // unbroken.
        for (int i = 0; i < 600; i++) Frame(a, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 3600; i++) Frame(a, i);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
