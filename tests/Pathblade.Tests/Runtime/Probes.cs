/*
 * Probe components and a content helper for the runtime tests. The components leave a trace that
 * tests compare after driving the runtime: Recorder in a static journal, Ticker in counters,
 * Linker in reference fields, Waiter in its event list. Tests and their scene JSON name many of
 * these types, fields and methods as strings, private methods included, so a rename compiles and
 * then fails when the tests run. TestRuntime.WithContent supplies a runtime over a temporary
 * content folder.
 */
using System.Collections;
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Runtime;

/// <summary>Writes every call it receives into a shared journal, named "object.hook".</summary>
public sealed class Journal
{
    public readonly List<string> Calls = new();

    public void Clear() => Calls.Clear();

    /// <summary>
    /// Keeps call order across objects: Of("start") may give "A.start", "B.start". The dot makes
    /// the whole hook name match, not just its ending.
    /// </summary>
    public List<string> Of(string hook) => Calls.Where(c => c.EndsWith("." + hook, StringComparison.Ordinal)).ToList();
}

public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so it stays set after a test until replaced. Set it before the first hook that
    /// matters; while it is null, calls go unrecorded.
    /// </summary>
    public static Journal? Shared;

    void Note(string hook) => Shared?.Calls.Add($"{Name}.{hook}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnAfterAnimation() => Note("after");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>Counts hook calls without allocating (for the allocation and speed checks).</summary>
public sealed class Ticker : Component
{
    public float Speed = 1f;
    public int Updates, Afters, Steps;
    public float Sum;

    /// <summary>
    /// Sum grows by the Speed of that moment, so three updates at Speed 2 give 6.
    /// </summary>
    protected internal override void OnUpdate() { Updates++; Sum += Speed; }
    protected internal override void OnAfterAnimation() => Afters++;
    protected internal override void OnPhysicsStep() => Steps++;

    // Message receivers.
    public int Pings;
    public float LastFloat;
    public Vector3 LastVector;
    public HitNote LastNote;

    /// <summary>
    /// These receivers are private and are found by name. Ping answers with or without an argument;
    /// the others need one that fits their parameter.
    /// </summary>
    void Ping() => Pings++;
    void TakeFloat(float f) => LastFloat = f;
    void TakeVector(Vector3 v) => LastVector = v;
    void TakeNote(HitNote n) => LastNote = n;
}

/// <summary>
/// A record struct compares by value, so a test can check LastNote against a newly built note.
/// </summary>
public record struct HitNote(int Damage, Vector3 Direction);

/// <summary>A component with references, to check that copies point at their own hierarchy.</summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Transform? Hand;
    public Ticker? Sibling;
    public Linker? Friend;
    public SceneObject[] Many = Array.Empty<SceneObject>();
    public LinkRecord Record;
    public int Setting = 3;
    public int privateState; // public but state-like: copied like any public field

    /// <summary>
    /// OnCreate sets 42 and Scribble sets 7, so a copy of a scribbled component that shows 42 has
    /// run its own OnCreate and does not carry the 7.
    /// </summary>
    int hidden;

    public int Hidden => hidden;

    protected internal override void OnCreate() => hidden = 42;

    public void Scribble() => hidden = 7;
}

/// <summary>
/// Puts a reference inside a struct field, one level below the component, where it has to be
/// resolved too.
/// </summary>
public struct LinkRecord
{
    public float Weight;
    public SceneObject? Anchor;
}

/// <summary>Routine and scheduled-call probe.</summary>
public sealed class Waiter : Component
{
    public readonly List<string> Events = new();

    public IEnumerator GameWait(float seconds)
    {
        Events.Add("before");
        yield return new WaitGameSeconds(seconds);
        Events.Add($"game {Time.GameTime:0.00}");
    }

    public IEnumerator RealWait(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        Events.Add($"real {Time.RealTime:0.00}");
    }

    /// <summary>
    /// Adds one tick at the start and one per resumption, so the event count tells how many frames
    /// ran it.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true)
        {
            Events.Add("tick");
            yield return null;
        }
    }

    public IEnumerator Throws()
    {
        Events.Add("first");
        yield return null;
        // Comes after a yield, so it is thrown while a frame is stepping and not inside
        // StartRoutine.
        throw new InvalidOperationException("the routine broke");
    }

    public IEnumerator Outer()
    {
        Events.Add("outer start");
        // Hands the inner enumerator to the runtime, which must run it to its end before "outer
        // end" is added.
        yield return Inner();
        Events.Add("outer end");
    }

    IEnumerator Inner()
    {
        Events.Add("inner");
        yield return null;
    }

    /// <summary>
    /// Reached by its name through Schedule and ScheduleRepeating; the event records the game time
    /// of the call.
    /// </summary>
    void Later() => Events.Add($"later {Time.GameTime:0.00}");
}

public static class TestRuntime
{
    /// <summary>A runtime over a fresh content folder holding the given files (relative path → text).</summary>
    public static GameRuntime WithContent(params (string path, string text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "pathblade-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // The shipped project file supplies the tags and layers that test scenes refer to. The
        // given files are written after it, so an entry named project.json replaces it.
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "project.json"), Path.Combine(root, "project.json"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Log.ToConsole = false;
        return new GameRuntime(new RuntimeOptions { ContentRoot = root });
    }
}
