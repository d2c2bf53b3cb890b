using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Menus;

/// <summary>Breathes a text's opacity on real time, to draw the eye to a prompt ("Tap to continue").</summary>
public sealed class TextPulse : Component
{
    public UiText? Text;

    /// <summary>Breaths per second.</summary>
    public float Rate = 0.8f;

    /// <summary>The faintest the text gets (0..1).</summary>
    public float Low = 0.35f;

    float baseAlpha = -1f;

    protected internal override void OnUpdate()
    {
        var t = Text ?? GetComponent<UiText>();
        if (t == null) return;
        if (baseAlpha < 0f) baseAlpha = t.Color.A;
        float k = 0.5f + 0.5f * MathF.Sin((float)Time.RealTime * Rate * MathF.Tau);
        t.Color = t.Color with { A = baseAlpha * (Low + (1f - Low) * k) };
    }
}
