using System.Collections;
using System.Reflection;

namespace Pathblade.Runtime;

/// <summary>What a routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Called when the routine starts waiting on this.</summary>
    protected internal virtual void Begin(Clock clock) { }

    /// <summary>True once the wait is over; asked once per frame, from the frame after the yield on.</summary>
    protected internal abstract bool IsOver(Clock clock);
}

/// <summary>Waits the given seconds of game time: it stretches while the time scale is small.</summary>
public sealed class WaitGameSeconds : Wait
{
    readonly float seconds;
    double until;

    public WaitGameSeconds(float seconds) => this.seconds = seconds;

    protected internal override void Begin(Clock clock) => until = clock.GameTime + seconds;

    protected internal override bool IsOver(Clock clock) => clock.GameTime >= until - CallScheduler.TimeTolerance;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    readonly float seconds;
    double until;

    public WaitRealSeconds(float seconds) => this.seconds = seconds;

    protected internal override void Begin(Clock clock) => until = clock.RealTime + seconds;

    protected internal override bool IsOver(Clock clock) => clock.RealTime >= until - CallScheduler.TimeTolerance;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : Wait
{
    readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    protected internal override bool IsOver(Clock clock) => condition();
}

/// <summary>A running iterator routine owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal long YieldFrame;

    internal Routine(Component owner, IEnumerator body, string? method)
    {
        Owner = owner;
        Method = method;
        Frames.Push(body);
    }

    public Component Owner { get; }

    /// <summary>The method name it was started by, when started by name.</summary>
    public string? Method { get; }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines: started at once up to their first wait, resumed in the routine phase of later frames.</summary>
internal sealed class RoutineRunner
{
    readonly GameRuntime runtime;
    readonly List<Routine> active = new();
    static readonly Dictionary<(Type, string), MethodInfo?> byName = new();

    public RoutineRunner(GameRuntime runtime) => this.runtime = runtime;

    public int Count => active.Count;

    public Routine Start(Component owner, IEnumerator body, string? method = null)
    {
        var r = new Routine(owner, body, method);
        if (owner.OwnerOrNull is not { ActiveInHierarchy: true })
        {
            Log.Write($"{owner.GetType().Name} on {owner.Name} cannot start a routine while its object is inactive.");
            r.IsDone = true;
            return r;
        }
        active.Add(r);
        Advance(r);
        return r;
    }

    public Routine? StartByName(Component owner, string method, object? argument, bool hasArgument)
    {
        var mi = Find(owner.GetType(), method, hasArgument);
        if (mi == null)
        {
            Log.Write($"{owner.GetType().Name} on {owner.Name} has no routine named {method}.");
            return null;
        }
        object?[]? args = mi.GetParameters().Length == 1 ? new[] { argument } : null;
        IEnumerator body;
        try
        {
            body = (IEnumerator)mi.Invoke(owner, args)!;
        }
        catch (TargetInvocationException e)
        {
            GameRuntime.ReportFailure(owner, $"starting the routine {method}", e.InnerException ?? e);
            return null;
        }
        return Start(owner, body, method);
    }

    static MethodInfo? Find(Type type, string method, bool hasArgument)
    {
        lock (byName)
        {
            if (byName.TryGetValue((type, method), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (mi.Name == method && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType) && mi.GetParameters().Length <= 1)
                    {
                        found = mi;
                        break;
                    }
            byName[(type, method)] = found;
            return found;
        }
    }

    public void Stop(Routine? r)
    {
        if (r == null) return;
        r.IsDone = true;
    }

    public void StopByName(Component owner, string method)
    {
        foreach (var r in active)
            if (r.Owner == owner && r.Method == method) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].Owner == owner) active[i].IsDone = true;
    }

    public void Resume()
    {
        var clock = runtime.Time;
        // Routines started during this walk are appended; they have already run to their first wait this frame.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDone || r.YieldFrame >= clock.FrameCount) continue;
            if (!WaitOver(r, clock)) continue;
            Advance(r);
        }
        active.RemoveAll(static r => r.IsDone);
    }

    static bool WaitOver(Routine r, Clock clock) => r.Waiting switch
    {
        null => true,
        Wait w => w.IsOver(clock),
        Routine inner => inner.IsDone,
        _ => true,
    };

    void Advance(Routine r)
    {
        var clock = runtime.Time;
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                GameRuntime.ReportFailure(r.Owner, r.Method != null ? $"the routine {r.Method}" : "a routine", e);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) r.IsDone = true;
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            if (y is Wait w) w.Begin(clock);
            r.Waiting = y;
            r.YieldFrame = clock.FrameCount;
            return;
        }
    }
}
