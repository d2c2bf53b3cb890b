using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Effects;

/// <summary>
/// Makes a spawned effect pop: it grows from a fraction of its size to full size, holds, then shrinks away within its
/// lifetime, turning as it goes, and makes its sound where it appears. It starts over each time it is switched on,
/// so a kept copy plays again like a new one. Game time drives it, so a hit pause freezes it mid-burst.
/// </summary>
public sealed class Burst : Component
{
    /// <summary>Seconds from appearing to vanishing; 0 grows it and keeps it (dust that lasts as long as a slide).</summary>
    public float Lifetime = 0.3f;
    /// <summary>Share of the full size it starts from.</summary>
    public float StartScale = 0.3f;
    /// <summary>Share of the lifetime spent growing; the last share of the same length shrinks it away.</summary>
    public float Grow = 0.25f;
    /// <summary>Degrees per second about its up axis.</summary>
    public float Spin;
    public AudioClip? Sound;
    public float Volume = 1f;

    float age;
    System.Numerics.Vector3 fullScale;
    bool measured;

    protected internal override void OnEnable()
    {
        if (!measured)
        {
            fullScale = Transform.LocalScale;
            measured = true;
        }
        age = 0f;
        apply();
        if (Sound != null) Runtime.Audio.PlayOneShot(Sound, Volume, Transform.Position);
        // A kept copy's looping sound starts again with it.
        if (Started && GetComponent<AudioSource>() is { PlayOnStart: true } source) source.Play();
    }

    protected internal override void OnUpdate()
    {
        age += Time.FrameDeltaTime;
        apply();
    }

    void apply()
    {
        bool lasts = !(Lifetime > 1e-4f);
        float life = lasts ? 0.4f : Lifetime;
        float k = age / life;
        float grow = Math.Clamp(Grow, 1e-4f, 0.5f);
        float s = k < grow ? StartScale + (1f - StartScale) * (k / grow)
            : lasts ? 1f
            : k > 1f ? 0f
            : k > 1f - grow ? (1f - k) / grow
            : 1f;
        // Never quite zero: a flat matrix cannot be inverted for the normals.
        Transform.LocalScale = fullScale * MathF.Max(s, 1e-3f);
        if (Spin != 0f) Transform.LocalRotation = MathX.Yaw(Spin * age);
    }
}
