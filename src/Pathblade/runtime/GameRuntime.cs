using System.Numerics;
using Pathblade.Runtime.Physics;

namespace Pathblade.Runtime;

public sealed class RuntimeOptions
{
    /// <summary>Folder holding scenes/, templates/, animators/, project.json and settings.json; default: next to the game.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The user's data folder (save store, log, user settings). Null keeps the store in memory (tests).</summary>
    public string? DataDir { get; init; }
}

/// <summary>
/// The game runtime: one scene of objects, the frame loop, clocks, routines, scheduled calls and plug-in systems.
/// The host (the window or a test) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class GameRuntime
{

    /// <summary>The runtime the process is running; process-wide services (registry, hit pause) reach it here.</summary>
    public static GameRuntime? Current { get; private set; }

    /// <summary>
    /// A new runtime is a new world: process-wide game state (registries, shared counters) that belongs to the
    /// objects of a world listens here and starts afresh.
    /// </summary>
    public static event Action? WorldCreated;

    /// <summary>The objects of the last scene are gone and the next scene is about to be built.</summary>
    public static event Action? SceneUnloaded;

    readonly List<SceneObject> objects = new();
    readonly PhaseList updates = new(Phase.Update);
    readonly PhaseList afterAnimation = new(Phase.AfterAnimation);
    readonly PhaseList physicsSteps = new(Phase.PhysicsStep);
    readonly PhaseList animators = new(Phase.Animate);
    List<Component> pendingStart = new();
    List<Component> startingNow = new();
    readonly List<SceneObject> pendingDestroy = new();
    readonly List<Component> pendingComponentDestroy = new();
    readonly List<(SceneObject target, double due)> delayedDestroy = new();
    readonly List<IRuntimeSystem> systems = new();
    double physicsAccumulator;
    // The main camera as found in frame MainCameraFrame (see Camera.MainOfFrame).
    internal Rendering.Camera? MainCameraOfFrame;
    internal long MainCameraFrame = -1;
    int goneObjects;
    long objectSerial;

    internal long NextObjectSerial() => ++objectSerial;
    string? requestedScene;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Content = new ContentLibrary(options.ContentRoot ?? ContentLibrary.DefaultRoot);
        var projectErrors = new List<string>();
        Project = ProjectSettings.Load(Content, projectErrors);
        Settings = GameSettings.Load(Content, options.DataDir, projectErrors);
        ProjectErrors = ContentJson.Printable(projectErrors);
        DataDir = options.DataDir;
        Time = new Clock(Project.FixedStep);
        Store = options.DataDir == null ? KeyValueStore.InMemory() : KeyValueStore.Open(Path.Combine(options.DataDir, KeyValueStore.FileName));
        Routines = new RoutineRunner(this);
        Scheduler = new CallScheduler(this);
        Loader = new SceneLoader(this);
        AddPlatformSystems();
        Current = this;
        WorldCreated?.Invoke();
    }

    public Clock Time { get; }

    public ContentLibrary Content { get; }

    public ProjectSettings Project { get; }

    public GameSettings Settings { get; }

    public KeyValueStore Store { get; }

    /// <summary>Problems of project.json and the shipped settings.json; while there are any, no scene loads and they are what the error screen shows.</summary>
    public IReadOnlyList<string> ProjectErrors { get; }

    public string? DataDir { get; }

    public InputState Input { get; } = new();

    public SceneLoader Loader { get; }

    internal RoutineRunner Routines { get; }

    internal CallScheduler Scheduler { get; }

    /// <summary>Sky, fog and light of the loaded scene.</summary>
    public SceneEnvironment Environment { get; internal set; } = new();

    /// <summary>Scene loads so far, failed ones too: whatever sizes itself for a scene (the host's buffers) compares it.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Name of the scene loaded last (also when it failed to load).</summary>
    public string? SceneName { get; private set; }

    /// <summary>The messages of the last scene load that failed; empty after a good load.</summary>
    public IReadOnlyList<string> SceneErrors { get; private set; } = Array.Empty<string>();

    /// <summary>Every object that exists, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Components waiting for their first-frame call.</summary>
    internal int PendingStartCount => pendingStart.Count;

    // --- systems ---

    public void AddSystem(IRuntimeSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // --- the frame ---

    /// <summary>Runs exactly one frame of the given real duration (seconds).</summary>
    public void Step(float realFrameTime)
    {
        Current = this;
        // 1. Input: the host has filled the input state; systems dispatch pointer events.
        for (int i = 0; i < systems.Count; i++) SafeSystem(systems[i], SystemCall.Input, 0f);
        // 2. Time.
        Time.BeginFrame(realFrameTime);
        // 3. Physics steps.
        RunPhysicsSteps();
        // 4. Before first frame.
        RunStarts();
        // 5. Per-frame updates.
        RunPhase(updates, Hook.Update);
        // 6. Routines and scheduled calls.
        Routines.Resume();
        Scheduler.Run();
        // 7. Animation.
        RunPhase(animators, Hook.Animate);
        // 8. After-animation updates.
        RunPhase(afterAnimation, Hook.AfterAnimation);
        // 9. End of frame.
        EndOfFrame();
        Input.EndFrame();
    }

    void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        physicsAccumulator += Time.FrameDeltaTime;
        // A tiny tolerance keeps frame times equal to the step from losing a step to rounding.
        while (physicsAccumulator >= step - 1e-7)
        {
            physicsAccumulator -= step;
            Time.InPhysicsStep = true;
            physics?.RememberStepStart();
            RunPhase(physicsSteps, Hook.PhysicsStep);
            for (int i = 0; i < systems.Count; i++) SafeSystem(systems[i], SystemCall.PhysicsStep, step);
            Time.InPhysicsStep = false;
        }
        if (physicsAccumulator < 0) physicsAccumulator = 0;
        Time.StepProgress = step > 0f ? Math.Clamp((float)(physicsAccumulator / step), 0f, 1f) : 0f;
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        (pendingStart, startingNow) = (startingNow, pendingStart);
        for (int i = 0; i < startingNow.Count; i++)
        {
            var c = startingNow[i];
            c.StartQueued = false;
            if (c.Started || !c.Live) continue;
            c.Started = true;
            Call(c, Hook.Start);
        }
        startingNow.Clear();
    }

    void RunPhase(PhaseList list, Hook hook)
    {
        list.Walking = true;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            Call(c, hook);
        }
        list.Walking = false;
        list.Compact();
    }

    void EndOfFrame()
    {
        // Delayed destructions whose time has come join this frame's destructions.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].due > Time.GameTime + CallScheduler.TimeTolerance) continue;
            var target = delayedDestroy[i].target;
            delayedDestroy.RemoveAt(i);
            if (target.Exists && !target.IsBeingDestroyed)
            {
                target.IsBeingDestroyed = true;
                pendingDestroy.Add(target);
            }
        }
        // Destruction may ask for more destruction (a destroy call destroying something else): drain until quiet.
        while (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0)
        {
            if (pendingComponentDestroy.Count > 0)
            {
                var c = pendingComponentDestroy[^1];
                pendingComponentDestroy.RemoveAt(pendingComponentDestroy.Count - 1);
                DestroyComponentNow(c);
                continue;
            }
            var o = pendingDestroy[^1];
            pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
            DestroyNow(o);
        }
        CompactObjects();
        for (int i = 0; i < systems.Count; i++) SafeSystem(systems[i], SystemCall.EndOfFrame, 0f);
        Store.FlushIfDue(Time.RealTime);
        if (requestedScene != null)
        {
            var name = requestedScene;
            requestedScene = null;
            // A direct load overtakes a background one still held back.
            CancelBackgroundLoad();
            LoadSceneNow(name);
        }
        else AdvanceBackgroundLoad();
    }

    // --- calls into components, each guarded so one failure never stops the frame ---

    internal void Call(Component c, Hook hook, Collider? other = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.Update: c.OnUpdate(); break;
                case Hook.AfterAnimation: c.OnAfterAnimation(); break;
                case Hook.PhysicsStep: c.OnPhysicsStep(); break;
                case Hook.Animate: c.OnAnimate(Time.FrameDeltaTime); break;
                case Hook.TriggerEnter: c.OnTriggerEnter(other!); break;
                case Hook.TriggerStay: c.OnTriggerStay(other!); break;
                case Hook.TriggerLeave: c.OnTriggerLeave(other!); break;
                case Hook.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, HookTable.Describe(hook), e);
        }
    }

    /// <summary>Reports a trigger contact to a component (used by the physics system).</summary>
    internal void CallTrigger(Component c, Hook hook, Collider other)
    {
        // Contacts reach disabled components too, as long as they exist: a switched-off script still hears its volume.
        if (!c.Created || c.IsDestroyed || c.OwnerOrNull is not { Exists: true }) return;
        Call(c, hook, other);
    }

    /// <summary>One line naming the component, its object and the error.</summary>
    internal static void ReportFailure(Component c, string during, Exception e)
    {
        var message = e.Message.ReplaceLineEndings(" ");
        Log.Write($"{c.GetType().Name} on {c.Name} failed in {during}: {e.GetType().Name}: {message}");
    }

    /// <summary>The moments the frame calls the plug-in systems.</summary>
    enum SystemCall { Input, PhysicsStep, EndOfFrame, SceneLoaded, Shutdown }

    void SafeSystem(IRuntimeSystem s, SystemCall which, float step)
    {
        try
        {
            switch (which)
            {
                case SystemCall.Input: s.OnInputPhase(); break;
                case SystemCall.PhysicsStep: s.OnPhysicsStep(step); break;
                case SystemCall.EndOfFrame: s.OnEndOfFrame(); break;
                case SystemCall.SceneLoaded: s.OnSceneLoaded(); break;
                case SystemCall.Shutdown: s.OnShutdown(); break;
            }
        }
        catch (Exception e)
        {
            Log.Write($"The {s.GetType().Name} service failed: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    // --- objects ---

    /// <summary>Creates an empty active object at the root of the scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = NewObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.UnderConstruction = false;
        RefreshActivation(o);
        return o;
    }

    /// <summary>An object that takes no calls until <see cref="FinishConstruction"/>.</summary>
    internal SceneObject NewObject(string name)
    {
        var o = new SceneObject(this, name) { UnderConstruction = true };
        objects.Add(o);
        return o;
    }

    /// <summary>
    /// Brings freshly built hierarchies to life: every component's creation call in order (objects depth first,
    /// components as listed), then the enable calls of those whose objects are active.
    /// </summary>
    internal void FinishConstruction(IReadOnlyList<SceneObject> roots)
    {
        var order = new List<SceneObject>();
        foreach (var r in roots) CollectDepthFirst(r, order);
        foreach (var o in order) o.UnderConstruction = false;
        foreach (var o in order)
        {
            var p = o.Transform.Parent;
            o.SetActiveInHierarchy(o.ActiveSelf && (p == null || p.Object.ActiveInHierarchy) && o.Exists);
        }
        var comps = new List<Component>();
        foreach (var o in order) comps.AddRange(o.Components);
        foreach (var c in comps) Create(c);
        foreach (var c in comps) RefreshComponent(c);
    }

    static void CollectDepthFirst(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) CollectDepthFirst(child.Object, into);
    }

    void Create(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        c.Hooks = HookTable.For(c.GetType());
        // Message receivers are made now, at load, rather than on the first send in the middle of play.
        Messages.Prepare(c.GetType());
        Call(c, Hook.Create);
    }

    internal void ComponentAdded(Component c)
    {
        Create(c);
        RefreshComponent(c);
    }

    /// <summary>Recomputes active-in-hierarchy below an object and fires enable and disable calls for what changed.</summary>
    internal void RefreshActivation(SceneObject o, bool? wasActive = null)
    {
        if (o.UnderConstruction || !o.Exists) return;
        var p = o.Transform.Parent;
        bool now = o.ActiveSelf && (p == null || p.Object.ActiveInHierarchy) && !o.UnderConstruction;
        if (now == o.ActiveInHierarchy && wasActive == null) return;
        o.SetActiveInHierarchy(now);
        // Indexed: switching objects on and off happens during play (pooled effects) and must not allocate.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        for (int i = 0; i < o.Transform.ChildCount; i++) RefreshActivation(o.Transform.GetChild(i).Object);
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.Created) return;
        bool live = c.Enabled && !c.IsDestroyed && c.OwnerOrNull is { ActiveInHierarchy: true, Exists: true };
        if (live == c.Live) return;
        c.Live = live;
        if (live)
        {
            if ((c.Hooks & HookMask.Update) != 0) updates.Add(c);
            if ((c.Hooks & HookMask.AfterAnimation) != 0) afterAnimation.Add(c);
            if ((c.Hooks & HookMask.PhysicsStep) != 0) physicsSteps.Add(c);
            if ((c.Hooks & HookMask.Animate) != 0) animators.Add(c);
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                pendingStart.Add(c);
            }
            Call(c, Hook.Enable);
        }
        else
        {
            updates.Remove(c);
            afterAnimation.Remove(c);
            physicsSteps.Remove(c);
            animators.Remove(c);
            Routines.StopAll(c);
            Call(c, Hook.Disable);
        }
    }

    // --- finding ---

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsBeingDestroyed && o.CompareTag(tag)) return o;
        }
        return null;
    }

    /// <summary>Every active object with the tag, appended to the caller's list.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsBeingDestroyed && o.CompareTag(tag)) into.Add(o);
        }
    }

    /// <summary>The first component of the type on an active object (or on any object with includeInactive).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.UnderConstruction || !o.Exists || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.UnderConstruction || !o.Exists || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(into);
        }
    }

    /// <summary>An object by a path of names from a root object, such as "Canvas/Panel/Button".</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent != null || o.UnderConstruction || !o.Exists || o.Name != rootName) continue;
            if (slash < 0) return o;
            var t = o.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.Object;
        }
        return null;
    }

    // --- spawning and destroying ---

    public SceneObject Spawn(SceneObject original) =>
        Spawn(original, original.Transform.Position, original.Transform.Rotation);

    /// <summary>Copies a live object and its hierarchy at the given pose; references inside the copy point at the copy.</summary>
    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        FinishConstruction(new[] { copy });
        return copy;
    }

    /// <summary>Builds a new object from a template file at the given pose.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = Loader.BuildTemplate(template);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(position, rotation);
        FinishConstruction(new[] { o });
        return o;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or once the delay in game seconds has passed.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (!target.Exists || target.IsBeingDestroyed) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((target, Time.GameTime + delay));
            return;
        }
        target.IsBeingDestroyed = true;
        pendingDestroy.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target.IsDestroyed || pendingComponentDestroy.Contains(target)) return;
        pendingComponentDestroy.Add(target);
    }

    void DestroyNow(SceneObject o)
    {
        if (!o.Exists) return;
        // Disable calls first for the whole subtree, then destroy calls, children before parents.
        o.SetActive(false);
        DestroyTree(o);
        o.Transform.Parent?.DetachChildUnsafe(o.Transform);
    }

    void DestroyTree(SceneObject o)
    {
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(o.Transform.GetChild(i).Object);
        o.SetActiveInHierarchy(false);
        foreach (var c in o.Components)
        {
            if (c.Live) RefreshComponent(c);
            c.IsDestroyed = true;
            RefreshComponent(c);
            Routines.StopAll(c);
            if (c.Created) Call(c, Hook.Destroy);
        }
        o.MarkGone();
        goneObjects++;
    }

    /// <summary>Drops destroyed objects from the list in one pass (one removal each would cost n² for a large scene).</summary>
    void CompactObjects()
    {
        if (goneObjects == 0) return;
        objects.RemoveAll(static o => !o.Exists);
        goneObjects = 0;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        RefreshComponent(c);
        Routines.StopAll(c);
        if (c.Created) Call(c, Hook.Destroy);
        c.OwnerOrNull?.RemoveComponentFromList(c);
    }

    // --- scenes ---

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void LoadScene(string name) => requestedScene = name;

    /// <summary>Loads a scene at once (used at start-up and by tests between frames). Returns false when it failed.</summary>
    public bool LoadSceneNow(string name) => LoadSceneNow(name, null);

    bool LoadSceneNow(string name, string? preloadedText)
    {
        UnloadScene();
        // Components of the old scene that never saw a frame would wait for their first-frame call for ever.
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        SceneUnloaded?.Invoke();
        Time.StartScene();
        SceneName = name;
        SceneLoadCount++;
        var result = ProjectErrors.Count > 0 ? null : Loader.LoadScene(name, preloadedText);
        SceneErrors = result == null ? ProjectErrors : ContentJson.Printable(result.Errors);
        if (result == null || result.Errors.Count > 0)
        {
            foreach (var e in SceneErrors) Log.Write(e);
            Log.Write($"The scene {name} could not be loaded.");
            return false;
        }
        Environment = result.Environment;
        FinishConstruction(result.Roots);
        ReservePhaseRoom();
        Log.Write($"Loaded the scene {name} with {objects.Count} objects.");
        for (int i = 0; i < systems.Count; i++) SafeSystem(systems[i], SystemCall.SceneLoaded, 0f);
        return true;
    }

    /// <summary>
    /// Room in every per-frame list for all the scene's components, switched on or not: a panel or an effect that
    /// appears later then joins without growing a list in the middle of play.
    /// </summary>
    void ReservePhaseRoom()
    {
        int update = 0, after = 0, step = 0, animate = 0, all = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var hooks = comps[j].Hooks;
                all++;
                if ((hooks & HookMask.Update) != 0) update++;
                if ((hooks & HookMask.AfterAnimation) != 0) after++;
                if ((hooks & HookMask.PhysicsStep) != 0) step++;
                if ((hooks & HookMask.Animate) != 0) animate++;
            }
        }
        updates.Reserve(update);
        afterAnimation.Reserve(after);
        physicsSteps.Reserve(step);
        animators.Reserve(animate);
        pendingStart.EnsureCapacity(all);
        startingNow.EnsureCapacity(all);
    }

    void UnloadScene()
    {
        var doomed = new List<SceneObject>();
        foreach (var o in objects)
            if (o.Transform.Parent == null && !o.SurvivesSceneLoad) doomed.Add(o);
        foreach (var o in doomed) DestroyNow(o);
        CompactObjects();
        delayedDestroy.RemoveAll(d => !d.target.Exists);
        Environment = new SceneEnvironment();
    }

    /// <summary>Closes the runtime: systems are told, and the store is flushed and lets go of the data folder.</summary>
    public void Shutdown()
    {
        for (int i = 0; i < systems.Count; i++) SafeSystem(systems[i], SystemCall.Shutdown, 0f);
        Store.Dispose();
        if (Current == this) Current = null;
    }
}

public sealed partial class GameRuntime
{
    /// <summary>Removes objects that were built but never received a call (a failed load, a content check).</summary>
    internal void DiscardUnborn(List<SceneObject> built)
    {
        var all = new List<SceneObject>();
        foreach (var o in built) CollectDepthFirst(o, all);
        foreach (var o in all)
        {
            if (!o.UnderConstruction) continue;
            o.MarkGone();
            goneObjects++;
        }
        CompactObjects();
    }
}
