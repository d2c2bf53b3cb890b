using System.Numerics;

namespace Pathblade.Runtime.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Poses the rig: layer 0 gives every bone its rotation; each higher layer then takes over the bones of its mask
    /// by its weight, as far as its states pose them (an empty state gives nothing, so fading into a layer's attack
    /// fades the attack in).
    /// </summary>
    void WritePose()
    {
        var c = controller!;
        int n = bones.Length;
        for (int layer = 0; layer < layers.Length; layer++)
        {
            // A higher layer whose states are empty (an upper body at rest between attacks) poses nothing.
            if (layer > 0 && IsEmptyPass(c.Layers[layer].States, layers[layer])) continue;
            Array.Clear(layerRotations, 0, n);
            Array.Clear(layerPositions, 0, n);
            Array.Clear(layerRotationWeights, 0, n);
            Array.Clear(layerPositionWeights, 0, n);
            ref var l = ref layers[layer];
            var states = c.Layers[layer].States;
            float fade = l.Next >= 0 && l.FadeDuration > 0f ? MathX.Clamp01(l.FadeElapsed / l.FadeDuration) : 0f;
            AddState(states[l.Current], l.CurrentTime, 1f - fade);
            if (l.Next >= 0) AddState(states[l.Next], l.NextTime, fade);

            var mask = layerMasks[layer];
            float layerWeight = layer == 0 ? 1f : l.Weight;
            for (int i = 0; i < n; i++)
            {
                float rw = layerRotationWeights[i];
                var q = rw > 0f ? Quaternion.Normalize(layerRotations[i]) : Quaternion.Identity;
                var p = layerPositionWeights[i] > 0f ? layerPositions[i] / layerPositionWeights[i] : Vector3.Zero;
                if (layer == 0)
                {
                    // Bones a clip leaves out stay at rest.
                    poseRotations[i] = rw >= 1f ? q : Quaternion.Slerp(Quaternion.Identity, q, rw);
                    posePositions[i] = p * MathF.Min(1f, layerPositionWeights[i]);
                    continue;
                }
                if (!mask[i]) continue;
                float w = layerWeight * MathF.Min(1f, rw);
                if (w > 0f) poseRotations[i] = Quaternion.Slerp(poseRotations[i], q, w);
                float pw = layerWeight * MathF.Min(1f, layerPositionWeights[i]);
                if (pw > 0f) posePositions[i] = Vector3.Lerp(posePositions[i], p, pw);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var t = bones[i];
            if (t == null) continue;
            t.LocalRotation = restRotations[i] * poseRotations[i];
            t.LocalPosition = restPositions[i] + posePositions[i];
        }
    }

    /// <summary>Neither the layer's state nor the one it fades into has a motion: its pass would add nothing.</summary>
    static bool IsEmptyPass(AnimatorStateDef[] states, in LayerState l) =>
        states[l.Current].Motion < 0 && (l.Next < 0 || states[l.Next].Motion < 0);

    void AddState(AnimatorStateDef s, float normalizedTime, float weight)
    {
        if (weight <= 0f || s.Motion < 0) return;
        Weigh(s.Motion, 1f);
        AddMotion(s.Motion, normalizedTime, weight, s.Loop, controller!.Motions);
    }

    void AddMotion(int motion, float normalizedTime, float weight, bool loop, AnimatorMotion[] motions)
    {
        var m = motions[motion];
        if (m.Clip == null)
        {
            for (int i = 0; i < m.Children.Length; i++) AddMotion(m.Children[i], normalizedTime, weight, loop, motions);
            return;
        }
        float w = leafWeights[motion] * weight;
        if (w <= 0f) return;
        var clip = m.Clip;
        // Loops wrap; a clip that does not loop holds its first or last pose outside its pass.
        float t = loop ? MathX.Repeat(normalizedTime, 1f) * clip.Length : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        clip.Locate(t, out int segment, out float f);
        var slots = leafRotationSlots[m.Leaf];
        for (int b = 0; b < slots.Length; b++)
        {
            int slot = slots[b];
            if (slot < 0) continue;
            var q = clip.SampleRotation(b, segment, f);
            var sum = layerRotations[slot];
            // Keep all contributions on one side of the sphere so they add up rather than cancel.
            if (Quaternion.Dot(sum, q) < 0f) q = -q;
            layerRotations[slot] = sum + q * w;
            layerRotationWeights[slot] += w;
        }
        var pslots = leafPositionSlots[m.Leaf];
        for (int b = 0; b < pslots.Length; b++)
        {
            int slot = pslots[b];
            if (slot < 0) continue;
            layerPositions[slot] += clip.SamplePosition(b, segment, f) * w;
            layerPositionWeights[slot] += w;
        }
    }
}
