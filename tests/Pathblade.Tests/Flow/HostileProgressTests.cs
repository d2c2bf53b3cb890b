using System.Reflection;
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Input;
using Pathblade.Tests.Ads;
using Pathblade.Tests.Input;

namespace Pathblade.Tests.Flow;

/// <summary>
/// Saved progress edited by hand (or by another version of the game): every saved number at the ends of its range and
/// just outside what the game writes. The screens that read it open and play as usual; nothing fails.
/// </summary>
public class HostileProgressTests
{
    const float Frame = 0.02f;

    // Through the menus and into play: confirm, move, attack, go back.
    const string Keys = """
        0.10 down Enter
        0.15 up Enter
        0.40 down Right
        0.45 up Right
        0.60 down Enter
        0.65 up Enter
        0.80 down Right
        1.00 down D1
        1.05 up D1
        1.20 down Space
        1.30 up Space
        1.50 up Right
        1.60 down Escape
        1.65 up Escape
        """;

    static readonly string[] savedKeys = typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    public static TheoryData<string, string, int> Cases()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var scene in new[] { "TapToContinue", "MainMenu", "InventoryScene", "GamePlay" })
            foreach (int value in new[] { int.MinValue, -1, 99, int.MaxValue })
                data.Add(scene, "every key", value);
        // One key at a time, where the others hold their usual values.
        foreach (var key in savedKeys)
            foreach (int value in new[] { int.MinValue, int.MaxValue })
                data.Add("GamePlay", key, value);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Saved_numbers_out_of_range_open_every_screen(string scene, string key, int value)
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        var rt = new GameRuntime { Audio = new SilentAudio(), Network = new OfflineNetwork(), Links = new FakeOpener() };
        foreach (var k in savedKeys)
            if (key == "every key" || k == key) rt.Store.SetInt(k, value);
        // The owned flags of the first items too, which are keys made from a prefix and a number.
        if (key == "every key")
            for (int n = 0; n < 8; n++)
                foreach (var prefix in new[] { SavedKeys.VehicleBuy, SavedKeys.SwordBuy, SavedKeys.ShieldBuy })
                    rt.Store.SetInt(SavedKeys.OwnedFlag(prefix, n), value);
        Assert.True(rt.LoadSceneNow(scene), string.Join("\n", rt.SceneErrors));
        var script = InputScript.Parse(Keys, "keys.txt");
        for (int i = 0; i < 120; i++)
        {
            Autoplay.Feed(rt, script, Frame);
            rt.Step(Frame);
        }
        var failures = log.Lines.Where(l => l.Contains(" failed in ", StringComparison.Ordinal) || l.Contains(" service failed", StringComparison.Ordinal)).Take(10).ToList();
        Assert.True(failures.Count == 0, $"{scene} with {key} = {value}:\n{string.Join("\n", failures)}");
        rt.Shutdown();
    }
}
