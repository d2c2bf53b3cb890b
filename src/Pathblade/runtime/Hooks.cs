using System.Reflection;

namespace Pathblade.Runtime;

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    AfterAnimation = 2,
    PhysicsStep = 4,
    Animate = 8,
    Triggers = 16,
}

internal enum Hook
{
    Create,
    Enable,
    Disable,
    Start,
    Update,
    AfterAnimation,
    PhysicsStep,
    Animate,
    TriggerEnter,
    TriggerStay,
    TriggerLeave,
    Destroy,
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookTable
{
    static readonly Dictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            if (Overrides(type, nameof(Component.OnUpdate))) m |= HookMask.Update;
            if (Overrides(type, nameof(Component.OnAfterAnimation))) m |= HookMask.AfterAnimation;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) m |= HookMask.PhysicsStep;
            if (Overrides(type, nameof(Component.OnAnimate))) m |= HookMask.Animate;
            if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
                || Overrides(type, nameof(Component.OnTriggerLeave))) m |= HookMask.Triggers;
            cache[type] = m;
            return m;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }

    public static string Describe(Hook hook) => hook switch
    {
        Hook.Create => "its creation call",
        Hook.Enable => "its enable call",
        Hook.Disable => "its disable call",
        Hook.Start => "its first-frame call",
        Hook.Update => "its per-frame update",
        Hook.AfterAnimation => "its after-animation update",
        Hook.PhysicsStep => "its physics step",
        Hook.Animate => "its animation advance",
        Hook.TriggerEnter => "its trigger enter call",
        Hook.TriggerStay => "its trigger stay call",
        Hook.TriggerLeave => "its trigger leave call",
        Hook.Destroy => "its destroy call",
        _ => "a call",
    };
}

/// <summary>
/// The components that take part in one per-frame phase, in registration order. Removal leaves a hole that is
/// closed after the phase has run, so the list may change while it is being walked.
/// </summary>
/// <summary>The per-component passes of the frame, each with its own list of the components that take part.</summary>
internal enum Phase { Update, AfterAnimation, PhysicsStep, Animate }

internal sealed class PhaseList
{
    readonly List<Component?> items = new();
    readonly int phase;
    int holes;

    public PhaseList(Phase phase) => this.phase = (int)phase;

    public int Count => items.Count;

    public Component? this[int i] => items[i];

    public bool Walking { get; set; }

    public void Add(Component c)
    {
        if (c.PhaseSlots[phase] >= 0) return;
        c.PhaseSlots[phase] = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = c.PhaseSlots[phase];
        if (slot < 0) return;
        items[slot] = null;
        c.PhaseSlots[phase] = -1;
        holes++;
        // Closing the gap at every removal would make destroying n components cost n²; the walk after the next
        // frame's phase closes them all at once, or sooner when they are half the list.
        if (!Walking && holes * 2 > items.Count) Compact();
    }

    /// <summary>Room for this many members, so components switched on later do not grow the list mid-level.</summary>
    public void Reserve(int count) => items.EnsureCapacity(count);

    public void Compact()
    {
        if (holes == 0 || Walking) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            c.PhaseSlots[phase] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
