using System.Collections;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;

namespace Pathblade.Ads;

/// <summary>The app's wrapper of the video advertising service; a single instance that survives scene loads.</summary>
public sealed class VexoAds : Component
{
    /// <summary>The placement used everywhere.</summary>
    public const string VideoPlacement = "video";

    /// <summary>Game identifier at the video service, used to start it; the "videoGameId" setting overrides it.</summary>
    public string androidGameId = "25249";

    /// <summary>Game identifier for the other mobile platform; kept for the record ("videoIosGameId" setting).</summary>
    public string iosGameId = "35253";

    public bool testMode;

    /// <summary>The one live wrapper.</summary>
    public static VexoAds? VexoAdsInstance;

    Action<ShowResult>? callback;

    IVideoService Video => Runtime.AdServices.Video;

    protected internal override void OnCreate()
    {
        var s = Runtime.Settings;
        if (s.Get("videoGameId") is { Length: > 0 } id) androidGameId = id;
        if (s.Get("videoIosGameId") is { Length: > 0 } ios) iosGameId = ios;
        // Every instance starts the service, also one that is about to go; the service ignores repeats.
        Video.Initialize(androidGameId, testMode);
        SingleInstance.Claim(ref VexoAdsInstance, this);
    }

    protected internal override void OnDestroy()
    {
        if (VexoAdsInstance == this) VexoAdsInstance = null;
    }

    /// <summary>Whether the video service has an advert ready for the placement "video".</summary>
    public bool haveVexoAdd() => Video.IsReady(VideoPlacement);

    /// <summary>Shows the placement's advert ("" is the service's default placement) if one is ready.</summary>
    public void ShowAd(string zone = "")
    {
        zone ??= "";
        if (!Video.IsReady(zone)) return;
        callback ??= AdCallbackhandler;
        Video.Show(zone, callback);
    }

    /// <summary>Logs how a video ended; no reward is given.</summary>
    public void AdCallbackhandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: Log.Write("I swear this has never happened to me before"); break;
            case ShowResult.Skipped: Log.Write("Ad skipped. Son, I am dissapointed in you"); break;
            case ShowResult.Finished: Log.Write("Ad Finished. Rewarding player..."); break;
        }
    }

    /// <summary>Stops the world while a video shows, then gives back the time scale it had.</summary>
    public IEnumerator WaitForAd()
    {
        float remembered = Time.RequestedTimeScale;
        Time.TimeScale = 0f;
        while (Video.IsShowing) yield return null;
        Time.TimeScale = remembered;
    }
}
