namespace Pathblade.Flow;

/// <summary>The scenes the game moves between.</summary>
public static class SceneNames
{
    /// <summary>The screen before the main menu.</summary>
    public const string TapToContinue = "TapToContinue";

    public const string MainMenu = "MainMenu";

    /// <summary>The costume, sword and shield store.</summary>
    public const string InventoryScene = "InventoryScene";

    /// <summary>The gameplay scene as a respawn asks for it.</summary>
    public const string GamePlay = "GamePlay";

    /// <summary>The gameplay scene as restart and next level ask for it; it is the same scene.</summary>
    public const string Gameplay = "Gameplay";
}
