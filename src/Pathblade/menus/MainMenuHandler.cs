using System.Collections;
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.UI;

namespace Pathblade.Menus;

/// <summary>
/// The main menu: grants the first coins, resets the run keys on every visit, and runs the main panel, settings,
/// the mode and level selection (a carousel of level cards), the music switch and volume, rating, more games and the
/// quit confirmation. The selection leads on to the store through the loading screen.
/// </summary>
public sealed class MainMenuHandler : Component
{
    /// <summary>The main menu's scene, by name.</summary>
    public const string SceneName = SceneNames.MainMenu;

    /// <summary>The store's scene, reached from the selection.</summary>
    public const string StoreScene = SceneNames.InventoryScene;

    /// <summary>The level scene of the direct load.</summary>
    public const string GamePlayScene = SceneNames.GamePlay;

    /// <summary>Game seconds the main panel stays hidden when the menu opens.</summary>
    public const float OpeningSeconds = 7f;

    public SceneObject? mainmenu;
    public SceneObject? SettingsDlg;
    public SceneObject? ModeSelection;
    public SceneObject? LoadingScreen;
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    public UiImage?[] lockImg = Array.Empty<UiImage?>();
    public UiImage?[] TickImgs = Array.Empty<UiImage?>();
    public UiSlider? slider;
    public AudioSource? Audio;
    public UiImage? True;
    public UiImage? False;
    public UiText? CoinsText;
    public SceneObject? LoadingScreenObj;
    public UiSlider? slider1;
    public SceneObject? QuitPanel;

    /// <summary>The icon carousel of the maker's other games (an <see cref="IIconCarousel"/>).</summary>
    public Component? jp;

    /// <summary>The promoted-app panel (an <see cref="IPromotedAppPanel"/>).</summary>
    public Component? cb;

    /// <summary>Marks over the mode buttons showing the mode chosen, by mode number; optional.</summary>
    public UiImage?[] ModeTicks = Array.Empty<UiImage?>();

    /// <summary>The coin balance as the menu shows it; the level flow writes it on completion.</summary>
    public static int userCoins;

    int playerprefValue;
    int i;
    int a;
    SceneLoadOperation? async;
    SceneObject? soundObject;

    /// <summary>The carousel page on show.</summary>
    public int CarouselPage => a;

    /// <summary>0 while the music plays, 1 while it is switched off.</summary>
    public int MusicState => i;

    protected internal override void OnStart()
    {
        var store = Runtime.Store;
        // The very first start grants the opening coins.
        if (store.GetInt(SavedKeys.JustOne) == 0)
        {
            store.SetInt(SavedKeys.Coinss, SavedKeys.FirstStartCoins);
            store.SetInt(SavedKeys.JustOne, 1);
        }
        userCoins = store.GetInt(SavedKeys.Coinss);
        soundObject = SoundManager.FindObject(Runtime);
        SetActive(ModeSelection, false);
        SetActive(SettingsDlg, false);
        SetShown(True, true);
        SetShown(False, false);
        StartRoutine(nameof(LoadScreenDisplay));
        // Every visit starts the next run from the level's beginning, with all lives and its opening.
        SavedKeys.ResetRun(store);
        (jp as IIconCarousel)?.showIcons();
        (cb as IPromotedAppPanel)?.showchartBoost();
        ShowCoins();
    }

    protected internal override void OnUpdate()
    {
        if (slider != null && Audio != null && Component.Alive(Audio)) Audio.SetVolume(slider.Value);
        ShowCoins();
    }

    void ShowCoins() => CoinsText?.SetNumber(userCoins);

    IEnumerator LoadScreenDisplay()
    {
        SetActive(mainmenu, false);
        yield return new WaitGameSeconds(OpeningSeconds);
        SetActive(mainmenu, true);
    }

    void Click() => SoundManager.On(soundObject)?.PlaySound(SoundManager.ButtonClick);

    // --- panels ---

    public void ShowModeSelection()
    {
        LevelCheck();
        Click();
        SetActive(mainmenu, false);
        SetActive(ModeSelection, true);
    }

    public void ShowMainMneu()
    {
        Click();
        SetActive(mainmenu, true);
        SetActive(ModeSelection, false);
    }

    /// <summary>Makes the levels up to the saved unlock clickable and lifts their locks.</summary>
    public void LevelCheck()
    {
        var store = Runtime.Store;
        playerprefValue = store.GetInt(SavedKeys.UnlockLevel);
        for (int l = 0; l <= playerprefValue && l < Levels.Length; l++)
        {
            if (Levels[l]?.GetComponent<UiButton>() is { } b) b.Interactable = true;
            if (l < lockImg.Length) SetShown(lockImg[l], false);
        }
        // The marks show the choices that play would use now: a player who picks nothing plays these.
        int level = store.GetInt(SavedKeys.SelectedLevelNum);
        for (int l = 0; l < TickImgs.Length; l++) SetShown(TickImgs[l], l == level);
        ShowModeTick(store.GetInt(SavedKeys.Mode));
    }

    public void SelectedMode(int n)
    {
        Click();
        Runtime.Store.SetInt(SavedKeys.Mode, n);
        ShowModeTick(n);
    }

    void ShowModeTick(int mode)
    {
        for (int m = 0; m < ModeTicks.Length; m++) SetShown(ModeTicks[m], m == mode);
    }

    public void SelectLevel(int l)
    {
        for (int t = 0; t < TickImgs.Length; t++) SetShown(TickImgs[t], t == l);
        Runtime.Store.SetInt(SavedKeys.SelectedLevelNum, l);
    }

    public void NextLevelClick()
    {
        Click();
        if (a >= Levels.Length - 1) return;
        SetActive(Levels[a], false);
        a++;
        SetActive(Levels[a], true);
    }

    public void PrevLevelClick()
    {
        Click();
        if (a <= 0) return;
        SetActive(Levels[a], false);
        a--;
        SetActive(Levels[a], true);
    }

    public void GoToGamePlay()
    {
        Click();
        SceneLoadingScreen.Load(Runtime, StoreScene);
    }

    public void loadingscreen() => StartRoutine(nameof(Loading));

    IEnumerator Loading()
    {
        SetActive(LoadingScreenObj, true);
        async = Runtime.LoadSceneInBackground(GamePlayScene, allowActivation: false);
        while (!async.IsDone && !async.Cancelled)
        {
            if (slider1 != null) slider1.Value = async.Progress;
            if (async.Progress == SceneLoadOperation.HeldBackProgress)
            {
                if (slider1 != null) slider1.Value = 1f;
                async.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    // --- settings ---

    public void ShowSettings()
    {
        Click();
        SetActive(SettingsDlg, true);
    }

    public void CloseSettings()
    {
        Click();
        SetActive(SettingsDlg, false);
    }

    /// <summary>The music switch: off, and on again at the next press. Not saved: every visit starts with music.</summary>
    public void SoundClick()
    {
        if (i == 0)
        {
            SetShown(False, true);
            SetShown(True, false);
            if (Audio != null) SetActive(Audio.Object, false);
            i = 1;
        }
        else
        {
            SetShown(True, true);
            SetShown(False, false);
            if (Audio != null) SetActive(Audio.Object, true);
            i = 0;
        }
    }

    public void ShowRateUs()
    {
        Click();
        Runtime.Links.Open(gameplaycontroller.StorePage(Runtime));
    }

    public void MoreApps()
    {
        Click();
        Runtime.Links.Open(Runtime.Settings.Get(MoreGamesSetting));
    }

    /// <summary>The setting holding the maker's developer page in the store.</summary>
    public const string MoreGamesSetting = "moreGamesLink";

    // --- quitting ---

    public void ShowQuitGamePanel() => SetActive(QuitPanel, true);

    public void HideQuitGamepanel() => SetActive(QuitPanel, false);

    public void Yes() => Runtime.Quit();

    // --- helpers: missing pieces leave their step undone ---

    static void SetActive(SceneObject? o, bool on)
    {
        if (SceneObject.Alive(o)) o!.SetActive(on);
    }

    static void SetShown(Component? c, bool on)
    {
        if (Component.Alive(c)) c!.Object.SetActive(on);
    }
}
