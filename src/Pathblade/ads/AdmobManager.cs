using Pathblade.Runtime;
using Pathblade.Runtime.Ads;

namespace Pathblade.Ads;

/// <summary>
/// The app's wrapper of the interstitial and banner advertising service. A single instance that survives scene
/// loads; on its start it requests a banner at the top of the screen and a first interstitial.
/// </summary>
public sealed class AdmobManager : Component
{
    /// <summary>The interstitial ad unit; empty takes the "interstitialAdUnit" setting.</summary>
    public string interstitialAdUnitId = "";

    /// <summary>The banner ad unit; empty takes the "bannerAdUnit" setting.</summary>
    public string bannerAdUnitId = "";

    /// <summary>The one live wrapper.</summary>
    public static AdmobManager? AdmobInstance;

    IInterstitialAd? interstitial;
    bool interstitialShown;
    IBannerAd? banner;
    bool duplicate;

    protected internal override void OnCreate()
    {
        duplicate = !SingleInstance.Claim(ref AdmobInstance, this);
    }

    protected internal override void OnStart()
    {
        if (duplicate) return;
        RequestBanner();
        RequestInterstitial();
    }

    protected internal override void OnDestroy()
    {
        if (AdmobInstance == this) AdmobInstance = null;
        if (duplicate) return;
        banner?.Destroy();
        if (!interstitialShown) interstitial?.Destroy();
    }

    string Unit(string field, string setting) => string.IsNullOrEmpty(field) ? Runtime.Settings.Get(setting) : field;

    void RequestBanner()
    {
        banner?.Destroy();
        banner = Runtime.AdServices.Banner.Create(Unit(bannerAdUnitId, "bannerAdUnit"), BannerPosition.Top);
        banner.Loaded += () => Log.Write("HandleAdLoaded event received");
        banner.FailedToLoad += message => Log.Write("HandleFailedToReceiveAd event received with message: " + message);
        banner.Opened += () => Log.Write("HandleAdOpened event received");
        banner.Closed += () => Log.Write("HandleAdClosed event received");
        banner.LeftApplication += () => Log.Write("HandleAdLeftApplication event received");
        banner.Load();
    }

    /// <summary>Creates a new interstitial for the ad unit and starts loading it.</summary>
    public void RequestInterstitial()
    {
        // One on the screen finishes and reports its closing; one that was never shown is let go.
        if (!interstitialShown) interstitial?.Destroy();
        interstitial = Runtime.AdServices.Interstitial.Create(Unit(interstitialAdUnitId, "interstitialAdUnit"));
        interstitialShown = false;
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opened += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeftApplication += HandleInterstitialLeftApplication;
        interstitial.Load();
    }

    /// <summary>Whether the current interstitial has finished loading.</summary>
    public bool haveInterstitial() => interstitial is { IsLoaded: true };

    /// <summary>Shows the current interstitial if it has loaded, and starts loading the next one either way.</summary>
    public void ShowInterstitial()
    {
        if (haveInterstitial())
        {
            interstitialShown = true;
            interstitial!.Show();
        }
        else Log.Write("Interstitial is not ready yet");
        RequestInterstitial();
    }

    static void HandleInterstitialLoaded() => Log.Write("HandleInterstitialLoaded event received");

    static void HandleInterstitialFailedToLoad(string message) => Log.Write("HandleInterstitialFailedToLoad event received with message: " + message);

    static void HandleInterstitialOpened() => Log.Write("HandleInterstitialOpened event received");

    static void HandleInterstitialClosed() => Log.Write("HandleInterstitialClosed event received");

    static void HandleInterstitialLeftApplication() => Log.Write("HandleInterstitialLeftApplication event received");
}
