/*
 * Walks title, menu, mode and level selection, store and level in one MenuWorld per test, checking
 * after each stage which objects are drawn, which button has focus and what was saved. Returning
 * fills the store before the first scene load, so the menu starts with coins and unlocked levels.
 * Tap and Key each run two frames, one for the press and one for the release, while StepUntil runs
 * frames until a scene change or a timed panel arrives. The steps depend on each other: a later
 * tap or key works from the screen and focus the earlier ones left.
 */
using Pathblade.Flow;
using Pathblade.Menus;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Menus;

/// <summary>The whole way from the title screen into a level, driven only through the screens' own controls.</summary>
public class FrontDoorWalkTests
{
    /// <summary>
    /// Must run before the menu loads. JustOne at 1 holds back the first-visit grant, so the
    /// balance stays exactly 400, and UnlockLevel 2 opens levels 0 to 2, the last of which is the
    /// card named Level 3.
    /// </summary>
    static void Returning(MenuWorld w)
    {
        w.Runtime.Store.SetInt(SavedKeys.JustOne, 1);
        w.Runtime.Store.SetInt(SavedKeys.Coinss, 400);
        w.Runtime.Store.SetInt(SavedKeys.UnlockLevel, 2);
    }

    /// <summary>
    /// Null while no advert is up. The cast needs the runtime's interstitial service to be
    /// HouseAds.
    /// </summary>
    static HouseOverlay? Advert(MenuWorld w) => ((HouseAds)w.Runtime.AdServices.Interstitial).Showing;

    /// <summary>
    /// Runs in a wide and a tall window because Tap fails when another element covers the button's
    /// centre, so each size also checks the layout.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Taps_lead_from_tap_to_continue_through_menu_selection_and_store_into_play(int width, int height)
    {
        using var w = new MenuWorld(width: width, height: height);
        Returning(w);
        w.Load(SceneNames.TapToContinue);
        w.Tap("Tap Area");
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.MainMenu, 5f, "the menu");
        // The main panel stays hidden for about seven seconds behind the opening screen, hence the
        // limit of 8 below.
        Assert.False(w.OnScreen("Play"));
        w.StepUntil(() => w.OnScreen("Play"), 8f, "the main panel");
        w.Tap("Play");
        Assert.True(w.OnScreen("Mode Selection"));
        w.Tap("Classic");
        w.Tap("Next");
        w.Tap("Next");
        w.Tap("Level 3");
        w.Tap("Go");
        // Card names count from one and saved levels from zero, so Level 3 is stored as 2; Classic
        // is mode 1.
        Assert.Equal((1, 2), (w.Saved(SavedKeys.Mode), w.Saved(SavedKeys.SelectedLevelNum)));
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.InventoryScene, 5f, "the store");
        w.Step(2);

        w.Tap("Next");       // costume 1, not owned yet
        // An unowned costume offers Buy Costume in place of Next Costume, so the way on stays shut
        // until it is bought.
        Assert.False(w.OnScreen("Next Costume"));
        w.Tap("Buy Costume");
        // The costume costs 20: 400 - 20 = 380.
        Assert.Equal((1, 380), (w.Saved("VehicleBuy1"), w.Saved(SavedKeys.Coinss)));
        w.Tap("Next Costume");
        w.Tap("Next Sword");
        w.Tap("Play Game");
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.GamePlay, 5f, "the level");
        Assert.Equal((1, 0, 0), (w.Saved(SavedKeys.SelectedPlayer), w.Saved(SavedKeys.SelectedSword), w.Saved(SavedKeys.SelectedShield)));
    }

    [Fact]
    public void Keys_pressed_while_the_loading_screen_shows_reach_nothing_behind_it()
    {
        using var w = new MenuWorld();
        Returning(w);
        w.Load(SceneNames.MainMenu);
        w.StepUntil(() => w.OnScreen("Play"), 8f, "the main panel");
        w.Tap("Play");
        w.Tap("Go");
        Assert.NotNull(SceneLoadingScreen.Active(w.Runtime));
        // Escape would leave the selection for the main panel under the loading screen.
        w.Key(Key.Escape);
        // OnScreen looks through the draw list and ignores what lies on top, so the selection
        // still counts while the loading screen covers it.
        Assert.True(w.OnScreen("Mode Selection"));
        Assert.False(w.OnScreen("Main Panel"));
        w.Key(Key.Enter);
        Assert.True(w.OnScreen("Mode Selection"));
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.InventoryScene, 5f, "the store");
    }

    [Fact]
    public void The_keyboard_alone_walks_the_same_way_and_Escape_goes_back()
    {
        using var w = new MenuWorld();
        Returning(w);
        w.Load(SceneNames.TapToContinue);
        w.Key(Key.Enter);
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.MainMenu, 5f, "the menu");
        Assert.False(w.OnScreen("Play"));
        w.StepUntil(() => w.OnScreen("Play"), 8f, "the main panel");

        // Escape on the main panel asks whether to quit; Escape again says no.
        w.Key(Key.Escape);
        Assert.True(w.OnScreen("Quit Panel"));
        // The panel opens with No focused, so a hasty Enter does not quit.
        Assert.Same(w.Button("No"), w.Runtime.Ui.Focused);
        w.Key(Key.Left);
        Assert.Same(w.Button("Yes"), w.Runtime.Ui.Focused);
        // Pressed with Yes focused, to show that Escape cancels rather than pressing the focused
        // button.
        w.Key(Key.Escape);
        Assert.False(w.OnScreen("Quit Panel"));
        Assert.False(w.Runtime.QuitRequested);

        Assert.Same(w.Button("Play"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);
        Assert.True(w.OnScreen("Mode Selection"));
        Assert.Same(w.Button("Go"), w.Runtime.Ui.Focused);
        Assert.True(w.Runtime.Ui.FocusVisible); // the keys are in use: the focus shows
        w.Key(Key.Up);            // the level card
        Assert.Same(w.Button("Level 1"), w.Runtime.Ui.Focused);
        w.Key(Key.Right);         // the carousel's next arrow
        w.Key(Key.Enter);
        Assert.True(w.OnScreen("Level 2"));
        w.Key(Key.Left);
        Assert.Same(w.Button("Level 2"), w.Runtime.Ui.Focused);
        // Chooses the card, which saves level 1; the arrow alone only turned the carousel.
        w.Key(Key.Enter);
        w.Key(Key.Up);
        Assert.Same(w.Button("Challenge"), w.Runtime.Ui.Focused);
        w.Key(Key.Right);
        Assert.Same(w.Button("Classic"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);
        Assert.Equal((1, 1), (w.Saved(SavedKeys.Mode), w.Saved(SavedKeys.SelectedLevelNum)));
        // Two rows down: from the modes to the level card, then to Go.
        w.Key(Key.Down);
        w.Key(Key.Down);
        Assert.Same(w.Button("Go"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.InventoryScene, 5f, "the store");
        w.Step(2);

        Assert.Same(w.Button("Next Costume"), w.Runtime.Ui.Focused);
        w.Key(Key.Up);
        w.Key(Key.Up);
        w.Key(Key.Right);
        Assert.Same(w.Button("Next"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);         // costume 1
        w.Key(Key.Down);
        Assert.Same(w.Button("Buy Costume"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);
        Assert.Equal(1, w.Saved("VehicleBuy1"));
        // Buying removes the focused button, so focus has to land on its replacement or the next
        // Enter would miss.
        Assert.Same(w.Button("Next Costume"), w.Runtime.Ui.Focused);
        w.Key(Key.Enter);
        Assert.True(w.OnScreen("Sword Page"));
        w.Key(Key.Escape);        // back to the costume page, which asks for an advert
        Assert.True(w.OnScreen("Costume Page"));
        var advert = Advert(w);
        Assert.NotNull(advert);
        // The advert owns the keys as it owns the screen: nothing reaches the store under it.
        w.Key(Key.Enter);
        w.Key(Key.Right);
        w.Key(Key.Escape);
        Assert.Same(advert, Advert(w));
        Assert.True(w.OnScreen("Costume Page"));
        // The division drops any part frame, but the three keys above already ran six frames of
        // the delay, so the wait is over by the next Escape.
        w.Step((int)(HouseAds.InterstitialCloseDelay / MenuWorld.Frame));
        w.Key(Key.Escape);        // closes it now that it may close
        Assert.Null(Advert(w));
        Assert.True(w.OnScreen("Costume Page"));
        Assert.Same(w.Button("Next Costume"), w.Runtime.Ui.Focused);
        // The first Enter moves on to the sword page, the second to the shield page.
        w.Key(Key.Enter);
        w.Key(Key.Enter);
        Assert.True(w.OnScreen("Shield Page"));
        w.Key(Key.Enter);
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.GamePlay, 5f, "the level");
        Assert.Equal(1, w.Saved(SavedKeys.SelectedPlayer));
    }
}
