using System.Collections;
using System.Numerics;
using Pathblade.Runtime.Physics;

namespace Pathblade.Runtime;

/// <summary>
/// Base of every piece of game behaviour. The runtime calls the overridden hooks only: a component that does not
/// override a per-frame hook costs nothing in that phase.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    SceneObject? owner;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");

    public Transform Transform => Object.Transform;

    public GameRuntime Runtime => Object.Runtime;

    public Clock Time => Object.Runtime.Time;

    public string Name => owner?.Name ?? "";

    public string Tag => Object.Tag;

    /// <summary>The component's own switch; it runs only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Runtime.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner is { ActiveInHierarchy: true } && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference names a living component: the null-or-destroyed test.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed && c.owner is { Exists: true };

    // --- lifecycle hooks (override what you need) ---

    /// <summary>Once, when the component comes into being (scene load, spawn or added at run time).</summary>
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the first per-frame update after the component was first enabled.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    /// <summary>After animation has advanced this frame (character motors, cameras).</summary>
    protected internal virtual void OnAfterAnimation() { }

    /// <summary>Every fixed physics step, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Advances the component's animation by the frame's time (animation state machines only).</summary>
    protected internal virtual void OnAnimate(float deltaTime) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerLeave(Collider other) { }

    protected internal virtual void OnDestroy() { }

    // --- lookups ---

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string message, bool requireReceiver = false) => Object.SendMessage(message, requireReceiver);

    public void SendMessage<T>(string message, T argument, bool requireReceiver = false) => Object.SendMessage(message, argument, requireReceiver);

    // --- routines and scheduled calls ---

    /// <summary>Starts an iterator routine owned by this component; it runs up to its first wait before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Starts the routine method of that name (no parameters, or one taking the argument).</summary>
    public Routine? StartRoutine(string methodName) => Runtime.Routines.StartByName(this, methodName, null, false);

    public Routine? StartRoutine<T>(string methodName, T argument) => Runtime.Routines.StartByName(this, methodName, argument, true);

    public void StopRoutine(Routine? routine) => Runtime.Routines.Stop(routine);

    /// <summary>Stops the routines of this component started by the given method name.</summary>
    public void StopRoutine(string methodName) => Runtime.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the named method (no parameters) after the delay in game seconds.</summary>
    public void Schedule(string methodName, float delay) => Runtime.Scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after the delay and then every interval game seconds.</summary>
    public void ScheduleRepeating(string methodName, float delay, float interval) => Runtime.Scheduler.Schedule(this, methodName, delay, interval);

    public void CancelScheduled(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelAllScheduled() => Runtime.Scheduler.Cancel(this, null);

    public bool IsScheduled(string methodName) => Runtime.Scheduler.IsScheduled(this, methodName);

    // --- spawning and destroying ---

    public SceneObject Spawn(SceneObject original) => Runtime.Spawn(original);

    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation) => Runtime.Spawn(original, position, rotation);

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation) => Runtime.Spawn(template, position, rotation);

    public void Destroy(SceneObject target, float delay = 0f) => Runtime.Destroy(target, delay);

    public void Destroy(Component target) => Runtime.Destroy(target);

    public override string ToString() => $"{GetType().Name} on {Name}";

    // --- runtime bookkeeping ---

    internal void Attach(SceneObject o)
    {
        owner = o;
        OnAttached();
    }

    /// <summary>For the runtime's own kinds that its systems keep a list of (canvases), as the component joins its object.</summary>
    internal virtual void OnAttached() { }

    internal SceneObject? OwnerOrNull => owner;

    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal HookMask Hooks;
    internal bool StartQueued;
    // This component's index in each phase list (indexed by Phase), -1 outside it.
    internal readonly int[] PhaseSlots = { -1, -1, -1, -1 };
}
