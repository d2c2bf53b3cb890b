/*
 * Listens to a button only while enabled: enabling subscribes the handler and disabling removes
 * it, so repeated toggling never counts a click twice. The count itself survives being disabled.
 */
using Pathblade.Effects;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.UI;

namespace Pathblade.Labs;

/// <summary>Counts clicks on a button into a text label.</summary>
public sealed class ClickCounter : Component
{
    public UiButton? Button;

    public UiText? Label;

    public string Format = "Clicks: {0}";

    /// <summary>Plays the library's click sound on each click.</summary>
    public bool Sound = true;

    int clicks;
    /// <summary>
    /// Created on the first enable with a button and reused afterwards; null means nothing was ever
    /// subscribed.
    /// </summary>
    Action<UiButton>? onClick;

    public int Clicks => clicks;

    protected internal override void OnEnable()
    {
        // A button assigned after this point is not heard until the component is enabled again.
        if (Button == null) return;
        onClick ??= Clicked;
        Button.Clicked += onClick;
    }

    protected internal override void OnDisable()
    {
        if (Button != null && onClick != null) Button.Clicked -= onClick;
    }

    void Clicked(UiButton b)
    {
        clicks++;
        if (Label != null) Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, clicks);
        if (Sound && SoundLibrary.Get(GameSounds.Click) is { } clip) Runtime.Audio.PlayOneShot(clip, 0.8f);
        Log.Write($"The button {b.Name} was clicked ({clicks}).");
    }
}
