using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Tests.Flow;

public class SavedKeysTests
{
    public static TheoryData<string, string, int> Table => new()
    {
        { SavedKeys.Coinss, "Coinss", SavedKeys.CoinssAbsent },
        { SavedKeys.JustOne, "JustOne", SavedKeys.JustOneAbsent },
        { SavedKeys.UnlockLevel, "unlockLevel", SavedKeys.UnlockLevelAbsent },
        { SavedKeys.SelectedLevelNum, "SelectedLevelNum", SavedKeys.SelectedLevelNumAbsent },
        { SavedKeys.Mode, "Mode", SavedKeys.ModeAbsent },
        { SavedKeys.CheckPoint, "CheckPoint", SavedKeys.CheckPointAbsent },
        { SavedKeys.Deaths, "Deaths", SavedKeys.DeathsAbsent },
        { SavedKeys.CutScene, "CutScene", SavedKeys.CutSceneAbsent },
        { SavedKeys.RateDone, "rateDone", SavedKeys.RateDoneAbsent },
        { SavedKeys.SelectedPlayer, "SelectedPlayer", SavedKeys.SelectedPlayerAbsent },
        { SavedKeys.SelectedSword, "SelectedSword", SavedKeys.SelectedSwordAbsent },
        { SavedKeys.SelectedShield, "SelectedShield", SavedKeys.SelectedShieldAbsent },
        { SavedKeys.VehicleBought(12), "VehicleBuy12", SavedKeys.OwnedAbsent },
        { SavedKeys.SwordBought(0), "SwordBuy0", SavedKeys.OwnedAbsent },
        { SavedKeys.ShieldBought(3), "ShieldBuy3", SavedKeys.OwnedAbsent },
        { SavedKeys.SelectedLevel, "Selected_level", SavedKeys.SelectedLevelAbsent },
        { SavedKeys.MusicStatus, "MusicStatus", SavedKeys.MusicStatusAbsent },
        { SavedKeys.SoundStatus, "SoundStatus", SavedKeys.SoundStatusAbsent },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_key_has_its_exact_name_and_reads_its_absent_value_on_a_fresh_store(string key, string name, int absent)
    {
        Assert.Equal(name, key);
        var store = KeyValueStore.InMemory();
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
