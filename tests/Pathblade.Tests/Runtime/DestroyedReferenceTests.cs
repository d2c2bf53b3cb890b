using System.Collections;
using System.Numerics;
using System.Reflection;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Input;
using Pathblade.Tests.Ads;
using Pathblade.Tests.Input;
using Xunit.Abstractions;

namespace Pathblade.Tests.Runtime;

/// <summary>
/// Every object that a game component holds a reference to (a field of type object, transform, component, or an array,
/// list or record of them) is destroyed in turn in the middle of play in the game's own scenes, and the scene plays on:
/// nothing throws, no component's call fails, nothing is hung under the dead object and nothing moves or switches it.
/// </summary>
public class DestroyedReferenceTests(ITestOutputHelper output)
{
    const float Frame = 0.02f;
    const int FramesAfter = 150;

    // The layers above the motor: what plays the levels and holds references to things others may take away.
    static readonly string[] gameNamespaces =
    {
        "Pathblade.Combat", "Pathblade.Scripting", "Pathblade.Flow", "Pathblade.Menus", "Pathblade.Ads",
        "Pathblade.Cameras", "Pathblade.Input", "Pathblade.Effects",
    };

    /// <summary>A scene, the input that plays it (an autoplay file or inline lines) and the frame something is destroyed after.</summary>
    public sealed record Play(string Scene, string Input, int DestroyAfterFrame);

    // A player mashing the keys the scene answers: walk, jump, attack, confirm, go back.
    const string Mash = """
        0.10 down Right
        0.40 down D1
        0.45 up D1
        0.80 down Space
        0.90 up Space
        1.20 down Enter
        1.25 up Enter
        1.60 down D1
        1.65 up D1
        2.00 up Right
        2.10 down Left
        2.40 down Space
        2.50 up Space
        2.80 up Left
        3.00 down Enter
        3.05 up Enter
        3.40 down Escape
        3.45 up Escape
        3.80 down Escape
        3.85 up Escape
        4.20 down Down
        4.25 up Down
        4.50 down Enter
        4.55 up Enter
        """;

    public static TheoryData<string, string, int> Scenes => new()
    {
        { "CombatLab", "CombatLab.txt", 60 },       // mid-combo
        { "EnemyLab", "EnemyLab.txt", 340 },        // the group has woken and fights
        { "GamePlay", Mash, 20 },                   // the opening cut-scene
        { "GamePlay", "GamePlayPause.txt", 100 },   // walking the level after the mission panel
        { "MainMenu", Mash, 30 },
        { "InventoryScene", Mash, 30 },
        { "TestSceneAdsCalling", Mash, 30 },
        { "Sandbox", "SandboxKeyboard.txt", 100 },  // running and jumping
    };

    [Theory, MemberData(nameof(Scenes))]
    public void Destroying_anything_a_component_refers_to_leaves_the_scene_playing(string scene, string input, int destroyAfter)
    {
        Log.ToConsole = false;
        // Which objects are referred to, found once play has reached the moment.
        List<string> targets;
        using (var first = new Session(scene, input))
        {
            first.Run(destroyAfter);
            targets = first.ReferencedObjects();
            first.Run(FramesAfter);
            Assert.True(first.Faults.Count == 0, $"{scene} fails with nothing destroyed:\n{string.Join("\n", first.Faults)}");
        }
        Assert.NotEmpty(targets);

        var faults = new List<string>();
        foreach (var name in targets)
        {
            using var s = new Session(scene, input);
            s.Run(destroyAfter);
            // "path" names an object, "path:Type" one of its components.
            int colon = name.IndexOf(':');
            var target = s.FindByName(colon < 0 ? name : name[..colon]);
            if (target == null || !target.Exists) continue; // play took another turn before the moment (a spawned copy)
            if (colon < 0) s.DestroyAndWatch(target, FramesAfter);
            else
            {
                var component = target.Components.FirstOrDefault(c => c.GetType().Name == name[(colon + 1)..] && !c.IsDestroyed);
                if (component == null) continue;
                s.DestroyAndWatch(component, FramesAfter);
            }
            foreach (var f in s.Faults) faults.Add($"destroying {name}: {f}");
        }
        output.WriteLine($"{scene} at frame {destroyAfter}: {targets.Count} objects and components destroyed in turn: {string.Join(", ", targets)}");
        Assert.True(faults.Count == 0, $"{scene}: {faults.Count} faults over {targets.Count} destroyed objects and components:\n{string.Join("\n", faults.Take(60))}");
    }

    /// <summary>One run of a scene with scripted input, a log capture and the checks after each frame.</summary>
    sealed class Session : IDisposable
    {
        public readonly GameRuntime Rt;
        public readonly List<string> Faults = new();

        void Fault(string what)
        {
            // Once each: a fault repeats every frame.
            if (Faults.Count < 40 && !Faults.Contains(what)) Faults.Add(what);
        }
        readonly InputScript script;
        readonly LogCapture log = Log.Capture();
        int linesSeen;
        // The destroyed objects, with the pose and switch each had as it went.
        readonly List<(SceneObject o, Vector3 position, Quaternion rotation, bool active)> dead = new();
        readonly List<(Component c, bool enabled)> deadComponents = new();

        public Session(string scene, string input)
        {
            Rt = new GameRuntime { Audio = new SilentAudio() };
            Rt.Network = new OfflineNetwork();
            Rt.Links = new FakeOpener();
            Rt.Input.ScreenWidth = 1280;
            Rt.Input.ScreenHeight = 720;
            script = input.EndsWith(".txt", StringComparison.Ordinal) ? Autoplay.Load(Rt, input) : InputScript.Parse(input, "mash.txt");
            Assert.True(Rt.LoadSceneNow(scene), string.Join("\n", Rt.SceneErrors));
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Autoplay.Feed(Rt, script, Frame);
                try
                {
                    Rt.Step(Frame);
                }
                catch (Exception e)
                {
                    Fault($"frame {Rt.Time.FrameCount} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    return;
                }
                Check();
            }
        }

        public void DestroyAndWatch(SceneObject target, int frames)
        {
            Rt.Destroy(target);
            // The destruction happens at the end of the next frame; what it leaves is recorded then.
            Run(1);
            Remember(target);
            Run(frames - 1);
        }

        public void DestroyAndWatch(Component target, int frames)
        {
            Rt.Destroy(target);
            Run(1);
            deadComponents.Add((target, target.Enabled));
            Run(frames - 1);
        }

        void Remember(SceneObject o)
        {
            dead.Add((o, o.Transform.Position, o.Transform.Rotation, o.ActiveSelf));
            foreach (var c in o.Components) deadComponents.Add((c, c.Enabled));
            for (int i = 0; i < o.Transform.ChildCount; i++) Remember(o.Transform.GetChild(i).Object);
        }

        void Check()
        {
            for (; linesSeen < log.Lines.Count; linesSeen++)
            {
                var line = log.Lines[linesSeen];
                if (line.Contains(" failed in ", StringComparison.Ordinal) || line.Contains(" service failed", StringComparison.Ordinal)
                    || line.Contains("Exception", StringComparison.Ordinal))
                    Fault($"frame {Rt.Time.FrameCount}: {line}");
            }
            foreach (var o in Rt.Objects)
            {
                var p = o.Transform.Parent;
                if (o.Exists && p != null && !p.Object.Exists) Fault($"{Describe(o)} hangs under the destroyed {Describe(p.Object)}");
            }
            foreach (var (o, position, rotation, active) in dead)
            {
                if (o.Exists) Fault($"{Describe(o)} was not destroyed");
                else if (o.Transform.Position != position || o.Transform.Rotation != rotation) Fault($"something moves the destroyed {Describe(o)}");
                else if (o.ActiveSelf != active) Fault($"something switches the destroyed {Describe(o)} {(o.ActiveSelf ? "on" : "off")}");
            }
            foreach (var (c, enabled) in deadComponents)
                if (c.Enabled != enabled) Fault($"something switches the destroyed {c.GetType().Name} of {Describe(c.OwnerOrNull!)}");
        }

        /// <summary>
        /// The objects (as paths from their root) that components of the game's layers refer to, and the components
        /// they refer to on other objects (as "path:Type").
        /// </summary>
        public List<string> ReferencedObjects()
        {
            var found = new HashSet<SceneObject>();
            var components = new HashSet<Component>();
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var o in Rt.Objects)
            {
                if (!o.Exists || o.IsBeingDestroyed) continue;
                foreach (var c in o.Components)
                {
                    if (IsGameType(c.GetType())) Walk(c, c.GetType(), new Found(found, components, c), seen, depth: 0);
                    // Characters too, whether or not a component names them: an enemy killed off by a script mid-fight.
                    if (c is Pathblade.Motor.CharacterMotor) found.Add(o);
                }
            }
            // Named by path and, where copies share a path (spawned bars, effects), by which of them it is: the runs
            // repeat exactly, so the same name finds the same object in the next run.
            var names = new List<string>();
            var count = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var o in Rt.Objects)
            {
                if (!o.Exists || o.IsBeingDestroyed) continue;
                var path = PathOf(o);
                int k = count.GetValueOrDefault(path);
                count[path] = k + 1;
                var name = k == 0 ? path : $"{path} #{k + 1}";
                if (found.Contains(o)) names.Add(name);
                var types = new HashSet<string>(StringComparer.Ordinal);
                foreach (var c in o.Components)
                    if (components.Contains(c) && types.Add(c.GetType().Name)) names.Add($"{name}:{c.GetType().Name}");
            }
            return names;
        }

        /// <summary>Where a walk puts what it finds; a component on the holder's own object goes with it and is left out.</summary>
        readonly record struct Found(HashSet<SceneObject> Objects, HashSet<Component> Components, Component Holder)
        {
            public void Add(SceneObject o) => Objects.Add(o);

            public void Add(Component c)
            {
                if (c.OwnerOrNull == null) return;
                Objects.Add(c.OwnerOrNull);
                if (c.OwnerOrNull != Holder.OwnerOrNull) Components.Add(c);
            }
        }

        static bool IsGameType(Type t)
        {
            var ns = t.Namespace ?? "";
            foreach (var n in gameNamespaces)
                if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
            return false;
        }

        static void Walk(object holder, Type type, Found found, HashSet<object> seen, int depth)
        {
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Value(f.GetValue(holder), found, seen, depth);
        }

        static void Value(object? v, Found found, HashSet<object> seen, int depth)
        {
            switch (v)
            {
                case null:
                case string:
                case Delegate:
                    return;
                case SceneObject o:
                    found.Add(o);
                    return;
                case Transform t:
                    found.Add(t.Object);
                    return;
                case Component c:
                    found.Add(c);
                    return;
            }
            var type = v.GetType();
            if (type.IsPrimitive || type.IsEnum || depth >= 4) return;
            if (!type.IsValueType && !seen.Add(v)) return;
            if (v is IEnumerable list && (type.IsArray || type.IsGenericType && type.Namespace == "System.Collections.Generic"))
            {
                int n = 0;
                foreach (var item in list)
                {
                    if (++n > 2000) break;
                    if (item is DictionaryEntry or not null && item.GetType().IsGenericType && item.GetType().Name.StartsWith("KeyValuePair", StringComparison.Ordinal))
                    {
                        var kt = item.GetType();
                        Value(kt.GetProperty("Key")!.GetValue(item), found, seen, depth + 1);
                        Value(kt.GetProperty("Value")!.GetValue(item), found, seen, depth + 1);
                    }
                    else Value(item, found, seen, depth + 1);
                }
                return;
            }
            // Records and helpers of the game's own layers (script commands, targets, waypoints, slots).
            if (IsGameType(type)) Walk(v, type, found, seen, depth + 1);
        }

        public SceneObject? FindByName(string name)
        {
            int hash = name.LastIndexOf(" #", StringComparison.Ordinal);
            int wanted = hash > 0 && int.TryParse(name[(hash + 2)..], out var k) ? k : 1;
            var path = hash > 0 && wanted > 1 ? name[..hash] : name;
            foreach (var o in Rt.Objects)
                if (o.Exists && !o.IsBeingDestroyed && PathOf(o) == path && --wanted == 0) return o;
            return null;
        }

        static string PathOf(SceneObject o) => o.Transform.Parent == null ? o.Name : PathOf(o.Transform.Parent.Object) + "/" + o.Name;

        static string Describe(SceneObject o) => PathOf(o);

        public void Dispose()
        {
            log.Dispose();
            Rt.Shutdown();
        }
    }
}
