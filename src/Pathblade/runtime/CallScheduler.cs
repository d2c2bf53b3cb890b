
/*
 * Keeps a flat list of pending calls, each with a due moment in game time, so a time scale of zero
 * holds them all back. Schedule resolves the method name to a delegate once and adds an entry;
 * Run, called repeatedly, invokes what is due. Cancelling only flags an entry, and Run drops
 * flagged ones after its pass, so invoked methods may schedule or cancel while the list is being
 * walked.
 */
namespace Pathblade.Runtime;

/// <summary>Calls methods by name after a delay in game seconds, optionally repeating.</summary>
internal sealed class CallScheduler
{
    sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required Action<Component> Invoke;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    // Frame times are floats; sums of them miss round numbers by a little, which must not cost a frame.
    internal const double TimeTolerance = 1e-5;

    readonly GameRuntime runtime;
    readonly List<Entry> entries = new();

    public CallScheduler(GameRuntime runtime) => this.runtime = runtime;

    public void Schedule(Component target, string method, float delay, float interval)
    {
        var invoke = Messages.NoArgumentInvoker(target.GetType(), method);
        if (invoke == null)
        {
            Log.Write($"{target.GetType().Name} on {target.Name} has no method named {method} to call later.");
            return;
        }
        entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Invoke = invoke,
            Due = runtime.Time.GameTime + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsScheduled(Component target, string method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        double now = runtime.Time.GameTime;
        // Count is read afresh each round, so a call scheduled with no delay by an invoked method
        // still runs in this pass.
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now + TimeTolerance) continue;
            // Enabled is not consulted: a switched-off component still gets its calls.
            if (e.Target.IsDestroyed || e.Target.OwnerOrNull is not { Exists: true })
            {
                e.Cancelled = true;
                continue;
            }
            // Updated before invoking, so a method can cancel its own repeat. Due 1.0 with
            // interval 0.1 at time 1.35 runs once and becomes 1.1; later passes catch up one call
            // each.
            if (e.Interval > 0f) e.Due += e.Interval;
            else e.Cancelled = true;
            try
            {
                e.Invoke(e.Target);
            }
            catch (Exception ex)
            {
                GameRuntime.ReportFailure(e.Target, $"the scheduled call {e.Method}", ex);
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
