/*
 * Drives fifty humanoid animators through a repeatable script. Setup builds them and runs 300
 * warm-up frames, so measurement starts from mixed states. Frame bumps the shared counter, then
 * gives each animator its parameters before advancing it. ParametersOnly bumps the same counter
 * but leaves the machines where they stand, so the difference between the two benchmarks is the
 * advance and pose.
 */
using BenchmarkDotNet.Attributes;
using Pathblade.Figures;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Bench;

/// <summary>
/// Fifty animated humanoids, each frame: the motor's parameter writes and state reads, then the machine's advance
/// and pose. Times are per character per frame (OperationsPerInvoke = 50).
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    const int Characters = 50;
    const float Dt = 1f / 60f;

    readonly Animator[] animators = new Animator[Characters];
    GameRuntime runtime = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        for (int i = 0; i < Characters; i++)
        {
            var o = runtime.CreateObject($"Character {i}");
            var model = o.AddComponent<CharacterModel>();
            // Every third character takes the Hero palette: 0, 3 and so on to 48, so 17 against 33
            // Enemy.
            model.Palette = i % 3 == 0 ? "Hero" : "Enemy";
            model.Dress(i % 6, i % 6, (i + 2) % 6);
            var a = o.AddComponent<Animator>();
            a.Controller = "Humanoid";
            a.Rebind();
            animators[i] = a;
        }
        // Spread the crowd over walking, running, fighting and being knocked about.
        for (int f = 0; f < 300; f++) Frame();
    }

    void Parameters(Animator a, int i)
    {
        // The offset of 37 frames per character keeps the crowd out of step: at frame 16,
        // character 2 has t = 90 and walks at 0.5 while character 0 has t = 16 and stands.
        int t = frame + i * 37;
        a.SetFloat("Walk", (t / 90) % 3 == 0 ? 0f : (t / 90) % 3 == 1 ? 0.5f : 1f, 0.05f, Dt);
        a.SetFloat("Turn", 0f);
        a.SetFloat("JumpLeg", (t / 30) % 2 == 0 ? -1f : 1f);
        a.SetBool("IsGrounded", t % 240 < 200);
        // True for one frame only, the first of the 40 ungrounded frames in each 240.
        a.SetBool("IsJumping", t % 240 == 200);
        a.SetBool("IsPushing", false);
        a.SetBool("IsSliding", false);
        a.SetBool("IsOnWall", false);
        a.SetBool("IsHangingOnEdge", false);
        a.SetBool("IsHangingOnRope", false);
        a.SetBool("KnockOut", false);
        a.SetBool("KeepFalling", false);
        a.SetBool("WasJustHit", t % 150 == 0);
        a.SetBool("ComboBreak", false);
        if (t % 75 == 0) a.SetTrigger("Attack");
        // The results are discarded because only the reads are being timed; the next state is read
        // only when the current one doesn't match.
        _ = a.GetCurrentStateInfo(0).IsName("Knock Out") || a.GetNextStateInfo(0).IsName("Knock Out");
        _ = a.GetCurrentStateInfo(1).IsName("Get Hit") || a.GetNextStateInfo(1).IsName("Get Hit");
    }

    void Frame()
    {
        frame++;
        for (int i = 0; i < Characters; i++)
        {
            Parameters(animators[i], i);
            animators[i].Advance(Dt);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Characters, Description = "parameters and state reads only")]
    public void ParametersOnly()
    {
        frame++;
        for (int i = 0; i < Characters; i++) Parameters(animators[i], i);
    }

    [Benchmark(OperationsPerInvoke = Characters, Description = "parameters, advance and pose")]
    public void AdvanceAndPose() => Frame();
}
