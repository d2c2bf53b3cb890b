namespace Pathblade.Runtime.Ads;

/// <summary>
/// The advert calls the level flow, the menus and the store make. The ad manager (in the ads layer, above them)
/// implements it; callers reach the live one through <see cref="Adverts.Current"/> and never name the ads layer.
/// Every call is safe when no advert is ready: nothing shows and the game goes on.
/// </summary>
public interface IAdverts
{
    /// <summary>Shows one full-screen advert; the service tried first alternates from call to call.</summary>
    void showAdds();

    /// <summary>One attempt with the interstitial first, the video as fallback.</summary>
    void AdmobPriority();

    /// <summary>One attempt with the video first, the interstitial as fallback.</summary>
    void VexoPriority();

    /// <summary>Same as <see cref="VexoPriority"/>.</summary>
    void showChartBoost();

    /// <summary>Shows an interstitial 5 seconds from now (a loading screen's advert).</summary>
    void loadScreenDisplay();

    // Analytics events: each records its event name with the level index.

    /// <summary>A level was picked in the main menu.</summary>
    void LsAnalytics(int SelectedLevel);

    /// <summary>The player went home from a level.</summary>
    void BacktoMainMenuAnalytics(int SelectedLevel);

    void LevelPauseAnalytics(int SelectedLevel);

    void LevelFailAnalytics(int SelectedLevel);

    void LevelWinAnalytics(int SelectedLevel);

    void NextLevelAnalytics(int SelectedLevel);

    /// <summary>Whether a full-screen advert is on the screen now.</summary>
    bool IsShowingAdvert { get; }
}

/// <summary>The icon carousel of the maker's other games in the main menu.</summary>
public interface IIconCarousel
{
    /// <summary>Shows the carousel and starts its rotation once it has pictures; otherwise arranges to try again.</summary>
    void showIcons();

    /// <summary>Hides the carousel (only while the network is reachable).</summary>
    void HideIcons();
}

/// <summary>The promoted-app panel of the main menu.</summary>
public interface IPromotedAppPanel
{
    /// <summary>Shows the panel if its picture is there, else fetches the picture.</summary>
    void showchartBoost();

    /// <summary>Hides the panel.</summary>
    void CloseChartBoost();
}

/// <summary>Where callers find the live ad manager.</summary>
public static class Adverts
{
    static IAdverts? current;

    /// <summary>
    /// The live ad manager of the running game, or null when there is none (a level opened on its own, a test):
    /// call it as <c>Adverts.Current?.showAdds()</c>. The manager registers itself and survives scene loads.
    /// </summary>
    public static IAdverts? Current
    {
        get
        {
            if (current is Component c && (!Component.Alive(c) || c.Object.Runtime != GameRuntime.Current)) return null;
            return current;
        }
    }

    /// <summary>Called by the live manager when it takes office and when it goes.</summary>
    public static void Register(IAdverts manager) => current = manager;

    public static void Unregister(IAdverts manager)
    {
        if (ReferenceEquals(current, manager)) current = null;
    }
}
