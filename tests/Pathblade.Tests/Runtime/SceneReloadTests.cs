using System.Collections;
using System.Reflection;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Ads;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Input;
using Pathblade.Tests.Ads;
using Pathblade.Tests.Input;
using Xunit.Abstractions;

namespace Pathblade.Tests.Runtime;

/// <summary>
/// Scenes loaded again and again, at once and in the middle of things (a fight, a hit pause, the opening cut-scene,
/// an advert, a pause panel): every load looks like the first, and nothing the runtime or the game keeps grows.
/// </summary>
public class SceneReloadTests(ITestOutputHelper output)
{
    const float Frame = 0.02f;

    static GameRuntime NewRuntime()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime { Audio = new SilentAudio() };
        rt.Network = new OfflineNetwork();
        rt.Links = new FakeOpener();
        rt.Input.ScreenWidth = 1280;
        rt.Input.ScreenHeight = 720;
        return rt;
    }

    static InputScript? Script(GameRuntime rt, string? input) =>
        input == null ? null : input.EndsWith(".txt", StringComparison.Ordinal) ? Autoplay.Load(rt, input) : InputScript.Parse(input, "keys.txt");

    static void Play(GameRuntime rt, InputScript? script, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (script != null) Autoplay.Feed(rt, script, Frame);
            rt.Step(Frame);
        }
    }

    // Closes the mission panel, walks, then pauses.
    const string PauseLevel = """
        0.30 down Enter
        0.36 up Enter
        0.60 down Right
        1.40 up Right
        1.60 down Escape
        1.66 up Escape
        """;

    /// <summary>A scene, its input, and the frames played between loads, in turn (0: loaded again at once).</summary>
    public static TheoryData<string, string?, int[]> Reloads()
    {
        var data = new TheoryData<string, string?, int[]>
        {
            { "CombatLab", "CombatLab.txt", new[] { 0, 1, 66, 3, 120 } },        // 66: inside the first hit pause
            { "EnemyLab", "EnemyLab.txt", new[] { 0, 1, 360, 2 } },              // 360: the group fights
            { "GamePlay", null, new[] { 0, 1, 20, 5 } },                         // 20: the opening cut-scene
            { "GamePlay", PauseLevel, new[] { 100, 0, 1, 100 } },                // 100: the pause panel is open (the opening was seen)
            { "MainMenu", null, new[] { 0, 1, 30, 200 } },
            { "InventoryScene", null, new[] { 0, 1, 30 } },
            { "TestSceneAdsCalling", "advert", new[] { 0, 1, 40, 3 } },          // an advert shows from the first frame
            { "Sandbox", "SandboxKeyboard.txt", new[] { 0, 1, 100, 2 } },
            { "TapToContinue", null, new[] { 0, 1, 30 } },
        };
        // Every other scene of the game, the viewers and labs too, loaded again at once and after a few frames.
        var listed = new HashSet<string>(data.Select(row => (string)row[0]), StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(ContentLibrary.DefaultRoot, "scenes"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!listed.Contains(name)) data.Add(name, null, new[] { 0, 1, 10 });
        }
        return data;
    }

    [Theory, MemberData(nameof(Reloads))]
    public void Loading_a_scene_again_and_again_in_the_middle_of_things_keeps_everything_flat(string scene, string? input, int[] framesBetween)
    {
        const int Loads = 60, WarmUp = 20;
        var rt = NewRuntime();
        if (input == PauseLevel) rt.Store.SetInt(SavedKeys.CutScene, 1);
        using var log = Log.Capture();
        Dictionary<string, int>? atWarmUp = null;
        long heapAtWarmUp = 0;
        int objectsOnLoad = -1;
        for (int load = 0; load < Loads; load++)
        {
            // The game's own way (a request carried out at the end of a frame) and the direct one, in turn.
            if (load % 2 == 0) Assert.True(rt.LoadSceneNow(scene), string.Join("\n", rt.SceneErrors));
            else
            {
                rt.LoadScene(scene);
                rt.Step(Frame);
                Assert.Equal(scene, rt.SceneName);
                Assert.Empty(rt.SceneErrors);
            }
            if (input == "advert") Adverts.Current?.showAdds();
            // Right after a direct load, before any frame: the scene as built, every time the same.
            if (load % 2 == 0)
            {
                // The scene's own objects (services and adverts that live on across loads are counted below), from
                // the second load on: the first one's copies of the services stay, later ones go.
                int live = rt.Objects.Count(o => !o.IsBeingDestroyed && !Root(o).SurvivesSceneLoad);
                if (load == 2) objectsOnLoad = live;
                Assert.True(load < 2 || live == objectsOnLoad, $"load {load} of {scene} holds {live} objects, the second {objectsOnLoad}");
            }
            Play(rt, Script(rt, input == "advert" ? null : input), framesBetween[load % framesBetween.Length]);
            if (load == WarmUp - 1)
            {
                atWarmUp = Counts(rt);
                heapAtWarmUp = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        var atEnd = Counts(rt);
        long heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        var grown = atEnd.Where(kv => kv.Value > atWarmUp!.GetValueOrDefault(kv.Key)).Select(kv => $"{kv.Key}: {atWarmUp!.GetValueOrDefault(kv.Key)} -> {kv.Value}").ToList();
        output.WriteLine($"{scene}: heap {heapAtWarmUp} -> {heapAtEnd}; {atEnd.Count} counts watched");
        Assert.True(grown.Count == 0, $"{scene}: grew over {Loads - WarmUp} loads:\n{string.Join("\n", grown)}");
        Assert.True(heapAtEnd - heapAtWarmUp < 2_000_000, $"{scene}: the heap grew by {heapAtEnd - heapAtWarmUp} bytes over {Loads - WarmUp} loads");
        foreach (var r in Characters.Registered) Assert.True(SceneObject.Alive(r.Object), $"the registry keeps the destroyed {r.Object?.Name}");
        var kept = DeadHeldByStatics();
        Assert.True(kept.Count == 0, $"{scene}: process-wide fields hold destroyed objects:\n{string.Join("\n", kept.Take(20))}");
        Assert.DoesNotContain(log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal) || l.Contains(" service failed", StringComparison.Ordinal));
        rt.Shutdown();
    }

    /// <summary>
    /// Destroyed objects and components that a static field of the game holds on to (registries, pools of reused
    /// runs, single instances), directly or through the lists and records it keeps.
    /// </summary>
    static List<string> DeadHeldByStatics()
    {
        var found = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var type in typeof(GameRuntime).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                Dead(f.GetValue(null), $"{type.Name}.{f.Name}", found, seen, 0);
            }
        }
        return found;
    }

    static void Dead(object? v, string where, List<string> found, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case null or string or Delegate or Type or MemberInfo:
                return;
            case SceneObject o:
                // Objects of a runtime that was closed (other tests') are its own business; this run's are checked.
                if (!o.Exists && o.Runtime == GameRuntime.Current) found.Add($"{where}: {o.Name}");
                return;
            case Component c:
                if (c.OwnerOrNull is { } owner && owner.Runtime == GameRuntime.Current && !Component.Alive(c)) found.Add($"{where}: {c}");
                return;
            case Transform t:
                Dead(t.Object, where, found, seen, depth);
                return;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= 3 || !type.IsValueType && !seen.Add(v)) return;
        if (v is IEnumerable list)
        {
            int n = 0;
            foreach (var item in list)
            {
                if (++n > 10_000) break;
                if (item != null && item.GetType().IsGenericType && item.GetType().Name.StartsWith("KeyValuePair", StringComparison.Ordinal))
                {
                    Dead(item.GetType().GetProperty("Key")!.GetValue(item), where, found, seen, depth + 1);
                    Dead(item.GetType().GetProperty("Value")!.GetValue(item), where, found, seen, depth + 1);
                }
                else Dead(item, where, found, seen, depth + 1);
            }
            return;
        }
        // The game's own records (a reused script run, a registry entry) are looked into.
        if (type.Namespace?.StartsWith("Pathblade", StringComparison.Ordinal) != true || v is GameRuntime) return;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Dead(f.GetValue(v), $"{where}.{f.Name}", found, seen, depth + 1);
    }

    static SceneObject Root(SceneObject o) => o.Transform.Parent == null ? o : Root(o.Transform.Parent.Object);

    /// <summary>
    /// The sizes of every list and table the runtime, its systems, its routines and scheduled calls keep, of the
    /// character registry, and the objects that exist: what would pile up if a load left something behind.
    /// </summary>
    static Dictionary<string, int> Counts(GameRuntime rt)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["objects"] = rt.Objects.Count,
            ["characters"] = Characters.Registered.Count,
        };
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Sizes(rt, "runtime", counts, seen, depth: 0);
        return counts;
    }

    static void Sizes(object holder, string name, Dictionary<string, int> counts, HashSet<object> seen, int depth)
    {
        if (!seen.Add(holder) || depth > 3) return;
        for (var t = holder.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(holder);
                var key = $"{name}.{f.Name}";
                switch (v)
                {
                    case null or string or Delegate or SceneObject or Component or Transform:
                    case SilentAudio: // the test's own record of sounds played
                        continue;
                    case ICollection c:
                        counts[key] = c.Count;
                        // The runtime's systems are each looked into.
                        if (f.Name == "systems")
                            foreach (var s in c)
                                if (s != null) Sizes(s, $"{name}.{s.GetType().Name}", counts, seen, depth + 1);
                        continue;
                }
                var type = v.GetType();
                if (type.IsPrimitive || type.IsEnum || type.IsValueType) continue;
                if (type.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public)?.GetValue(v) is int n) counts[key] = n;
                // Helpers of the runtime's own making (routines, scheduler, loader, store, physics, interface).
                if (type.Namespace?.StartsWith("Pathblade", StringComparison.Ordinal) == true) Sizes(v, key, counts, seen, depth + 1);
            }
    }

    // --- what a load in the middle of things leaves to the next scene ---

    /// <summary>Ways to stop the world just before a load: a hit pause, a pause panel, a death volume's freeze.</summary>
    public static TheoryData<string> Freezes => new() { "hit pause", "pause panel", "objective panel" };

    [Theory, MemberData(nameof(Freezes))]
    public void A_scene_loaded_while_the_world_stands_still_runs_at_normal_speed(string freeze)
    {
        var rt = NewRuntime();
        switch (freeze)
        {
            case "hit pause":
                Assert.True(rt.LoadSceneNow("CombatLab"));
                var fight = Script(rt, "CombatLab.txt");
                for (int f = 0; f < 300 && rt.Time.TimeScale != 0f; f++) Play(rt, fight, 1);
                Assert.Equal(0f, rt.Time.TimeScale);
                break;
            case "pause panel":
                rt.Store.SetInt(SavedKeys.CutScene, 1);
                Assert.True(rt.LoadSceneNow("GamePlay"));
                Play(rt, Script(rt, PauseLevel), 100);
                Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale);
                break;
            case "objective panel":
                Assert.True(rt.LoadSceneNow("GamePlay"));
                Play(rt, null, 2);
                Assert.Equal(gameplaycontroller.ObjectiveTimeScale, rt.Time.TimeScale, 1e-9f);
                break;
        }
        // The main menu has no character and no camera of the level to bring the time scale back.
        Assert.True(rt.LoadSceneNow("MainMenu"));
        double before = rt.Time.GameTime;
        Play(rt, null, 150);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(150 * Frame, rt.Time.GameTime - before, 3);
        rt.Shutdown();
    }
}
