using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>
/// Every key the game keeps in the save store. The store is the only channel between scenes and across respawns:
/// the menus hand the player's choices to the level here, and a level run survives its own reloads only through
/// <see cref="CheckPoint"/>, <see cref="Deaths"/> and <see cref="CutScene"/>. All values are 32-bit integers; no key
/// is ever deleted. Every key but <see cref="SelectedLevel"/> reads as 0 before anything was written, the store's
/// own default.
/// </summary>
public static class SavedKeys
{
    /// <summary>The player's coin balance.</summary>
    public const string Coinss = "Coinss";

    /// <summary>1 once the first-start coin grant was made.</summary>
    public const string JustOne = "JustOne";

    /// <summary>Highest level index the level selection offers (levels 0 to this value are playable).</summary>
    public const string UnlockLevel = "unlockLevel";

    /// <summary>The level to play, 0 to 4.</summary>
    public const string SelectedLevelNum = "SelectedLevelNum";

    /// <summary>The game mode; 0 is the mode with the timer text and the extra level content.</summary>
    public const string Mode = "Mode";

    /// <summary>Checkpoints passed in the current run, 0 to 4; selects the respawn pose.</summary>
    public const string CheckPoint = "CheckPoint";

    /// <summary>Deaths in the current run, 0 to 5; 5 − deaths lives remain.</summary>
    public const string Deaths = "Deaths";

    /// <summary>1 once play started in the current run, so reloads skip the opening cut-scene.</summary>
    public const string CutScene = "CutScene";

    /// <summary>1 once the player rated the game from the rating panel.</summary>
    public const string RateDone = "rateDone";

    /// <summary>Costume the hero wears.</summary>
    public const string SelectedPlayer = "SelectedPlayer";

    /// <summary>Sword the hero carries.</summary>
    public const string SelectedSword = "SelectedSword";

    /// <summary>Shield the hero carries.</summary>
    public const string SelectedShield = "SelectedShield";

    /// <summary>Prefix of the owned-costume flags: "VehicleBuy" followed by the costume index in decimal.</summary>
    public const string VehicleBuy = "VehicleBuy";

    /// <summary>Prefix of the owned-sword flags.</summary>
    public const string SwordBuy = "SwordBuy";

    /// <summary>Prefix of the owned-shield flags. An item whose flag is absent is not owned.</summary>
    public const string ShieldBuy = "ShieldBuy";

    /// <summary>Which entry of the level loader's table to spawn, counted from 1.</summary>
    public const string SelectedLevel = "Selected_level";
    public const int SelectedLevelAbsent = 1;

    /// <summary>1 = music switched off.</summary>
    public const string MusicStatus = "MusicStatus";

    /// <summary>1 = sounds switched off, 0 = on.</summary>
    public const string SoundStatus = "SoundStatus";

    // --- values the rules around the keys use ---

    /// <summary>The balance granted at the very first start of the main menu.</summary>
    public const int FirstStartCoins = 20;

    /// <summary>What a coin pickup pays.</summary>
    public const int CoinPickup = 5;

    /// <summary>What a level completion pays.</summary>
    public const int LevelReward = 100;

    /// <summary>
    /// Adds earned coins to the saved balance, which stops at the largest whole number the store holds rather than
    /// wrapping round to a debt (a balance edited near the top of the range, or a very long career).
    /// </summary>
    public static int EarnCoins(KeyValueStore store, int amount)
    {
        long sum = (long)store.GetInt(Coinss) + amount;
        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        store.SetInt(Coinss, balance);
        return balance;
    }

    /// <summary>Lives per level run; the death that makes the count reach this fails the level.</summary>
    public const int Lives = 5;

    /// <summary>Levels 0 to LevelCount − 1.</summary>
    public const int LevelCount = 5;

    /// <summary>The flag key of owned item n of a kind: its prefix followed by n in decimal, such as "VehicleBuy12".</summary>
    public static string OwnedFlag(string prefix, int n) => prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The flag key of owned costume n.</summary>
    public static string VehicleBought(int n) => OwnedFlag(VehicleBuy, n);

    /// <summary>The flag key of owned sword n.</summary>
    public static string SwordBought(int n) => OwnedFlag(SwordBuy, n);

    /// <summary>The flag key of owned shield n.</summary>
    public static string ShieldBought(int n) => OwnedFlag(ShieldBuy, n);

    /// <summary>The value a reader of the key gets before anything was written.</summary>
    public static int AbsentValue(string key) => key == SelectedLevel ? SelectedLevelAbsent : 0;

    /// <summary>Reads a key with its absent value from the table.</summary>
    public static int Read(KeyValueStore store, string key) => store.GetInt(key, AbsentValue(key));

    /// <summary>The main menu's start: the next level starts at its beginning, with five lives and its cut-scene.</summary>
    public static void ResetRun(KeyValueStore store)
    {
        store.SetInt(CheckPoint, 0);
        store.SetInt(Deaths, 0);
        store.SetInt(CutScene, 0);
    }

    /// <summary>Restart and next level: the run starts over but the cut-scene is not shown again.</summary>
    public static void ResetRunCounters(KeyValueStore store)
    {
        store.SetInt(Deaths, 0);
        store.SetInt(CheckPoint, 0);
    }
}
