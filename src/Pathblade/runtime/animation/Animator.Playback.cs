using System.Numerics;

namespace Pathblade.Runtime.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// In playback the machine replays what was recorded instead of running its states; nothing is ever recorded,
    /// so it holds its pose (and moves no root) until playback stops.
    /// </summary>
    public bool IsInPlayback { get; private set; }

    public void StartPlayback() => IsInPlayback = true;

    public void StopPlayback() => IsInPlayback = false;

    /// <summary>Advances the machine by the given time by hand (for characters running on their own clock).</summary>
    public void Advance(float deltaTime)
    {
        EnsureController();
        var c = controller;
        if (c == null) return;
        BeginFrameDelta();
        if (IsInPlayback) return;
        float dt = deltaTime * Speed;
        if (!float.IsFinite(dt)) dt = 0f;
        FollowBlends(dt);
        for (int layer = 0; layer < layers.Length; layer++) AdvanceLayer(layer, dt);
        if (!bound) Rebind();
        if (bound) WritePose();
        if (OwnerOrNull is { } o) deltaPosition = o.Transform.TransformVector(deltaLocal);
    }

    // Several advances in one frame (the world's and a character's own clock) add up to the frame's displacement.
    void BeginFrameDelta()
    {
        long frame = OwnerOrNull?.Runtime.Time.FrameCount ?? -1;
        if (frame == deltaFrame && frame >= 0) return;
        deltaFrame = frame;
        deltaLocal = Vector3.Zero;
        deltaPosition = Vector3.Zero;
    }

    void AdvanceLayer(int layer, float dt)
    {
        var def = controller!.Layers[layer];
        ref var l = ref layers[layer];
        float fade = l.Next >= 0 && l.FadeDuration > 0f ? MathX.Clamp01((l.FadeElapsed + dt) / l.FadeDuration) : 0f;

        float previous = l.CurrentTime;
        l.CurrentTime += NormalizedStep(def.States[l.Current], dt);
        if (layer == 0) AddRoot(def.States[l.Current], previous, l.CurrentTime, l.Next >= 0 ? 1f - fade : 1f);
        if (l.Next >= 0)
        {
            float nextPrevious = l.NextTime;
            l.NextTime += NormalizedStep(def.States[l.Next], dt);
            if (layer == 0) AddRoot(def.States[l.Next], nextPrevious, l.NextTime, fade);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
                l.Next = -1;
                l.FadeElapsed = l.FadeDuration = 0f;
                previous = nextPrevious;
            }
        }

        if (!FollowsTransitions) return;
        // Transitions from any state may cut into a crossfade; a state's own transitions wait for it to finish.
        for (int i = 0; i < def.AnyState.Length; i++)
        {
            var t = def.AnyState[i];
            int target = l.Next >= 0 ? l.Next : l.Current;
            if (t.To == target && !t.CanTransitionToSelf) continue;
            if (!ConditionsHold(t)) continue;
            Fire(layer, t);
            return;
        }
        if (l.Next >= 0) return;
        var state = def.States[l.Current];
        for (int i = 0; i < state.Transitions.Length; i++)
        {
            var t = state.Transitions[i];
            if (t.HasExitTime && !ExitReached(state, t.ExitTime, previous, l.CurrentTime)) continue;
            if (!ConditionsHold(t)) continue;
            Fire(layer, t);
            return;
        }
    }

    float NormalizedStep(AnimatorStateDef s, float dt)
    {
        float speed = s.Speed;
        if (s.SpeedParameter >= 0) speed *= values[s.SpeedParameter];
        float length = MotionLength(s.Motion);
        return length > 1e-6f ? dt * speed / length : 0f;
    }

    // A looping state passes an exit time below 1 once in every loop; otherwise the exit stays open once reached.
    static bool ExitReached(AnimatorStateDef s, float exit, float from, float to)
    {
        if (!s.Loop || exit >= 1f) return to >= exit;
        return MathF.Floor(to - exit) > MathF.Floor(from - exit);
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            float v = values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => v != 0f,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(int layer, AnimatorTransition t)
    {
        // A trigger is used up by the transition it sets off, so it fires once.
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
            if (cs[i].Mode == ConditionMode.Trigger) values[cs[i].Parameter] = 0f;
        Begin(layer, t.To, t.Duration, t.Offset);
    }

    void Begin(int layer, int state, float duration, float offset)
    {
        ref var l = ref layers[layer];
        if (l.Next >= 0)
        {
            // Cutting into a crossfade: keep whichever side dominates the pose now.
            if (l.FadeDuration > 0f && l.FadeElapsed * 2f >= l.FadeDuration)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
            }
            l.Next = -1;
        }
        if (!(duration > 0f))
        {
            l.Current = state;
            l.CurrentTime = offset;
            l.FadeElapsed = l.FadeDuration = 0f;
            return;
        }
        l.Next = state;
        l.NextTime = offset;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    void AddRoot(AnimatorStateDef s, float from, float to, float weight)
    {
        if (weight <= 0f || s.Motion < 0 || from == to) return;
        var motions = controller!.Motions;
        Weigh(s.Motion, 1f);
        AddRootOf(s.Motion, from, to, weight, s.Loop, motions);
    }

    void AddRootOf(int motion, float from, float to, float weight, bool loop, AnimatorMotion[] motions)
    {
        var m = motions[motion];
        if (m.Clip != null)
        {
            float w = leafWeights[motion] * weight;
            if (w > 0f && m.Clip.Root != null) deltaLocal += m.Clip.RootDelta(from * m.Clip.Length, to * m.Clip.Length, loop) * w;
            return;
        }
        for (int i = 0; i < m.Children.Length; i++) AddRootOf(m.Children[i], from, to, weight, loop, motions);
    }

    /// <summary>Seconds of one pass of a motion at speed 1; a blend takes its children's lengths by weight.</summary>
    float MotionLength(int motion)
    {
        if (motion < 0) return 1f;
        Weigh(motion, 1f);
        return WeightedLength(motion, controller!.Motions);
    }

    float WeightedLength(int motion, AnimatorMotion[] motions)
    {
        var m = motions[motion];
        if (m.Clip != null) return m.Clip.Length * leafWeights[motion];
        float sum = 0f;
        for (int i = 0; i < m.Children.Length; i++) sum += WeightedLength(m.Children[i], motions);
        return sum;
    }

    /// <summary>Eases every damped blend towards its parameter; the first advance puts them on it.</summary>
    void FollowBlends(float dt)
    {
        var motions = controller!.Motions;
        for (int i = 0; i < motions.Length; i++)
        {
            var m = motions[i];
            if (m.Parameter < 0 || !(m.Damping > 0f)) continue;
            float target = values[m.Parameter];
            if (!blendsPlaced) blendPositions[i] = target;
            else blendPositions[i] = SmoothDamp(blendPositions[i], target, ref blendVelocities[i], m.Damping, dt);
        }
        blendsPlaced = true;
    }

    /// <summary>Spreads a weight over the motion's clips by the blend parameters' current values (damped blends: where they stand).</summary>
    void Weigh(int motion, float weight)
    {
        var m = controller!.Motions[motion];
        leafWeights[motion] = weight;
        if (m.Clip != null) return;
        int n = m.Children.Length;
        if (n == 0) return;
        float v = m.Parameter < 0 ? 0f : m.Damping > 0f && blendsPlaced ? blendPositions[motion] : values[m.Parameter];
        var th = m.Thresholds;
        int lo = 0;
        float f = 0f;
        if (v <= th[0]) { lo = 0; f = 0f; }
        else if (v >= th[n - 1]) { lo = n - 1; f = 0f; }
        else
        {
            while (lo + 1 < n && th[lo + 1] <= v) lo++;
            f = lo + 1 < n ? (v - th[lo]) / (th[lo + 1] - th[lo]) : 0f;
        }
        for (int i = 0; i < n; i++)
        {
            float w = i == lo ? 1f - f : i == lo + 1 ? f : 0f;
            Weigh(m.Children[i], weight * w);
        }
    }
}
