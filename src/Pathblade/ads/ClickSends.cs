using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Ads;

/// <summary>A button that sends a message (a method name) to a target object when clicked.</summary>
public sealed class ClickSends : Component
{
    /// <summary>The button; its own object's button when empty.</summary>
    public UiButton? Button;

    /// <summary>Whose components hear the message; this object when empty.</summary>
    public SceneObject? Target;

    public string Message = "";

    UiButton? listening;
    Action<UiButton>? onClick;

    protected internal override void OnEnable()
    {
        listening = Button ?? GetComponent<UiButton>();
        if (listening == null) return;
        onClick ??= Clicked;
        listening.Clicked += onClick;
    }

    protected internal override void OnDisable()
    {
        if (listening != null && onClick != null) listening.Clicked -= onClick;
        listening = null;
    }

    void Clicked(UiButton b)
    {
        if (Message.Length == 0) return;
        var to = SceneObject.Alive(Target) ? Target! : Object;
        to.SendMessage(Message, requireReceiver: true);
    }
}
