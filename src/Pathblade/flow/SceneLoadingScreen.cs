using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Flow;

/// <summary>
/// Covers the screen while a scene loads in the background, with a progress bar, and lets the new scene take over
/// once it is read and the screen has been seen for a moment. It outlives the load by one frame so the new scene
/// appears from under it. One load at a time: asking again while one is going starts nothing.
/// </summary>
public sealed class SceneLoadingScreen : Component
{
    /// <summary>The template the screen is built from.</summary>
    public const string TemplateName = "LoadingScreen";

    public UiSlider? Bar;

    /// <summary>Real seconds the screen shows at least, so it never just flickers.</summary>
    public float MinimumTime = 0.5f;

    SceneLoadOperation? operation;
    double shownAt;

    static SceneLoadingScreen? current;

    /// <summary>The loading screen at work in the runtime, or null.</summary>
    public static SceneLoadingScreen? Active(GameRuntime runtime) =>
        Alive(current) && current!.Object.Runtime == runtime && current.operation != null ? current : null;

    /// <summary>
    /// Loads the scene behind a loading screen. Returns false, starting nothing, while another load through a loading
    /// screen is going. Without the screen's template the scene loads directly.
    /// </summary>
    public static bool Load(GameRuntime runtime, string sceneName)
    {
        if (Active(runtime) != null) return false;
        if (!runtime.Content.TemplateExists(TemplateName))
        {
            runtime.LoadScene(sceneName);
            return true;
        }
        var o = runtime.Spawn(runtime.Content.GetTemplate(TemplateName), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var screen = o.GetComponent<SceneLoadingScreen>();
        if (screen == null)
        {
            runtime.Destroy(o);
            runtime.LoadScene(sceneName);
            return true;
        }
        screen.Begin(sceneName);
        return true;
    }

    void Begin(string sceneName)
    {
        current = this;
        Object.SurvivesSceneLoad = true;
        shownAt = Time.RealTime;
        operation = Runtime.LoadSceneInBackground(sceneName, allowActivation: false);
        if (Alive(Bar)) Bar!.SetValue(0f);
    }

    protected internal override void OnUpdate()
    {
        var op = operation;
        if (op == null) return;
        if (op.IsDone || op.Cancelled)
        {
            operation = null;
            Destroy(Object);
            return;
        }
        if (Alive(Bar)) Bar!.SetValue(op.Progress);
        // Real time: the world may stand still behind a panel while the player leaves it.
        if (op.Progress >= SceneLoadOperation.HeldBackProgress && Time.RealTime - shownAt >= MinimumTime)
            op.AllowSceneActivation = true;
    }

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
