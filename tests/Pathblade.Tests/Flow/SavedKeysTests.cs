/*
 * Pins the names of the saved keys, the value each reads as while nothing is stored, and which of
 * them the two reset calls clear. Names are compared with literals, so renaming a key in SavedKeys
 * fails here rather than quietly losing what players have already saved under the old name. Each
 * test fills its own in-memory store, so no values carry over between them.
 */
using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Tests.Flow;

public class SavedKeysTests
{
    /// <summary>
    /// A numbered key appends its index to a fixed stem, so VehicleBought(12) must give
    /// "VehicleBuy12". The last column is 1 for Selected_level alone.
    /// </summary>
    public static TheoryData<string, string, int> Table => new()
    {
        { SavedKeys.Coinss, "Coinss", 0 },
        { SavedKeys.JustOne, "JustOne", 0 },
        { SavedKeys.UnlockLevel, "unlockLevel", 0 },
        { SavedKeys.SelectedLevelNum, "SelectedLevelNum", 0 },
        { SavedKeys.Mode, "Mode", 0 },
        { SavedKeys.CheckPoint, "CheckPoint", 0 },
        { SavedKeys.Deaths, "Deaths", 0 },
        { SavedKeys.CutScene, "CutScene", 0 },
        { SavedKeys.RateDone, "rateDone", 0 },
        { SavedKeys.SelectedPlayer, "SelectedPlayer", 0 },
        { SavedKeys.SelectedSword, "SelectedSword", 0 },
        { SavedKeys.SelectedShield, "SelectedShield", 0 },
        { SavedKeys.VehicleBought(12), "VehicleBuy12", 0 },
        { SavedKeys.SwordBought(0), "SwordBuy0", 0 },
        { SavedKeys.ShieldBought(3), "ShieldBuy3", 0 },
        { SavedKeys.SelectedLevel, "Selected_level", 1 },
        { SavedKeys.MusicStatus, "MusicStatus", 0 },
        { SavedKeys.SoundStatus, "SoundStatus", 0 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_key_has_its_exact_name_and_reads_its_absent_value_on_a_fresh_store(string key, string name, int absent)
    {
        Assert.Equal(name, key);
        var store = KeyValueStore.InMemory();
        // Reading before anything is written forces the absent value; the 7 stored afterwards
        // differs from both 0 and 1, so it can only come from the store.
        Assert.Equal(absent, SavedKeys.Read(store, key));
        Assert.Equal(absent, SavedKeys.AbsentValue(key));
        store.SetInt(key, 7);
        Assert.Equal(7, SavedKeys.Read(store, key));
    }

    [Fact]
    public void Only_the_level_loader_key_is_absent_as_one()
    {
        Assert.Equal(1, SavedKeys.Read(KeyValueStore.InMemory(), "Selected_level"));
        Assert.Equal(0, SavedKeys.Read(KeyValueStore.InMemory(), "VehicleBuy3"));
    }

    [Fact]
    public void The_menu_resets_all_three_run_keys_restart_keeps_the_cut_scene_and_nothing_else_is_touched()
    {
        var store = KeyValueStore.InMemory();
        // Every value is non-zero, so a 0 read later proves a reset cleared that key. The second
        // Fill restores what the first reset removed.
        void Fill()
        {
            store.SetInt(SavedKeys.CheckPoint, 3);
            store.SetInt(SavedKeys.Deaths, 4);
            store.SetInt(SavedKeys.CutScene, 1);
            store.SetInt(SavedKeys.Coinss, 120);
            store.SetInt(SavedKeys.UnlockLevel, 2);
        }
        Fill();
        SavedKeys.ResetRun(store);
        Assert.Equal((0, 0, 0, 120, 2), (store.GetInt("CheckPoint"), store.GetInt("Deaths"), store.GetInt("CutScene"), store.GetInt("Coinss"), store.GetInt("unlockLevel")));
        Fill();
        SavedKeys.ResetRunCounters(store);
        Assert.Equal((0, 0, 1, 120, 2), (store.GetInt("CheckPoint"), store.GetInt("Deaths"), store.GetInt("CutScene"), store.GetInt("Coinss"), store.GetInt("unlockLevel")));
    }
}
