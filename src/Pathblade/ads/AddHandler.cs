using Pathblade.Runtime;

namespace Pathblade.Ads;

/// <summary>A placeholder for a native advert panel: it only counts its first showing.</summary>
public sealed class AddHandler : Component
{
    public SceneObject? NativeAdd;

    public static int cont;

    protected internal override void OnEnable()
    {
        if (cont > 0) Schedule(nameof(NativeAddWait), 0.5f);
        else cont++;
    }

    void NativeAddWait()
    {
        // Nothing to show: no native advert service exists behind the panel.
    }
}
