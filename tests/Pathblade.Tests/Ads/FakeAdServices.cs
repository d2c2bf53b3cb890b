/*
 * Stands in for all three advertising services with one object, so that interstitials, banners and
 * videos write to a single journal in the order they happen. Nothing here runs on time: a test
 * moves an advert on by calling FinishLoading, Fail, OpenAndClose or EndVideo. Interstitials
 * created through the service are kept in a list, where the test can reach them, and they write
 * back to the journal of the services that made them.
 */
using Pathblade.Runtime.Ads;

namespace Pathblade.Tests.Ads;

/// <summary>
/// Advertising services the test controls: whether interstitials load at once, whether a video is ready, and a
/// journal of what was requested and shown, in order.
/// </summary>
public sealed class FakeAdServices : IInterstitialService, IBannerService, IVideoService
{
    /// <summary>
    /// Entries are "request" for an interstitial load, "interstitial" for one shown, "banner " with
    /// the position and "video " with the placement.
    /// </summary>
    public readonly List<string> Journal = new();
    public readonly List<FakeInterstitial> Interstitials = new();
    /// <summary>
    /// One entry per Initialize call, such as "25249 True"; the first makes IsInitialized true.
    /// </summary>
    public readonly List<string> Initialised = new();

    /// <summary>Whether a requested interstitial finishes loading at once.</summary>
    public bool InterstitialsLoad = true;

    public bool VideoReady = true;

    public bool IsShowing { get; set; }

    /// <summary>
    /// The callback of the latest Show, or null if that call passed none. EndVideo invokes it.
    /// </summary>
    public Action<ShowResult>? LastResult;

    /// <summary>
    /// Builds a new AdServices on each read, but its three roles are this same object and so share
    /// its state.
    /// </summary>
    public AdServices Services => new() { Interstitial = this, Banner = this, Video = this };

    public FakeInterstitial? Current => Interstitials.Count > 0 ? Interstitials[^1] : null;

    /// <summary>The journal without the requests and banners, to read what was shown.</summary>
    public List<string> ShownAds => Journal.FindAll(static j => j == "interstitial" || j.StartsWith("video", StringComparison.Ordinal));

    IInterstitialAd IInterstitialService.Create(string adUnitId)
    {
        var ad = new FakeInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    IBannerAd IBannerService.Create(string adUnitId, BannerPosition position)
    {
        Journal.Add("banner " + position);
        return new FakeBanner();
    }

    /// <summary>
    /// Ready, Shown and Failed are never raised here: their empty accessors accept a handler and
    /// drop it.
    /// </summary>
    public event Action<string>? Ready { add { } remove { } }
    public event Action<string>? Shown { add { } remove { } }
    public event Action<string, ShowResult>? Closed;
    public event Action<string>? Failed { add { } remove { } }

    public void Initialize(string gameId, bool testMode) => Initialised.Add($"{gameId} {testMode}");

    public bool IsInitialized => Initialised.Count > 0;

    /// <summary>
    /// The empty placement counts as "video"; other names are never ready.
    /// </summary>
    public bool IsReady(string placement) => VideoReady && !IsShowing && (placement.Length == 0 || placement == "video");

    public void Show(string placement, Action<ShowResult>? result)
    {
        // Recorded without a look at IsReady, so the journal also shows a call made too early.
        Journal.Add("video " + placement);
        LastResult = result;
        IsShowing = true;
    }

    /// <summary>Ends the video on the screen with the result.</summary>
    public void EndVideo(ShowResult r)
    {
        // Cleared before the callbacks, so a handler that asks IsReady or shows another video
        // finds the screen free. Closed names "video" whatever placement was shown.
        IsShowing = false;
        LastResult?.Invoke(r);
        Closed?.Invoke("video", r);
    }
}

/// <summary>
/// An interstitial that can be shown once: Show sets a flag that is never cleared, and IsLoaded
/// stays false from then on, even after another Load.
/// </summary>
public sealed class FakeInterstitial(FakeAdServices services, string adUnitId) : IInterstitialAd
{
    public readonly string AdUnitId = adUnitId;
    public bool Destroyed;
    bool loaded, shown;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    public void Load()
    {
        services.Journal.Add("request");
        // Sets the flag without raising Loaded; a test that needs the event calls FinishLoading.
        if (services.InterstitialsLoad) loaded = true;
    }

    public bool IsLoaded => loaded && !shown;

    public void Show()
    {
        // A call before loading, or a second one, leaves no journal entry.
        if (!IsLoaded) return;
        shown = true;
        services.Journal.Add("interstitial");
    }

    public void Destroy() => Destroyed = true;

    public void FinishLoading()
    {
        loaded = true;
        Loaded?.Invoke();
    }

    public void Fail(string message) => FailedToLoad?.Invoke(message);

    /// <summary>
    /// Raises the events of a visit in order, opened, left, closed, and leaves the loaded and shown
    /// flags alone.
    /// </summary>
    public void OpenAndClose()
    {
        Opened?.Invoke();
        LeftApplication?.Invoke();
        Closed?.Invoke();
    }
}

/// <summary>
/// A banner that never loads and raises no events; creating it is what the journal records.
/// </summary>
public sealed class FakeBanner : IBannerAd
{
    public event Action? Loaded { add { } remove { } }
    public event Action<string>? FailedToLoad { add { } remove { } }
    public event Action? Opened { add { } remove { } }
    public event Action? Closed { add { } remove { } }
    public event Action? LeftApplication { add { } remove { } }

    public void Load() { }

    public bool IsLoaded => false;

    public void Destroy() { }
}
