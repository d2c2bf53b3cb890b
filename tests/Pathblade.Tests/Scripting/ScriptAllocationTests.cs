/*
 * Measures what running scripts costs in managed memory by reading the current thread's allocation
 * counter around a stretch of simulated frames. The first two tests step the world before they
 * read it, so the cost of building the scene and of first runs stays outside the figure. One
 * covers long waits, the other splits a single run into its start and its remainder. The last test
 * looks at where finished runs are kept for reuse, and shows that two threads see different
 * stores.
 */
using Pathblade.Labs;
using Pathblade.Runtime;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

public class ScriptAllocationTests
{
    [Fact]
    public void Cycles_movers_and_waiting_scripts_allocate_nothing_per_frame()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var crowd = rt.CreateObject("Crowd");
        var load = crowd.AddComponent<ScriptCrowd>();
        load.Hold = 1000f; // every volume's script fires at the first step and then waits through the measurement
        for (int i = 0; i < 60; i++) rt.Step(0.02f);
        // The query itself allocates, so it has to come before the counter is first read.
        var gates = rt.Objects.Where(o => o.Name.StartsWith("Gate ", StringComparison.Ordinal)).Select(o => o.GetComponent<Cycle>()!).ToArray();
        Assert.Equal(20, gates.Length);
        Assert.All(gates, g => Assert.Equal(CycleTarget.Out, g.Target));
        var piece = rt.Find("Crowd/Piece 0")!.Transform;
        var chaser = rt.Find("Crowd/Chaser 0")!.Transform;
        var before = (piece.Position, chaser.Position);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // 600 frames of 0.02 s are 12 s, far short of the 1000 s hold, so no script ends in the
        // measured stretch.
        for (int i = 0; i < 600; i++) rt.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        // Zero bytes would prove nothing in a world standing still, so something must have moved.
        Assert.NotEqual(before, (piece.Position, chaser.Position));
        Assert.All(gates, g => Assert.Equal(CycleTarget.Out, g.Target));
    }

    [Fact]
    public void Starting_a_run_allocates_a_little_once_and_its_waits_nothing()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var load = rt.CreateObject("Crowd").AddComponent<ScriptCrowd>();
        load.Pieces = 0;
        for (int i = 0; i < 60; i++) rt.Step(0.02f); // the first runs have opened and shut their gates
        var script = load.Scripts[0];
        var visitor = load.Visitors[0];
        // An unmeasured run of the same script, given 1.2 s to finish, comes before the measured
        // one.
        script.Execute(visitor);
        for (int i = 0; i < 60; i++) rt.Step(0.02f);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        script.Execute(visitor);
        long start = GC.GetAllocatedBytesForCurrentThread() - bytes;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) rt.Step(0.02f); // waits, shuts the gate and ends
        long rest = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.InRange(start, 1, 1024);
        Assert.Equal(0, rest);
    }

    [Fact]
    public void Runs_finished_in_a_game_on_one_thread_are_never_handed_to_a_game_on_another()
    {
        // Two games on two threads at once (the tests do it) would otherwise take and return runs on one unguarded stack.
        int idleThere = -1, idleHere = -1;
        object? stackThere = null, stackHere = null;
        var there = new Thread(() =>
        {
            Log.ToConsole = false;
            var rt = new GameRuntime();
            rt.CreateObject("Crowd").AddComponent<ScriptCrowd>().Pieces = 0;
            for (int i = 0; i < 120; i++) rt.Step(0.02f); // the first runs have opened and shut their gates
            // Read on the game's own thread: the same expression on the test's thread would give
            // another stack.
            stackThere = Executor.ScriptRun.Idle;
            idleThere = Executor.ScriptRun.Idle.Count;
        });
        there.Start();
        // Joining before the next thread starts means the two never overlap, and the captured
        // values are complete when asserted.
        there.Join();
        var here = new Thread(() =>
        {
            stackHere = Executor.ScriptRun.Idle;
            idleHere = Executor.ScriptRun.Idle.Count;
        });
        here.Start();
        here.Join();

        // Without this check an empty pool on both threads would pass the next assertion.
        Assert.True(idleThere > 0, "the game's finished runs wait for reuse on its own thread");
        Assert.Equal(0, idleHere);
        Assert.NotSame(stackThere, stackHere);
    }
}
