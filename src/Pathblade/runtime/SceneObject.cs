
namespace Pathblade.Runtime;

/// <summary>
/// One thing in a scene: a name, a tag, a layer, an active flag, a pose in a hierarchy and a list of components.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    int layer;

    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Serial = runtime.NextObjectSerial();
        Name = name;
        Transform = new Transform(this);
    }

    public GameRuntime Runtime { get; }

    /// <summary>Counts up as objects are made: the order of <see cref="GameRuntime.Objects"/>.</summary>
    internal long Serial { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of {Name} is outside 0 to 31.");
            if (value == layer) return;
            layer = value;
            // What a ray finds depends on layers; a probe result kept for sharing is stale now.
            Runtime.LayerChanges++;
        }
    }

    public Transform Transform { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame that destroyed it).</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True when Destroy was asked and the end of the frame has not yet come.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    /// <summary>Objects that survive loads of other scenes (services such as the sound manager).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active, and living in the runtime's scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Set while the object belongs to a scene being built (no calls reach components yet).</summary>
    internal bool UnderConstruction { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>True when the reference names a living object: the null-or-destroyed test.</summary>
    public static bool Alive(SceneObject? o) => o is { Exists: true };

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Runtime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (!UnderConstruction) Runtime.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponentFromList(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components of the type on this object, appended to the caller's list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !UnderConstruction) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.Object.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !UnderConstruction) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Delivers a message without argument to every component of this object that answers it.</summary>
    public void SendMessage(string message, bool requireReceiver = false) => Messages.Send(this, message, requireReceiver);

    /// <summary>Delivers a message with one argument; sending a float, a vector or a record allocates nothing.</summary>
    public void SendMessage<T>(string message, T argument, bool requireReceiver = false) =>
        Messages.Send(this, message, argument, requireReceiver);

    public override string ToString() => Name;

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    internal void MarkGone()
    {
        Exists = false;
        Interlocked.Increment(ref goneCount);
    }

    static int goneCount;

    /// <summary>Grows whenever an object anywhere stops existing: a cached set of objects found to exist is still
    /// sound while this stays as it was.</summary>
    internal static int GoneCount => Volatile.Read(ref goneCount);

    internal void OnParentChanged(bool wasActive)
    {
        if (UnderConstruction) return;
        Runtime.RefreshActivation(this, wasActive);
    }
}
