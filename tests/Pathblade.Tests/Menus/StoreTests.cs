/*
 * Runs the store scene in a MenuWorld and calls the shop component's methods directly, then checks
 * the saved values, the objects on show and the preview hero. Store saves a coin balance before it
 * loads the scene, because the shop takes its balance from there. Coins live in two places that
 * must agree, the saved Coinss value and the static VehicleSelction.userCoins. Several tests step
 * a frame after an action before they read the texts and buttons. The last test drives the
 * InventoryHandler of the same scene instead.
 */
using Pathblade.Flow;
using Pathblade.Menus;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;
using Pathblade.Tests.Persistence;

namespace Pathblade.Tests.Menus;

/// <summary>
/// The page on show is s.IH: 0 for costumes, 1 for swords, 2 for shields. Ownership is saved as 1
/// under the kind's key plus the item's index, such as "SwordBuy2".
/// </summary>
public class StoreTests
{
    /// <summary>
    /// The caller disposes of the world. Passing a data folder lets a later world read back what
    /// this one saved.
    /// </summary>
    static MenuWorld Store(int coins, string? dataDir = null)
    {
        var w = new MenuWorld(dataDir);
        w.Runtime.Store.SetInt(SavedKeys.JustOne, 1);
        w.Runtime.Store.SetInt(SavedKeys.Coinss, coins);
        w.Load(SceneNames.InventoryScene);
        return w;
    }

    static VehicleSelction Shop(MenuWorld w) => w.Runtime.FindObjectOfType<VehicleSelction>()!;

    /// <summary>
    /// Asks for the whole hierarchy, so a control under a hidden page counts as hidden even if its
    /// own switch is on.
    /// </summary>
    static bool Shown(MenuWorld w, string name) => w.Find(name).ActiveInHierarchy;

    static string PriceShown(MenuWorld w) => w.Find("Amount").GetComponent<UiText>()!.Text;

    [Fact]
    public void The_first_item_of_each_kind_is_owned_from_the_store_start_and_leads_straight_through_to_play()
    {
        using var w = Store(0);
        foreach (var key in new[] { "VehicleBuy0", "SwordBuy0", "ShieldBuy0" }) Assert.Equal(1, w.Saved(key));
        Assert.Equal(0, w.Saved("VehicleBuy1"));
        var s = Shop(w);
        Assert.False(Shown(w, "Buy Button"));
        Assert.True(Shown(w, "Next Costume"));
        Assert.Equal("0", w.Find("Count").GetComponent<UiText>()!.Text);

        s.GoToSwordSelection();
        w.Step();
        Assert.True(Shown(w, "Next Sword"));
        s.GoToShieldSelection();
        w.Step();
        Assert.True(Shown(w, "Play Game"));
        s.PlayGame();
        // The scene change takes some frames, so the test waits for up to 5 seconds for the store
        // to go.
        w.StepUntil(() => w.Runtime.SceneName != SceneNames.InventoryScene, 5f, "leaving the store");
        Assert.Equal(SceneNames.GamePlay, w.Runtime.SceneName);
        // The default of -1 tells a saved choice of item 0 from a choice that was never saved.
        Assert.Equal((0, 0, 0), (w.Saved(SavedKeys.SelectedPlayer, -1), w.Saved(SavedKeys.SelectedSword, -1), w.Saved(SavedKeys.SelectedShield, -1)));
    }

    // The one price table serves all three kinds: item 2 of any kind costs prices[2].
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Exactly_the_price_buys_item_2_of_any_kind_and_leaves_0_coins_and_the_hero_shows_it_off(int page)
    {
        using var w = Store(0);
        var s = Shop(w);
        int price = s.prices[2];
        Assert.True(price > 0);
        // The price is known only once the scene is up, after the shop has taken its balance, so
        // both the saved coins and the running count are set here. Setting just one would leave
        // them at odds.
        w.Runtime.Store.SetInt(SavedKeys.Coinss, price);
        VehicleSelction.userCoins = price;
        Action next = s.ShowNextVehilce, buy = s.PurchaseVehicle;
        string key = "VehicleBuy2";
        // The shield page is reached by way of the sword page, as in play: for page 2 both blocks
        // run and the second replaces the first one's actions and key.
        if (page >= 1)
        {
            s.GoToSwordSelection();
            (next, buy, key) = (s.ShowNextSword, s.PurchaseSword, "SwordBuy2");
        }
        if (page == 2)
        {
            s.GoToShieldSelection();
            (next, buy, key) = (s.ShowNextShield, s.PurchaseShield, "ShieldBuy2");
        }
        next();
        next();
        w.Step();
        Assert.True(Shown(w, "Buy Button"));
        Assert.False(Shown(w, "Play Button"));
        Assert.Equal(price.ToString(), PriceShown(w));

        var motor = w.Find("Preview Hero").GetComponent<CharacterMotor>()!;
        buy();
        // Read before the next step, because the motor uses up a pending attack as its frames run.
        Assert.True(motor._wantsToAttack);
        Assert.Equal(1, w.Saved(key));
        Assert.Equal(0, w.Saved(SavedKeys.Coinss));
        Assert.Equal(0, VehicleSelction.userCoins);
        w.Step();
        Assert.Equal("0", w.Find("Count").GetComponent<UiText>()!.Text);
        Assert.True(Shown(w, "Play Button"));
        Assert.False(Shown(w, "Buy Button"));
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_the_notice_says_so_for_a_second_and_a_half()
    {
        // One coin short of the 150 that item 2 costs, to test the edge of the price check.
        using var w = Store(149);
        var s = Shop(w);
        Assert.Equal(150, s.prices[2]);
        s.ShowNextVehilce();
        s.ShowNextVehilce();
        s.PurchaseVehicle();
        Assert.Equal(0, w.Saved("VehicleBuy2"));
        Assert.Equal(149, w.Saved(SavedKeys.Coinss));
        Assert.True(Shown(w, "Not Enough Coins"));
        Assert.True(Shown(w, "Buy Button"));
        Assert.False(Shown(w, "Play Button"));
        Assert.False(w.Find("Preview Hero").GetComponent<CharacterMotor>()!._wantsToAttack);
        // Looks at 1.4 seconds and again at about 1.6, on either side of the second and a half.
        // The cast drops any part of a frame.
        w.Step((int)(1.4f / MenuWorld.Frame));
        Assert.True(Shown(w, "Not Enough Coins"));
        w.Step((int)(0.2f / MenuWorld.Frame));
        Assert.False(Shown(w, "Not Enough Coins"));
    }

    [Fact]
    public void Browsing_to_an_unowned_item_hides_play_stops_at_both_ends_and_dresses_the_preview_hero()
    {
        using var w = Store(0);
        var s = Shop(w);
        var model = w.Find("Preview Hero").GetComponent<Pathblade.Figures.CharacterModel>()!;
        // Item 0 is the first, so going back from it must leave the index at 0 and not wrap round
        // to the last item.
        s.ShowPreviousVehilce();
        Assert.Equal(0, s.vehicleindex);
        Assert.True(Shown(w, "Play Button"));
        s.ShowNextVehilce();
        Assert.Equal(1, s.vehicleindex);
        Assert.Equal(1, model.Costume);
        Assert.False(Shown(w, "Play Button"));
        Assert.True(Shown(w, "Buy Button"));
        Assert.Equal("20", PriceShown(w)); // the first-start grant buys exactly one item
        Assert.Contains("Vehicleindex1", w.LogLines.Lines);
        // Nine more presses from item 1 overrun the end of the list, and nine back from the last
        // item must reach item 0. Both hold for a list of up to ten items; a longer one needs more
        // presses.
        for (int n = 0; n < 9; n++) s.ShowNextVehilce();
        Assert.Equal(s.Vehicles.Length - 1, s.vehicleindex);
        Assert.True(s.Vehicles[^1]!.ActiveSelf);
        // Just one model may be on show, so the one left behind has to be switched off at each
        // press.
        Assert.Equal(1, s.Vehicles.Count(v => v!.ActiveSelf));
        for (int n = 0; n < 9; n++) s.ShowPreviousVehilce();
        Assert.Equal(0, s.vehicleindex);
        Assert.Equal(0, model.Costume);
        Assert.True(Shown(w, "Play Button"));

        // The costume on show is item 0, which is owned, so a hidden play button at the end can
        // come only from the unowned sword.
        s.GoToSwordSelection();
        s.ShowNextSword();
        Assert.Equal(1, model.Sword);
        Assert.True(s._SwordsImgs[1]!.ActiveSelf);
        Assert.False(s._SwordsImgs[0]!.ActiveSelf);
        Assert.False(Shown(w, "Play Button"));
    }

    // The play and buy controls serve all three pages; every page shown sets them for the item it shows. A walk
    // starts on the costume page with only the first item of each kind owned: "+" and "-" browse the page on show,
    // "next" presses the control that leads on if it is on screen, as a player can, "back" goes back.
    public static TheoryData<string, string, bool> PageWalks => new()
    {
        { "next + back", "costume", true },        // an unowned sword on show, back to the owned costume
        { "next + back next", "sword", false },    // forward onto that sword again: buy it first
        { "next next + back", "sword", true },     // an unowned shield on show, back to the owned sword
        { "next next + back next", "shield", false },
        { "next + next", "sword", false },         // the page does not lead on with an item not bought
        { "+ next", "costume", false },
        { "next + - next", "shield", true },
    };

    /// <summary>
    /// Traced for "next + next": the sword page opens, "+" shows sword 1, which is not owned, so
    /// play is hidden and the last "next" does nothing. The walk ends on the sword page with buy on
    /// show.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageWalks))]
    public void Every_page_shows_play_for_an_owned_item_and_buy_for_one_not_owned_whatever_page_came_before(string walk, string page, bool playShown)
    {
        using var w = Store(1000);
        var s = Shop(w);
        foreach (var step in walk.Split(' '))
        {
            // The arms are tried from the top, so the one for a hidden play button must stay above
            // the other "next" arms, or the walk would go on past an item not bought. A step it
            // does not know throws.
            Action act = (step, s.IH) switch
            {
                ("+", 0) => s.ShowNextVehilce,
                ("+", 1) => s.ShowNextSword,
                ("+", _) => s.ShowNextShield,
                ("-", 0) => s.ShowPreviousVehilce,
                ("-", 1) => s.ShowPreviousSword,
                ("-", _) => s.ShowPreviousShield,
                ("next", _) when !Shown(w, "Play Button") => () => { },
                ("next", 0) => s.GoToSwordSelection,
                ("next", _) => s.GoToShieldSelection,
                ("back", 2) => s.BackToSwordSelection,
                ("back", _) => s.BackToCostumeSelection,
                _ => throw new ArgumentException(step),
            };
            act();
            w.Step();
        }
        Assert.Equal(page, s.IH switch { 0 => "costume", 1 => "sword", _ => "shield" });
        Assert.Equal(playShown, Shown(w, "Play Button"));
        Assert.Equal(!playShown, Shown(w, "Buy Button"));
        // Browsing and turning pages must cost nothing.
        Assert.Equal(1000, w.Saved(SavedKeys.Coinss));
    }

    [Fact]
    public void An_owned_item_is_never_paid_for_twice_whichever_page_was_on_show_before()
    {
        using var w = Store(1000);
        var s = Shop(w);
        // Item 1 costs 20, so 1000 coins become 980 here, and the sword bought at the end takes
        // them to 960. The purchases repeated in between must leave both counts alone.
        s.ShowNextVehilce();
        s.PurchaseVehicle();
        Assert.Equal(980, w.Saved(SavedKeys.Coinss));
        s.PurchaseVehicle();
        s.GoToSwordSelection();
        // Leaves an unowned sword on show before going back, so that a stale "for sale" state from
        // the sword page would charge for the owned costume.
        s.ShowNextSword();
        s.BackToCostumeSelection();
        s.PurchaseVehicle(); // the costume page on show after an unowned sword: still owned, still free
        Assert.Equal((980, 980), (w.Saved(SavedKeys.Coinss), VehicleSelction.userCoins));
        w.Step();
        Assert.Equal("980", w.Find("Count").GetComponent<UiText>()!.Text);
        // The unowned sword is still on show when its page comes back: it is for sale.
        s.GoToSwordSelection();
        // The sword page keeps its own index while another page is on show, so this buys sword 1
        // without browsing to it again.
        s.PurchaseSword();
        Assert.Equal((1, 960), (w.Saved("SwordBuy1"), w.Saved(SavedKeys.Coinss)));
        s.PurchaseSword();
        Assert.Equal(960, w.Saved(SavedKeys.Coinss));
    }

    [Fact]
    public void The_pages_turn_the_preview_hero_and_going_back_asks_for_an_advert_each_time()
    {
        using var w = Store(0);
        var s = Shop(w);
        var motor = w.Find("Preview Hero").GetComponent<CharacterMotor>()!;
        s.GoToSwordSelection();
        // The hero faces a different way for each page: -70 for costumes, -110 for swords, 0 for
        // shields. The angle is set within the call, with no step needed.
        Assert.Equal((1, -110f), (s.IH, motor.Angle));
        Assert.True(w.Find("Sword Page").ActiveSelf);
        Assert.False(w.Find("Costume Page").ActiveSelf);
        s.GoToShieldSelection();
        Assert.Equal((2, 0f), (s.IH, motor.Angle));
        // Counted after the moves forward, so whatever those logged is left out of the sum. Either
        // of the two lines stands for one request, and the two moves back must add two.
        int adverts = w.LogLines.Lines.Count(l => l is "admob priority" or "vexo priority");
        s.BackToSwordSelection();
        Assert.Equal((1, -110f), (s.IH, motor.Angle));
        s.BackToCostumeSelection();
        Assert.Equal((0, -70f), (s.IH, motor.Angle));
        Assert.True(w.Find("Costume Page").ActiveSelf);
        Assert.Equal(adverts + 2, w.LogLines.Lines.Count(l => l is "admob priority" or "vexo priority"));
        s.ShowMainMenu();
        w.StepUntil(() => w.Runtime.SceneName == SceneNames.MainMenu, 5f, "the way back to the menu");
    }

    [Fact]
    public void Owned_and_chosen_items_read_back_after_a_restart()
    {
        // Declared first so that it is disposed of last, after both worlds that use the folder.
        using var folder = new TempFolder();
        // The block closes the first world before the second opens the same folder, so the second
        // one has nothing but the saved data to go by.
        using (var w = Store(1000, folder.Path))
        {
            var s = Shop(w);
            s.ShowNextVehilce();
            s.PurchaseVehicle();
            s.GoToSwordSelection();
            // Three presses lead from sword 0 to sword 3, which costs 300.
            for (int n = 0; n < 3; n++) s.ShowNextSword();
            s.PurchaseSword();
            s.GoToShieldSelection();
            s.ShowNextShield();
            s.ShowNextShield();
            s.PurchaseShield();
            s.PlayGame();
            w.Step();
        }
        using var again = new MenuWorld(folder.Path);
        var store = again.Runtime.Store;
        Assert.Equal((1, 3, 2), (store.GetInt(SavedKeys.SelectedPlayer), store.GetInt(SavedKeys.SelectedSword), store.GetInt(SavedKeys.SelectedShield)));
        Assert.Equal((1, 1, 1), (store.GetInt("VehicleBuy1"), store.GetInt("SwordBuy3"), store.GetInt("ShieldBuy2")));
        // Costume 1 at 20, sword 3 at 300 and shield 2 at 150 leave 530 of the 1000 coins.
        Assert.Equal(1000 - 20 - 300 - 150, store.GetInt(SavedKeys.Coinss));
        // A purchase alone is not a choice: it is kept when the page is left.
        Assert.Equal(0, store.GetInt("VehicleBuy2"));
    }

    [Fact]
    public void The_category_switcher_opens_one_panel_and_turns_the_hero_and_ignores_unknown_categories()
    {
        using var w = Store(0);
        var h = w.Runtime.FindObjectOfType<InventoryHandler>()!;
        var motor = w.Find("Preview Hero").GetComponent<CharacterMotor>()!;
        var tab = w.Runtime.CreateObject("Tab");
        // A lone tab stands in the button list, so that hiding and showing the buttons can be
        // watched on one known object.
        h.InventoryButtons = new SceneObject?[] { tab };
        // Starts with the panels closed, so that the one found open afterwards was opened by
        // SelectOption.
        foreach (var o in h.InventoryCollection) o!.SetActive(false);
        h.SelectOption(1);
        Assert.Equal((1, 1, -90f), (h.ii, h.InventoryMode, motor.Angle));
        Assert.True(h.InventoryCollection[1]!.ActiveSelf);
        Assert.False(tab.ActiveSelf);
        // An unknown category is still noted in ii, but InventoryMode, the hero's angle and the
        // open panel stay as category 1 left them.
        h.SelectOption(7);
        Assert.Equal((7, 1, -90f), (h.ii, h.InventoryMode, motor.Angle));
        h.BackToOptions(); // category 7 has no panel: only the buttons come back
        Assert.True(tab.ActiveSelf);
        Assert.True(h.InventoryCollection[1]!.ActiveSelf);
        // A known category again: going back now closes its panel, unlike after category 7, when
        // panel 1 stayed open.
        h.SelectOption(2);
        Assert.Equal(0f, motor.Angle);
        h.BackToOptions();
        Assert.False(h.InventoryCollection[2]!.ActiveSelf);
    }
}
