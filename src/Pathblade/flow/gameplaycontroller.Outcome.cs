#pragma warning disable CS8981 // the game names its level controller in lower case
using System.Collections;
using Pathblade.Runtime;

namespace Pathblade.Flow;

public sealed partial class gameplaycontroller
{
    /// <summary>After a counted death: respawn by reloading the scene, or fail the level at the fifth death.</summary>
    public void LoadAfterDeath()
    {
        if (Store.GetInt(SavedKeys.Deaths) > SavedKeys.Lives || death != 0) return;
        // A death after the goal was reached takes nothing away: the complete panel stays.
        if (completionStarted) return;
        Death = Store.GetInt(SavedKeys.Deaths);
        if (Death >= SavedKeys.Lives)
        {
            death++;
            LevelFailed();
            return;
        }
        if (IsShowing(levelFailed)) return;
        Runtime.LoadScene(SceneNames.GamePlay);
    }

    /// <summary>Fails the level: an advert, then after two seconds the world stops and the failed panel shows.</summary>
    public void LevelFailed()
    {
        // Both the death counter and a death volume may fail the level; the failure starts once, never after the goal.
        if (failureStarted || completionStarted) return;
        failureStarted = true;
        StartRoutine(nameof(LevelFailedDlg));
    }

    IEnumerator LevelFailedDlg()
    {
        Ads?.showAdds();
        Ads?.LevelFailAnalytics(selectedLevelNum);
        // Real seconds: a death volume has already all but frozen the world, so game time would never get there.
        yield return new WaitRealSeconds(PanelDelay);
        Time.TimeScale = PanelTimeScale;
        Sound?.PlaySound(SoundManager.LevelFail);
        SetActive(levelFailed, true);
    }

    /// <summary>The goal is reached: 100 coins at once, an advert, and the complete panel two seconds later.</summary>
    public void ShowLevelComplete()
    {
        // One goal pays once per load, and a level already being failed is not completed after all.
        if (completionStarted || failureStarted) return;
        completionStarted = true;
        StartRoutine(nameof(LevelComplete));
        SavedKeys.EarnCoins(Store, SavedKeys.LevelReward);
        Ads?.showAdds();
        Ads?.LevelWinAnalytics(selectedLevelNum);
    }

    IEnumerator LevelComplete()
    {
        yield return new WaitRealSeconds(PanelDelay);
        Sound?.PlaySound(SoundManager.LevelSuccess);
        if (Store.GetInt(SavedKeys.RateDone) == 0 && Store.GetInt(SavedKeys.SelectedLevelNum) >= 1) SetActive(RateDialog, true);
        SetActive(levelComplete, true);
        WaitingFlag = true;
        int level = Store.GetInt(SavedKeys.SelectedLevelNum);
        int unlock = Store.GetInt(SavedKeys.UnlockLevel);
        if (level == unlock)
        {
            Store.SetInt(SavedKeys.UnlockLevel, unlock + 1);
            unlockedLevel = unlock + 1;
        }
    }

    static bool IsShowing(SceneObject? panel) => SceneObject.Alive(panel) && panel!.ActiveSelf;
}
