using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>
/// Escape (the gamepad's Start) pauses the level while none of its panels is open; inside a panel the key belongs to
/// the panel's own back button.
/// </summary>
public sealed class PauseKey : Component
{
    public gameplaycontroller? Controller;

    protected internal override void OnUpdate()
    {
        var input = Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) || Runtime.Ui.BackTakenThisFrame) return;
        var c = Controller;
        if (!Alive(c) || c!.IsPanelShowing) return;
        c.LevelPause();
    }
}
