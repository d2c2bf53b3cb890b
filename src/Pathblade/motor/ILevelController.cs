using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>
/// The level's play controller as the hazard volumes see it. The gameplay scene holds exactly one (the level flow
/// implements it); a volume finds it by this interface. A scene without one (a test level, a lab) has no lives to
/// lose: volumes then treat every death as an ordinary one.
/// </summary>
public interface ILevelController
{
    /// <summary>Deaths counted in the current run (the saved count); lives left are 5 minus this.</summary>
    int SavedDeaths { get; }

    /// <summary>Fails the level: the failed panel follows after its wait. Starts the failure at most once per level.</summary>
    void LevelFailed();
}

/// <summary>Finding the scene's level controller.</summary>
public static class LevelControllers
{
    /// <summary>The scene's level controller, or null when the scene has none.</summary>
    public static ILevelController? Find(GameRuntime runtime) => runtime.FindObjectOfType<ILevelController>();
}
