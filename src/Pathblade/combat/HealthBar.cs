using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Combat;

/// <summary>
/// One floating health bar: its fill spans the target's share of health from the left, its label names the target,
/// and its parts hide once the target has no health left (or, if asked, when there is no target).
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>The character shown.</summary>
    public SceneObject? Target;
    /// <summary>Fill fraction, 0 to 1.</summary>
    public float Value = 1f;
    /// <summary>Hide the parts when the fill is empty.</summary>
    public bool HideWhenDead = true;
    /// <summary>Hide the parts when there is no target.</summary>
    public bool HideWhenNone;
    public UiRect? BackgroundRect;
    /// <summary>The fill; its right anchor follows <see cref="Value"/>.</summary>
    public UiRect? FillRect;
    /// <summary>Shows the character's name.</summary>
    public new UiText? Name;

    protected internal override void OnAfterAnimation()
    {
        var target = SceneObject.Alive(Target) ? Target : null;
        if (target != null)
        {
            var health = target.GetComponent<CharacterHealth>();
            if (health != null) Value = Fraction(health);
            if (Alive(Name)) Name!.Text = target.GetComponent<CharacterName>()?.Name ?? target.Name;
        }
        if (Alive(FillRect)) FillRect!.AnchorMax = new Vector2(Value, 1f);
        bool visible = (!HideWhenDead || MathX.IsStrictlyPositive(Value)) && (!HideWhenNone || target != null);
        Show(FillRect, visible);
        Show(BackgroundRect, visible);
        Show(Name, visible);
    }

    /// <summary>Health over its maximum, kept within 0 to 1 (a character without a maximum shows an empty bar).</summary>
    static float Fraction(CharacterHealth health)
    {
        float f = health.Health / health.MaxHealth;
        return float.IsFinite(f) ? MathX.Clamp01(f) : 0f;
    }

    /// <summary>
    /// Shows or hides a part by its object. A part on the bar's own object (or above it) is switched by itself
    /// instead: hiding that object would stop this very update, and the bar would never show again.
    /// </summary>
    void Show(Component? part, bool shown)
    {
        if (!Alive(part)) return;
        var o = part!.Object;
        if (Transform.IsChildOf(o.Transform))
        {
            part.Enabled = shown;
            return;
        }
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}
