using Pathblade.Runtime;

namespace Pathblade.Menus;

/// <summary>
/// One control shown for several pages: of its entries, each is shown only while its page is up. The store's play
/// and buy controls are such groups, each page pressing its own operation through them.
/// </summary>
public sealed class PageControls : Component
{
    public SceneObject?[] Pages = Array.Empty<SceneObject?>();

    public SceneObject?[] Controls = Array.Empty<SceneObject?>();

    protected internal override void OnEnable() => Sync();

    protected internal override void OnUpdate() => Sync();

    void Sync()
    {
        for (int i = 0; i < Controls.Length; i++)
        {
            var c = Controls[i];
            if (!SceneObject.Alive(c)) continue;
            bool on = i < Pages.Length && SceneObject.Alive(Pages[i]) && Pages[i]!.ActiveSelf;
            if (c!.ActiveSelf != on) c.SetActive(on);
        }
    }
}
