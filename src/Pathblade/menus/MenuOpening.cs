using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Menus;

/// <summary>
/// What the player sees while the menu holds its main panel back: this object's children (a title and a bar that
/// fills over the wait) show until the main panel comes up, and again whenever it is away with nothing over it.
/// </summary>
public sealed class MenuOpening : Component
{
    /// <summary>The main panel it waits for.</summary>
    public SceneObject? MainPanel;

    /// <summary>Other panels that take the screen instead (selection, settings); none of them may be up.</summary>
    public SceneObject?[] Others = Array.Empty<SceneObject?>();

    public UiSlider? Bar;

    public float Seconds = MainMenuHandler.OpeningSeconds;

    bool waited;
    float elapsed;

    protected internal override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        bool mainUp = SceneObject.Alive(MainPanel) && MainPanel!.ActiveSelf;
        if (mainUp) waited = true;
        bool otherUp = false;
        for (int i = 0; i < Others.Length; i++)
            if (SceneObject.Alive(Others[i]) && Others[i]!.ActiveSelf) otherUp = true;
        bool show = !waited && !mainUp && !otherUp;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Object;
            if (c.ActiveSelf != show) c.SetActive(show);
        }
        if (Bar != null) Bar.Value = Seconds > 0f ? MathX.Clamp01(elapsed / Seconds) : 1f;
    }
}
