using System.Globalization;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.UI;

namespace Pathblade.Menus;

/// <summary>
/// The store: three pages, costume, sword and shield, each browsed one item at a time on the preview hero. Items not
/// owned yet are bought with coins; leaving a page keeps the item shown as the choice of its kind, and the last page
/// starts the level. (Its names call a costume a vehicle.)
/// </summary>
public sealed class VehicleSelction : Component
{
    public const string CostumeKey = SavedKeys.VehicleBuy, SwordKey = SavedKeys.SwordBuy, ShieldKey = SavedKeys.ShieldBuy;

    /// <summary>The level scene the last page starts.</summary>
    public const string GamePlayScene = SceneNames.GamePlay;

    public SceneObject?[] Vehicles = Array.Empty<SceneObject?>();
    public SceneObject?[] _Swords = Array.Empty<SceneObject?>();
    public SceneObject?[] _SwordsImgs = Array.Empty<SceneObject?>();
    public SceneObject?[] _Shields = Array.Empty<SceneObject?>();
    public SceneObject?[] _ShieldsImgs = Array.Empty<SceneObject?>();
    public int[] prices = Array.Empty<int>();
    public SceneObject? playButton;
    public SceneObject? BuyButton;
    public int vehicleindex;
    public int Swordindex;
    public int Shieldindex;
    public UiText? userCoinsText;
    public int IH;
    public SceneObject? Player;
    public SceneObject? Costume;
    public SceneObject? Sword;
    public SceneObject? Shield;
    public UiText? notCoins;

    /// <summary>The coin balance as the store shows it and checks purchases against.</summary>
    public static int userCoins;

    SceneObject? soundObject;

    protected internal override void OnStart()
    {
        soundObject = SoundManager.FindObject(Runtime);
        SetActive(BuyButton, false);
        IH = 0;
        var store = Runtime.Store;
        // The first item of each kind is always owned.
        store.SetInt(SavedKeys.VehicleBought(0), 1);
        store.SetInt(SavedKeys.SwordBought(0), 1);
        store.SetInt(SavedKeys.ShieldBought(0), 1);
        userCoins = store.GetInt(SavedKeys.Coinss);
        ShowCoins();
        ShowOwned(CostumeKey, vehicleindex);
    }

    protected internal override void OnUpdate() => ShowCoins();

    void ShowCoins() => userCoinsText?.SetNumber(userCoins);

    void Click() => SoundManager.On(soundObject)?.PlaySound(SoundManager.ButtonClick);

    /// <summary>The live ad manager, or null (the store opened on its own).</summary>
    static IAdverts? Ads => Adverts.Current;

    // --- browsing ---

    public void ShowNextVehilce() => Browse(Vehicles, null, ref vehicleindex, +1, CostumeKey, logIndex: true);

    public void ShowPreviousVehilce() => Browse(Vehicles, null, ref vehicleindex, -1, CostumeKey, logIndex: true);

    public void ShowNextSword() => Browse(_Swords, _SwordsImgs, ref Swordindex, +1, SwordKey, logIndex: false);

    public void ShowPreviousSword() => Browse(_Swords, _SwordsImgs, ref Swordindex, -1, SwordKey, logIndex: false);

    public void ShowNextShield() => Browse(_Shields, _ShieldsImgs, ref Shieldindex, +1, ShieldKey, logIndex: false);

    public void ShowPreviousShield() => Browse(_Shields, _ShieldsImgs, ref Shieldindex, -1, ShieldKey, logIndex: false);

    void Browse(SceneObject?[] items, SceneObject?[]? pictures, ref int position, int step, string key, bool logIndex)
    {
        Click();
        int next = position + step;
        if (next >= items.Length || next < 0) return;
        SetActive(At(items, position), false);
        if (pictures != null) SetActive(At(pictures, position), false);
        position = next;
        SetActive(At(items, position), true);
        if (pictures != null) SetActive(At(pictures, position), true);
        if (logIndex) Log.Write("Vehicleindex" + position.ToString(CultureInfo.InvariantCulture));
        ShowOwned(key, position);
    }

    bool Owns(string key, int position) => Runtime.Store.GetInt(SavedKeys.OwnedFlag(key, position)) == 1;

    /// <summary>
    /// Play for an owned item; buy, with its price, for one not owned yet. The two controls serve all three pages, so
    /// every page shown sets them for its own item: otherwise a page would offer to buy what is owned, or lead on
    /// with an item not bought.
    /// </summary>
    void ShowOwned(string key, int position)
    {
        if (Owns(key, position))
        {
            SetActive(playButton, true);
            SetActive(BuyButton, false);
            return;
        }
        SetActive(playButton, false);
        SetActive(BuyButton, true);
        if (BuyButton != null && BuyButton.Transform.ChildCount > 0 && BuyButton.Transform.GetChild(0).Object.GetComponentInChildren<UiText>(true) is { } price)
            price.SetNumber(PriceOf(position));
    }

    int PriceOf(int position) => position >= 0 && position < prices.Length ? prices[position] : int.MaxValue;

    // --- buying ---

    public void PurchaseVehicle() => Purchase(CostumeKey, vehicleindex);

    public void PurchaseSword() => Purchase(SwordKey, Swordindex);

    public void PurchaseShield() => Purchase(ShieldKey, Shieldindex);

    void Purchase(string key, int position)
    {
        Click();
        // What is owned already is never paid for twice.
        if (Owns(key, position)) return;
        int price = PriceOf(position);
        if (userCoins < price)
        {
            SetShown(notCoins, true);
            Schedule(nameof(delay), 1.5f);
            return;
        }
        // The hero shows off the new item.
        Player?.GetComponent<CharacterMotor>()?.InputAttack();
        SetActive(playButton, true);
        SetActive(BuyButton, false);
        var store = Runtime.Store;
        store.SetInt(SavedKeys.OwnedFlag(key, position), 1);
        userCoins = store.GetInt(SavedKeys.Coinss) - price;
        store.SetInt(SavedKeys.Coinss, userCoins);
        ShowCoins();
    }

    public void delay() => SetShown(notCoins, false);

    // --- pages ---

    void Turn(float angle)
    {
        if (Player?.GetComponent<CharacterMotor>() is { } m) m.Angle = angle;
    }

    public void GoToSwordSelection()
    {
        Click();
        IH = 1;
        SetActive(Costume, false);
        SetActive(Sword, true);
        SetActive(Shield, false);
        Turn(-110f);
        Runtime.Store.SetInt(SavedKeys.SelectedPlayer, vehicleindex);
        ShowOwned(SwordKey, Swordindex);
    }

    public void GoToShieldSelection()
    {
        Click();
        IH = 2;
        SetActive(Costume, false);
        SetActive(Sword, false);
        SetActive(Shield, true);
        Turn(0f);
        Runtime.Store.SetInt(SavedKeys.SelectedSword, Swordindex);
        ShowOwned(ShieldKey, Shieldindex);
    }

    public void BackToSwordSelection()
    {
        Click();
        Ads?.showAdds();
        IH = 1;
        Turn(-110f);
        SetActive(Costume, false);
        SetActive(Sword, true);
        SetActive(Shield, false);
        ShowOwned(SwordKey, Swordindex);
    }

    public void BackToCostumeSelection()
    {
        Click();
        Ads?.showAdds();
        IH = 0;
        Turn(-70f);
        SetActive(Costume, true);
        SetActive(Sword, false);
        SetActive(Shield, false);
        ShowOwned(CostumeKey, vehicleindex);
    }

    public void PlayGame()
    {
        Click();
        Runtime.Store.SetInt(SavedKeys.SelectedShield, Shieldindex);
        Ads?.showAdds();
        SceneLoadingScreen.Load(Runtime, GamePlayScene);
    }

    public void ShowMainMenu()
    {
        Click();
        SceneLoadingScreen.Load(Runtime, MainMenuHandler.SceneName);
    }

    static SceneObject? At(SceneObject?[] items, int i) => i >= 0 && i < items.Length ? items[i] : null;

    static void SetActive(SceneObject? o, bool on)
    {
        if (SceneObject.Alive(o)) o!.SetActive(on);
    }

    static void SetShown(Component? c, bool on)
    {
        if (Component.Alive(c)) c!.Object.SetActive(on);
    }
}
