
namespace Pathblade.Runtime.UI;

/// <summary>
/// Marks a screen or panel whose buttons and sliders the keyboard and gamepad can reach. Of the groups on screen the
/// one with the highest <see cref="Priority"/> (the last drawn among equals) takes the keys, so a dialog opened over a
/// panel owns them until it closes. Arrows (d-pad) move the focus, Enter or Space (A) presses, Escape (B) clicks
/// <see cref="BackButton"/>.
/// </summary>
public sealed class UiFocusGroup : Component
{
    /// <summary>Where the focus goes when the group starts taking the keys; none picks its top-left control.</summary>
    public UiButton? FirstFocus;

    /// <summary>Clicked by Escape or the pad's B; with none, a reachable button marked <see cref="UiButton.IsBack"/> is.</summary>
    public UiButton? BackButton;

    public int Priority;

    /// <summary>
    /// While it takes the keys, nothing else hears them: the game behind it reads every key as up (an advert over the
    /// game owns the keyboard the way it owns the screen).
    /// </summary>
    public bool Modal;

    /// <summary>The control that had the focus when a group above covered this one; it gets it back when that closes.</summary>
    internal Component? CoveredFocus;
}
