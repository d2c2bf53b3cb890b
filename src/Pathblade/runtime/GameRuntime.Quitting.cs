namespace Pathblade.Runtime;

public sealed partial class GameRuntime
{
    /// <summary>True once the game asked to close; the host then ends the process normally (exit code 0).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame; the store is flushed at once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Store.Flush();
        Log.Write("The game was asked to quit.");
    }
}
