/*
 * Checks the main menu by calling MainMenuHandler's operations directly and then reading the
 * scene's objects, the saved keys and the sounds played. Most tests get their world from Menu,
 * which fills the store before the scene loads because the handler's start-up reads it, and fetch
 * the handler with Handler. Sounds are compared with a count taken beforehand, after frames that
 * let earlier clicks play. The last test builds a bare runtime instead, with no scene around the
 * handler.
 */
using Pathblade.Flow;
using Pathblade.Menus;
using Pathblade.Runtime;
using Pathblade.Effects;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Net;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Stands in for the platform's link opener: it keeps each address in call order and reports
    /// success, so no real page opens.
    /// </summary>
    sealed class LinkRecorder : IUrlOpener
    {
        public readonly List<string?> Opened = new();

        public bool Open(string? url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// The before action runs between creating the world and loading the scene; values set later
    /// would miss the menu's start-up. Load also runs one frame, so the handler has started when
    /// this returns. The caller disposes the world.
    /// </summary>
    static MenuWorld Menu(Action<KeyValueStore>? before = null, string? dataDir = null)
    {
        var w = new MenuWorld(dataDir);
        before?.Invoke(w.Runtime.Store);
        w.Load(MainMenuHandler.SceneName);
        return w;
    }

    /// <summary>
    /// Looks the handler up afresh on each call. After a reload it has to be called again, since a
    /// handler kept from the earlier visit belongs to the scene that was replaced.
    /// </summary>
    static MainMenuHandler Handler(MenuWorld w) => w.Runtime.FindObjectOfType<MainMenuHandler>()!;

    /// <summary>
    /// Counts from the runtime's creation, so tests compare it with an earlier count rather than
    /// with zero.
    /// </summary>
    static int Clicks(MenuWorld w) => ((SilentAudio)w.Runtime.Audio).Played.Count(n => n == GameSounds.Click);

    /// <summary>
    /// Takes the zero-based level, while the cards are named from one: level 0 is Level 1.
    /// </summary>
    static bool Clickable(MenuWorld w, int level) => w.Find($"Level {level + 1}").GetComponent<UiButton>()!.Interactable;

    /// <summary>
    /// Reads the lock's own active flag, so it also answers for cards the carousel is hiding at the
    /// moment.
    /// </summary>
    static bool Locked(MenuWorld w, int level) => w.Find($"Level {level + 1}").Transform.Find("Lock")!.Object.ActiveSelf;

    [Fact]
    public void A_fresh_install_grants_20_coins_once_and_offers_level_0_alone()
    {
        using var w = Menu();
        Assert.Equal(20, w.Saved(SavedKeys.Coinss));
        Assert.Equal(1, w.Saved(SavedKeys.JustOne));
        // The handler's static copy of the balance has to agree with the store.
        Assert.Equal(20, MainMenuHandler.userCoins);
        Assert.Equal("20", w.Find("Count").GetComponent<UiText>()!.Text);

        Handler(w).ShowModeSelection();
        Assert.True(Clickable(w, 0));
        Assert.False(Locked(w, 0));
        for (int l = 1; l < 5; l++)
        {
            Assert.False(Clickable(w, l));
            Assert.True(Locked(w, l));
        }

        // Spending the coins and coming back grants nothing more.
        w.Runtime.Store.SetInt(SavedKeys.Coinss, 3);
        // JustOne is already saved as 1, so this second visit leaves 3 coins rather than 23.
        w.Load(MainMenuHandler.SceneName);
        Assert.Equal(3, w.Saved(SavedKeys.Coinss));
        Assert.Equal(3, MainMenuHandler.userCoins);
    }

    [Fact]
    public void Every_return_to_the_menu_resets_the_run_keys_and_keeps_coins_unlocks_and_choices()
    {
        // JustOne is among them so that the first-visit grant cannot turn 340 coins into 360.
        var kept = new Dictionary<string, int>
        {
            [SavedKeys.Coinss] = 340, [SavedKeys.JustOne] = 1, [SavedKeys.UnlockLevel] = 2, [SavedKeys.SelectedLevelNum] = 1,
            [SavedKeys.Mode] = 1, [SavedKeys.SelectedPlayer] = 2, [SavedKeys.SelectedSword] = 3, [SavedKeys.SelectedShield] = 1,
            ["VehicleBuy2"] = 1, [SavedKeys.RateDone] = 1,
        };
        using var w = new MenuWorld();
        foreach (var from in new[] { "Sandbox", SceneNames.InventoryScene })
        {
            // Written again in each round, so the second way into the menu starts from the same
            // values as the first.
            foreach (var (k, v) in kept) w.Runtime.Store.SetInt(k, v);
            w.Runtime.Store.SetInt(SavedKeys.CheckPoint, 3);
            w.Runtime.Store.SetInt(SavedKeys.Deaths, 4);
            w.Runtime.Store.SetInt(SavedKeys.CutScene, 1);
            w.Load(from);
            w.Load(MainMenuHandler.SceneName);
            // The fallback of -1 makes a missing Deaths or CutScene fail: both must be stored as
            // 0. CheckPoint falls back to 0, so it may be zero or absent.
            Assert.Equal((0, 0, 0), (w.Saved(SavedKeys.CheckPoint), w.Saved(SavedKeys.Deaths, -1), w.Saved(SavedKeys.CutScene, -1)));
            foreach (var (k, v) in kept) Assert.Equal(v, w.Saved(k));
        }
    }

    /// <summary>
    /// The expected count is unlock + 1, capped at the five cards: 2 opens levels 0, 1 and 2, while
    /// 5 and 99 both give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 5)]   // after the last level was completed as the highest unlocked one
    [InlineData(99, 5)]
    public void The_selection_makes_the_levels_up_to_the_unlock_clickable_and_stops_at_the_last_card(int unlock, int clickable)
    {
        using var w = Menu(s => s.SetInt(SavedKeys.UnlockLevel, unlock));
        Handler(w).ShowModeSelection();
        Assert.True(w.Find("Mode Selection").ActiveSelf);
        Assert.False(w.Find("Main Panel").ActiveSelf);
        for (int l = 0; l < 5; l++)
        {
            Assert.Equal(l < clickable, Clickable(w, l));
            Assert.Equal(l >= clickable, Locked(w, l));
        }
        // An unlock beyond the last card must not leave a failure in the log either.
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_carousel_stops_at_both_ends_and_every_press_still_clicks()
    {
        using var w = Menu(s => s.SetInt(SavedKeys.UnlockLevel, 4));
        var h = Handler(w);
        h.ShowModeSelection();
        w.Step(2); // a click plays one frame after its press
        // Taken after opening the selection and letting its sounds play, so the difference at the
        // end comes from the arrow presses alone.
        int clicks = Clicks(w);
        h.PrevLevelClick();
        w.Step(2);
        Assert.Equal(0, h.CarouselPage);
        Assert.True(w.Find("Level 1").ActiveSelf);
        // Four presses reach page 4 from page 0; the other three push against the end.
        for (int n = 0; n < 7; n++) h.NextLevelClick();
        w.Step(2);
        Assert.Equal(4, h.CarouselPage);
        for (int l = 0; l < 5; l++) Assert.Equal(l == 4, w.Find($"Level {l + 1}").ActiveSelf);
        // One press back and seven forward make eight clicks, including those that moved nothing.
        Assert.Equal(clicks + 8, Clicks(w));
    }

    [Fact]
    public void Choosing_a_mode_and_a_level_saves_them_and_moves_the_marks()
    {
        using var w = Menu(s => s.SetInt(SavedKeys.UnlockLevel, 4));
        var h = Handler(w);
        h.ShowModeSelection();
        h.SelectedMode(1);
        Assert.Equal(1, w.Saved(SavedKeys.Mode));
        Assert.True(w.Find("Classic").Transform.Find("Tick")!.Object.ActiveSelf);
        Assert.False(w.Find("Challenge").Transform.Find("Tick")!.Object.ActiveSelf);
        // Lets the click from choosing the mode play first; otherwise it would be counted against
        // the level choice.
        w.Step(2);
        int clicks = Clicks(w);
        h.SelectLevel(3);
        w.Step(2);
        Assert.Equal(3, w.Saved(SavedKeys.SelectedLevelNum));
        Assert.Equal(clicks, Clicks(w)); // choosing a level makes no sound of its own
        // Exactly one card may carry the tick, so the loop also proves that the previous mark was
        // cleared.
        for (int l = 0; l < 5; l++) Assert.Equal(l == 3, w.Find($"Level {l + 1}").Transform.Find("Tick")!.Object.ActiveSelf);

        // Opened again, the marks show the saved choices.
        w.Load(MainMenuHandler.SceneName);
        Handler(w).ShowModeSelection();
        Assert.True(w.Find("Level 4").Transform.Find("Tick")!.Object.ActiveSelf);
        Assert.True(w.Find("Classic").Transform.Find("Tick")!.Object.ActiveSelf);
    }

    [Fact]
    public void Two_presses_of_the_music_switch_return_to_music_on()
    {
        using var w = Menu();
        var h = Handler(w);
        var music = w.Find("Music");
        var on = w.Find("On");
        var off = w.Find("Off");
        w.Step(2);
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        // State 1 means music off. The switch deactivates the whole Music object, and its source
        // stops with it.
        h.SoundClick();
        w.Step();
        Assert.Equal(1, h.MusicState);
        Assert.False(music.ActiveSelf);
        Assert.False(music.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(off.ActiveSelf);
        Assert.False(on.ActiveSelf);

        h.SoundClick();
        w.Step();
        Assert.Equal(0, h.MusicState);
        Assert.True(music.ActiveSelf);
        // Reactivating the object must also start the source again, not just show the On mark.
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        // The switch is not kept: the next visit starts with music.
        h.SoundClick();
        w.Load(MainMenuHandler.SceneName);
        Assert.True(w.Find("Music").ActiveSelf);
        Assert.Equal(0, Handler(w).MusicState);
    }

    [Fact]
    public void The_volume_slider_sets_the_music_volume_every_frame()
    {
        using var w = Menu();
        var slider = w.Find("Volume").GetComponent<UiSlider>()!;
        slider.SetValue(0.25f);
        // The slider's value reaches the audio source during a frame, so at least one step has to
        // pass before the check.
        w.Step();
        Assert.Equal(0.25f, w.Find("Music").GetComponent<AudioSource>()!.Volume, 4);
    }

    [Fact]
    public void The_main_panel_waits_seven_game_seconds_behind_the_opening_screen()
    {
        using var w = Menu();
        Assert.False(w.Find("Main Panel").ActiveSelf);
        Assert.True(w.OnScreen("Ready"));
        // Menu has already run one frame. About 408 more come to roughly 6.8 seconds, just short
        // of the wait; the 24 or so that follow bring it to about 7.2, just past it.
        w.Step((int)(6.8f / MenuWorld.Frame));
        Assert.False(w.Find("Main Panel").ActiveSelf);
        w.Step((int)(0.4f / MenuWorld.Frame));
        Assert.True(w.Find("Main Panel").ActiveSelf);
        Assert.False(w.OnScreen("Ready"));
    }

    [Fact]
    public void Rating_and_more_games_open_the_store_pages_and_click()
    {
        using var w = Menu();
        var links = new LinkRecorder();
        // Has to be replaced before the handler's calls, or they would go to the runtime's own
        // opener.
        w.Runtime.Links = links;
        var h = Handler(w);
        w.Step(2);
        int clicks = Clicks(w);
        h.ShowRateUs();
        h.MoreApps();
        w.Step(2);
        Assert.Equal(new[] { "market://details?id=" + w.Runtime.PackageIdentifier, w.Runtime.Settings.Get(MainMenuHandler.MoreGamesSetting) }, links.Opened);
        // Spells the address out as well, because the check above builds its expected value from
        // the runtime and would follow a changed package identifier.
        Assert.Equal("market://details?id=com.pathblade.game", links.Opened[0]);
        Assert.Equal(clicks + 2, Clicks(w));
    }

    [Fact]
    public void Settings_and_quit_panels_open_and_close_and_yes_quits()
    {
        using var w = Menu();
        var h = Handler(w);
        h.ShowSettings();
        Assert.True(w.Find("Settings Dialog").ActiveSelf);
        h.CloseSettings();
        Assert.False(w.Find("Settings Dialog").ActiveSelf);
        // Lets any sound from the settings dialog play before the count, so the silence checked
        // below belongs to the quit panel.
        w.Step(2);
        int clicks = Clicks(w);
        h.ShowQuitGamePanel();
        w.Step(2);
        Assert.True(w.Find("Quit Panel").ActiveSelf);
        h.HideQuitGamepanel();
        w.Step(2);
        Assert.False(w.Find("Quit Panel").ActiveSelf);
        Assert.Equal(clicks, Clicks(w)); // the quit panel opens and closes silently
        Assert.False(w.Runtime.QuitRequested);
        h.ShowQuitGamePanel();
        // Quitting is just a request flag on the runtime, set within the call, so no frame is
        // needed before the check.
        h.Yes();
        Assert.True(w.Runtime.QuitRequested);
    }

    /// <summary>
    /// Runs the handler on a lone object, so its lookups for panels, cards, music and sounds find
    /// nothing. Each operation must then skip the missing part without throwing or logging a
    /// failure.
    /// </summary>
    [Fact]
    public void A_menu_without_its_panels_and_sound_manager_still_starts_and_answers_every_operation()
    {
        Log.ToConsole = false;
        using var capture = Log.Capture();
        var rt = new GameRuntime();
        var h = rt.CreateObject("Menu").AddComponent<MainMenuHandler>();
        // Runs the handler's start-up before any operation is called.
        rt.Step(0.02f);
        h.ShowModeSelection();
        h.NextLevelClick();
        h.PrevLevelClick();
        h.SelectLevel(0);
        h.SelectedMode(2);
        h.SoundClick();
        h.SoundClick();
        h.ShowSettings();
        h.CloseSettings();
        h.ShowQuitGamePanel();
        h.HideQuitGamepanel();
        // Clicks play a frame after their press, so this step gives the delayed work its chance to
        // fail before the log is checked.
        rt.Step(0.02f);
        // The mode is saved even though there is no card to mark.
        Assert.Equal(2, rt.Store.GetInt(SavedKeys.Mode));
        Assert.DoesNotContain(capture.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
