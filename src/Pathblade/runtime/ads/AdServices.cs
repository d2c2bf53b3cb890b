namespace Pathblade.Runtime.Ads;

/// <summary>How a video advert ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Where a banner sits.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>One full-screen interstitial advert: load it, wait for it to be loaded, show it once.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action? LeftApplication;

    void Load();

    bool IsLoaded { get; }

    /// <summary>Shows the advert if it has loaded; an advert shows once.</summary>
    void Show();

    /// <summary>Lets the advert go; its events stop.</summary>
    void Destroy();
}

public interface IInterstitialService
{
    /// <summary>A new, not yet loading interstitial for the ad unit.</summary>
    IInterstitialAd Create(string adUnitId);
}

/// <summary>A banner across the screen's edge, sized to the screen.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action? LeftApplication;

    void Load();

    bool IsLoaded { get; }

    void Destroy();
}

public interface IBannerService
{
    IBannerAd Create(string adUnitId, BannerPosition position);
}

/// <summary>A video advertising service with named placements; "" is its default placement.</summary>
public interface IVideoService
{
    /// <summary>A placement has an advert ready.</summary>
    event Action<string>? Ready;

    /// <summary>An advert of a placement started showing.</summary>
    event Action<string>? Shown;

    /// <summary>An advert of a placement closed with its result.</summary>
    event Action<string, ShowResult>? Closed;

    /// <summary>The service could not start or load.</summary>
    event Action<string>? Failed;

    void Initialize(string gameId, bool testMode);

    bool IsInitialized { get; }

    bool IsReady(string placement);

    /// <summary>Whether a video advert is on the screen.</summary>
    bool IsShowing { get; }

    /// <summary>Shows the placement's advert; the result handler hears how it ended (failed at once when none is ready).</summary>
    void Show(string placement, Action<ShowResult>? result);
}

/// <summary>The advertising services of one running game.</summary>
public sealed class AdServices
{
    public required IInterstitialService Interstitial { get; init; }

    public required IBannerService Banner { get; init; }

    public required IVideoService Video { get; init; }

    /// <summary>Whether any of them has a full-screen advert on the screen.</summary>
    public Func<bool> IsShowingFullScreen { get; init; } = static () => false;

    /// <summary>The game's own house services, shown as overlays over the running scene.</summary>
    public static AdServices House(GameRuntime runtime)
    {
        var house = new HouseAds(runtime);
        runtime.AddSystem(house);
        return new AdServices
        {
            Interstitial = house,
            Banner = house,
            Video = house.Video,
            IsShowingFullScreen = house.IsShowingFullScreen,
        };
    }
}
