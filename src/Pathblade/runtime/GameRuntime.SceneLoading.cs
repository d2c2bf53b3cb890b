namespace Pathblade.Runtime;

/// <summary>
/// A scene loading in the background. Its file is read at the end of the frame that asked for it; the progress then
/// stands at exactly 0.9 until activation is allowed, and the scene replaces the current one at the end of the first
/// frame in which it is.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>Where a load held back from activation waits.</summary>
    public const float HeldBackProgress = 0.9f;

    internal SceneLoadOperation(string sceneName, bool allowActivation)
    {
        SceneName = sceneName;
        AllowSceneActivation = allowActivation;
    }

    public string SceneName { get; }

    /// <summary>0 when asked for, 0.9 once read and waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9; set it to let the scene take over.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>True once the scene was loaded (or failed to, see <see cref="Failed"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The file could not be read or built; the runtime shows the errors as for any failed load.</summary>
    public bool Failed { get; internal set; }

    /// <summary>True when a direct load or another background load took its place.</summary>
    public bool Cancelled { get; internal set; }

    internal string? Text;
    internal bool Read;
}

public sealed partial class GameRuntime
{
    SceneLoadOperation? backgroundLoad;

    /// <summary>The background load in progress, or null.</summary>
    public SceneLoadOperation? BackgroundLoad => backgroundLoad;

    /// <summary>Starts loading a scene in the background; a load already in progress gives way to this one.</summary>
    public SceneLoadOperation LoadSceneInBackground(string name, bool allowActivation = true)
    {
        CancelBackgroundLoad();
        backgroundLoad = new SceneLoadOperation(name, allowActivation);
        return backgroundLoad;
    }

    void CancelBackgroundLoad()
    {
        if (backgroundLoad == null) return;
        backgroundLoad.Cancelled = true;
        backgroundLoad = null;
    }

    void AdvanceBackgroundLoad()
    {
        var op = backgroundLoad;
        if (op == null) return;
        if (!op.Read)
        {
            // Scene files are small: one read at the end of a frame keeps runs that repeat exactly repeatable.
            var errors = new List<string>();
            op.Text = Loader.ReadScene(op.SceneName, errors);
            op.Read = true;
            op.Progress = SceneLoadOperation.HeldBackProgress;
        }
        if (!op.AllowSceneActivation) return;
        backgroundLoad = null;
        bool ok = LoadSceneNow(op.SceneName, op.Text);
        op.Text = null;
        op.Failed = !ok;
        op.Progress = 1f;
        op.IsDone = true;
    }
}
