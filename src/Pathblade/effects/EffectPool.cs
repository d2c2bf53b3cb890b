using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Effects;

/// <summary>
/// Short-lived effects (sparks, puffs, dust) spawned from templates at a point, free of any parent, and gone again
/// after a delay of game time. Building a copy from its template allocates, and fights spawn effects every few
/// frames, so a copy whose time is up is switched off and kept for the next spawn of the same template instead of
/// being destroyed; a kept copy comes back as a fresh one would: placed, switched on, its enable calls made.
/// </summary>
public sealed class EffectPool : IRuntimeSystem
{
    struct Live
    {
        public SceneObject Object;
        public Template Template;
        /// <summary>Game time at which the copy goes; infinity while its owner keeps it.</summary>
        public double Due;
    }

    readonly GameRuntime runtime;
    readonly Dictionary<Template, Stack<SceneObject>> idle = new(ReferenceEqualityComparer.Instance);
    /// <summary>Copies made of each template, kept or in the scene.</summary>
    readonly Dictionary<Template, int> made = new(ReferenceEqualityComparer.Instance);
    Live[] live = new Live[32];
    int liveCount;

    EffectPool(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The pool of the runtime, made on first use.</summary>
    public static EffectPool Of(GameRuntime runtime)
    {
        var pool = runtime.GetSystem<EffectPool>();
        if (pool != null) return pool;
        pool = new EffectPool(runtime);
        runtime.AddSystem(pool);
        return pool;
    }

    /// <summary>Copies in the scene now, switched on and waiting to go (for tests and the frame figures).</summary>
    public int LiveCount => liveCount;

    /// <summary>Spawns a copy of the template at the position that goes after the lifetime (game seconds).</summary>
    public SceneObject? Spawn(Template? template, Vector3 position, float lifetime)
    {
        var o = Spawn(template, position);
        if (o != null) Retire(o, lifetime);
        return o;
    }

    /// <summary>Spawns a copy of the template at the position that stays until <see cref="Retire"/> is called for it.</summary>
    public SceneObject? Spawn(Template? template, Vector3 position)
    {
        if (template == null) return null;
        var o = takeIdle(template) ?? build(template);
        o.Transform.SetParent(null, false);
        o.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        o.SetActive(true);
        if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
        live[liveCount++] = new Live { Object = o, Template = template, Due = double.PositiveInfinity };
        return o;
    }

    /// <summary>The copy goes after the delay (game seconds); copies this pool did not make are destroyed as usual.</summary>
    public void Retire(SceneObject copy, float delay)
    {
        for (int i = 0; i < liveCount; i++)
        {
            if (live[i].Object != copy) continue;
            live[i].Due = runtime.Time.GameTime + Math.Max(0f, delay);
            return;
        }
        runtime.Destroy(copy, delay);
    }

    /// <summary>
    /// Makes switched-off copies of the template until it has the count, so the first effects of a level come from
    /// the pool and not from a copy built in the middle of play. Effects call it when they are created.
    /// </summary>
    public void Prepare(Template? template, int count)
    {
        if (template == null) return;
        // A scene being built: the last one's copies went with it and must not count as prepared.
        forgetGone();
        made.TryGetValue(template, out int have);
        for (; have < count; have++) keep(template, build(template));
    }

    /// <summary>A new copy, switched off and brought to life (creation calls only, no enable calls yet).</summary>
    SceneObject build(Template template)
    {
        var o = runtime.Loader.BuildTemplate(template);
        o.SetActive(false);
        runtime.FinishConstruction(new[] { o });
        made[template] = made.TryGetValue(template, out int n) ? n + 1 : 1;
        return o;
    }

    void keep(Template template, SceneObject o)
    {
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<SceneObject>();
        stack.Push(o);
    }

    SceneObject? takeIdle(Template template)
    {
        if (!idle.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Exists && !o.IsBeingDestroyed) return o;
            made[template]--;
        }
        return null;
    }

    void IRuntimeSystem.OnEndOfFrame()
    {
        double now = runtime.Time.GameTime;
        for (int i = liveCount - 1; i >= 0; i--)
        {
            ref var e = ref live[i];
            bool gone = !e.Object.Exists || e.Object.IsBeingDestroyed;
            if (!gone && e.Due > now + 1e-5) continue;
            if (gone) made[e.Template]--;
            else
            {
                e.Object.SetActive(false);
                keep(e.Template, e.Object);
            }
            live[i] = live[--liveCount];
            live[liveCount] = default;
        }
    }

    /// <summary>A new scene destroyed the old one's copies; those its effects prepared while it loaded stay.</summary>
    void IRuntimeSystem.OnSceneLoaded() => forgetGone();

    // The scene load whose destroyed copies were last let go of.
    int forgottenAtLoad = -1;

    /// <summary>Lets go of the copies destroyed with the last scene, once per load.</summary>
    void forgetGone()
    {
        if (forgottenAtLoad == runtime.SceneLoadCount) return;
        forgottenAtLoad = runtime.SceneLoadCount;
        for (int i = liveCount - 1; i >= 0; i--)
        {
            if (live[i].Object.Exists) continue;
            made[live[i].Template]--;
            live[i] = live[--liveCount];
            live[liveCount] = default;
        }
        foreach (var (template, stack) in idle)
        {
            int before = stack.Count;
            var kept = stack.Where(o => o.Exists).Reverse().ToArray();
            stack.Clear();
            foreach (var o in kept) stack.Push(o);
            made[template] -= before - kept.Length;
        }
    }
}
