using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>The screen before the main menu: the first tap goes on to the menu, later taps do nothing.</summary>
public sealed class TapToContinue : Component
{
    public bool a;

    public void TapTo_Cont()
    {
        if (a) return;
        a = true;
        SceneLoadingScreen.Load(Runtime, SceneNames.MainMenu);
    }
}
