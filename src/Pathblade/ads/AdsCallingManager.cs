using System.Collections;
using System.Globalization;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;

namespace Pathblade.Ads;

/// <summary>
/// The one place the game asks for adverts. Each call shows one advert; which service is tried first alternates
/// from call to call, the other serving as fallback. A single instance that lives as long as the game runs; the
/// level flow and the menus reach it as <see cref="Adverts.Current"/>.
/// </summary>
public sealed class AdsCallingManager : Component, IAdverts
{
    public AdmobManager? admob;

    public VexoAds? vexo;

    /// <summary>Which service goes first at the next call: 0 the interstitial, otherwise the video.</summary>
    public static int addnum;

    /// <summary>The one live manager.</summary>
    public static AdsCallingManager? AdsInstance;

    /// <summary>The name of the last analytics event recorded.</summary>
    public string logstring = "";

    bool duplicate;

    // The wrappers are single instances too: when the scene's own copies were the ones discarded, the live ones serve.
    AdmobManager? Admob => Alive(admob) ? admob : AdmobManager.AdmobInstance is { } a && Alive(a) ? a : null;

    VexoAds? Vexo => Alive(vexo) ? vexo : VexoAds.VexoAdsInstance is { } v && Alive(v) ? v : null;

    protected internal override void OnCreate()
    {
        duplicate = !SingleInstance.Claim(ref AdsInstance, this);
        if (!duplicate) Adverts.Register(this);
    }

    protected internal override void OnStart()
    {
        if (duplicate) return;
        Admob?.RequestInterstitial();
    }

    protected internal override void OnDestroy()
    {
        if (AdsInstance == this) AdsInstance = null;
        Adverts.Unregister(this);
    }

    public void showAdds()
    {
        if (addnum != 0)
        {
            VexoPriority();
            addnum = 0;
        }
        else
        {
            AdmobPriority();
            addnum = 1;
        }
    }

    public void AdmobPriority()
    {
        Log.Write("admob priority");
        var a = Admob;
        if (a != null && a.haveInterstitial())
        {
            a.ShowInterstitial();
            return;
        }
        a?.RequestInterstitial();
        var v = Vexo;
        if (v != null && v.haveVexoAdd()) v.ShowAd(VexoAds.VideoPlacement);
    }

    public void VexoPriority()
    {
        Log.Write("vexo priority");
        var v = Vexo;
        if (v != null && v.haveVexoAdd())
        {
            v.ShowAd(VexoAds.VideoPlacement);
            return;
        }
        var a = Admob;
        if (a == null) return;
        if (a.haveInterstitial()) a.ShowInterstitial();
        else a.RequestInterstitial();
    }

    public void showChartBoost() => VexoPriority();

    public void loadScreenDisplay() => StartRoutine(LoadScreenDisplay());

    IEnumerator LoadScreenDisplay()
    {
        yield return new WaitGameSeconds(5f);
        Runtime.FindObjectOfType<AdmobManager>()?.ShowInterstitial();
    }

    public bool IsShowingAdvert => Runtime.AdServices.IsShowingFullScreen() || Runtime.AdServices.Video.IsShowing;

    public void LsAnalytics(int SelectedLevel) => Record("Play_mm_level_", SelectedLevel);

    public void BacktoMainMenuAnalytics(int SelectedLevel) => Record("Home_Pressed_at_Lvl", SelectedLevel);

    public void LevelPauseAnalytics(int SelectedLevel) => Record("lvl_Pause_at_", SelectedLevel);

    public void LevelFailAnalytics(int SelectedLevel) => Record("lvl_Fail_", SelectedLevel);

    public void LevelWinAnalytics(int SelectedLevel) => Record("lvl_Win_", SelectedLevel);

    public void NextLevelAnalytics(int SelectedLevel) => Record("Next_Lvl_", SelectedLevel);

    // No analytics service is attached: the event name is only kept.
    void Record(string prefix, int level) => logstring = prefix + level.ToString(CultureInfo.InvariantCulture);
}
