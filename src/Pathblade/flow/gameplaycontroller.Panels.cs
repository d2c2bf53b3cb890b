#pragma warning disable CS8981 // the game names its level controller in lower case
using Pathblade.Runtime;

namespace Pathblade.Flow;

public sealed partial class gameplaycontroller
{
    /// <summary>Whether one of the level's panels is open.</summary>
    public bool IsPanelShowing =>
        IsShowing(ObjectiveDlg) || IsShowing(levelPause) || IsShowing(levelComplete) || IsShowing(levelFailed) || IsShowing(RateDialog);

    /// <summary>Shows the level's objective over a frozen world (every load, respawns included).</summary>
    public void ShowLevelObjective()
    {
        Time.TimeScale = ObjectiveTimeScale;
        SetActive(ObjectiveDlg, true);
        if (Alive(Objective) && TryLevel(LevelInfo, out var info)) Objective!.Text = info.Objective ?? "";
    }

    public void CloseObjective()
    {
        Click();
        SetActive(ObjectiveDlg, false);
        Time.TimeScale = 1f;
    }

    /// <summary>Pauses the level. Once it is failed or completed the panel shown then stays in charge.</summary>
    public void LevelPause()
    {
        if (failureStarted || completionStarted) return;
        Click();
        Ads?.showAdds();
        Ads?.LevelPauseAnalytics(selectedLevelNum);
        Time.TimeScale = PanelTimeScale;
        SetActive(levelPause, true);
    }

    public void ResumeLevel()
    {
        Click();
        Time.TimeScale = 1f;
        SetActive(levelPause, false);
    }

    /// <summary>The level from its start with five lives; the cut-scene is not shown again.</summary>
    public void RestartLevel()
    {
        Click();
        SavedKeys.ResetRunCounters(Store);
        Runtime.LoadScene(SceneNames.Gameplay);
        Time.TimeScale = 1f;
    }

    public void GotoMainMenu()
    {
        Time.TimeScale = 1f;
        Click();
        Ads?.showAdds();
        Ads?.BacktoMainMenuAnalytics(selectedLevelNum);
        Runtime.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>The next level (after the last one, the last one again) from its start.</summary>
    public void NextLevelClick()
    {
        Click();
        SavedKeys.ResetRunCounters(Store);
        if (selectedLevelNum <= SavedKeys.LevelCount - 2) selectedLevelNum++;
        Store.SetInt(SavedKeys.SelectedLevelNum, selectedLevelNum);
        Time.TimeScale = 1f;
        Ads?.NextLevelAnalytics(selectedLevelNum);
        Runtime.LoadScene(SceneNames.Gameplay);
    }

    /// <summary>The player rated with a stars: 4 lights all stars but the last, 5 all of them; the store page opens.</summary>
    public void RateUs(int a)
    {
        Click();
        int lit = a switch { 4 => starsActive.Length - 1, 5 => starsActive.Length, _ => 0 };
        for (int i = 0; i < lit; i++)
            if (Alive(starsActive[i])) starsActive[i]!.Object.SetActive(true);
        Store.SetInt(SavedKeys.RateDone, 1);
        Runtime.Links.Open(StorePage(Runtime));
    }

    public void CloseRate()
    {
        Click();
        Store.SetInt(SavedKeys.RateDone, 0);
        SetActive(RateDialog, false);
    }

    /// <summary>Shows the level's time value; nothing counts it down.</summary>
    public void SetLevelTimer()
    {
        if (!TryLevel(LevelInfo, out var info)) return;
        levelTime = info.LevelTime;
        if (Alive(LevelTimerText)) LevelTimerText!.SetNumber(info.LevelTime);
    }
}
