using Pathblade.Runtime;

namespace Pathblade.Ads;

/// <summary>The advert test scene's buttons: show one advert, try the video first, or go on to the gameplay scene.</summary>
public sealed class TestSceneAdsCalling : Component
{
    /// <summary>Asks the scene's carousel and promoted-app panel to show, as the main menu does when it opens.</summary>
    public bool ShowPromotionOnStart = true;

    AdsCallingManager? manager;

    protected internal override void OnStart()
    {
        manager = Runtime.FindObjectOfType<AdsCallingManager>();
        if (!ShowPromotionOnStart) return;
        Runtime.FindObjectOfType<jsonParsing>()?.showIcons();
        Runtime.FindObjectOfType<ChartboostManager>()?.showchartBoost();
    }

    /// <summary>The scene's manager, or the live one when the scene's copy was a discarded duplicate.</summary>
    AdsCallingManager? Manager => Alive(manager) && !manager!.Object.IsBeingDestroyed ? manager : AdsCallingManager.AdsInstance;

    public void ShowAds() => Manager?.showAdds();

    /// <summary>One attempt with the video first, through the live manager.</summary>
    public void VideoFirst() => Manager?.VexoPriority();

    public void GoToNextScene() => Runtime.LoadScene("Gameplay");
}
