/*
 * Plays whole scenes without sound or network under extreme frame times, screen sizes and object
 * settings. Each test creates a Run, which loads the scene, and calls its Step for every frame;
 * Step feeds scripted input before advancing the runtime. AssertWhole then searches the captured
 * log and the state of the live objects for damage. The frame-time and screen tests go on with
 * usual values and check again, so lasting damage shows as well.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;
using Pathblade.Tests.Ads;
using Pathblade.Tests.Input;

namespace Pathblade.Tests.Runtime;

/// <summary>
/// The game's scenes at the edges of what a frame and a screen can be: frames of no time, of a microsecond, of whole
/// seconds and of nonsense (negative, NaN, infinite) from a broken clock, and screens of one pixel or none. Nothing
/// fails, every pose and every interface rectangle stays a number, and normal frames afterwards play on.
/// </summary>
public class BoundaryTests
{
    /// <summary>
    /// Seconds in a usual frame, and also the script time that passes with each Step, whatever
    /// length the runtime is given.
    /// </summary>
    const float Frame = 0.02f;

    // Walk, jump, attack and press on through the menus, as in the destroyed-reference runs.
    const string Keys = """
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
        2.50 pointer down 640 360
        2.55 pointer up 640 360
        """;

    /// <summary>
    /// Crossed with eight frame patterns and six screen sizes, these eight scenes give 64 and 48
    /// cases.
    /// </summary>
    static readonly string[] scenes = { "Sandbox", "CombatLab", "EnemyLab", "GamePlay", "MainMenu", "InventoryScene", "TestSceneAdsCalling", "TapToContinue" };

    /// <summary>
    /// Turns a pattern's name into the frame times that the test repeats in a cycle. A name listed
    /// in FrameTimes needs an arm here, or its cases throw.
    /// </summary>
    static float[] Pattern(string name) => name switch
    {
        "no time" => new[] { 0f },
        "a microsecond" => new[] { 1e-6f },
        "a second" => new[] { 1f },
        "a long hitch" => new[] { 1e9f },
        "negative" => new[] { -1f },
        "not a number" => new[] { float.NaN },
        "infinite" => new[] { float.PositiveInfinity, float.NegativeInfinity },
        "uneven" => new[] { 0f, 1f / 3f, 1e-6f, 0.05f, 0f, 0.5f },
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, string> FrameTimes()
    {
        var data = new TheoryData<string, string>();
        foreach (var scene in scenes)
            foreach (var p in new[] { "no time", "a microsecond", "a second", "a long hitch", "negative", "not a number", "infinite", "uneven" })
                data.Add(scene, p);
        return data;
    }

    [Theory, MemberData(nameof(FrameTimes))]
    public void Frames_of_any_length_leave_the_scene_whole(string scene, string pattern)
    {
        using var run = new Run(scene, 1280, 720);
        var times = Pattern(pattern);
        // "uneven" has six times, so it goes round 20 times in 120 steps. The script gets to 120 *
        // 0.02 = 2.4 s here, which leaves the pointer press at 2.50 to the normal frames below.
        for (int i = 0; i < 120; i++) run.Step(times[i % times.Length]);
        run.AssertWhole($"{pattern} frames");
        // The world goes on as usual afterwards.
        for (int i = 0; i < 60; i++) run.Step(Frame);
        run.AssertWhole($"normal frames after {pattern} frames");
        // A scene that slows or stops its time scale may rightly show no game time, so it passes
        // on the second condition.
        Assert.True(run.Rt.Time.GameTime > 0 || run.Rt.Time.TimeScale < 1f, "game time never advanced");
    }

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
            foreach (var (w, h) in new[] { (1, 1), (1280, 1), (1, 720), (0, 0), (1280, 0), (360, 640) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory, MemberData(nameof(Screens))]
    public void A_screen_of_one_pixel_or_none_leaves_the_scene_whole(string scene, int width, int height)
    {
        using var run = new Run(scene, width, height);
        // 150 steps are 3 s of script, past its last event at 2.55.
        for (int i = 0; i < 150; i++) run.Step(Frame);
        run.AssertWhole($"{width}x{height}");
        // Back to a usual screen: the interface lays itself out again.
        run.Rt.Input.ScreenWidth = 1280;
        run.Rt.Input.ScreenHeight = 720;
        // The new size is only read as frames run, so a few pass before the rectangles are
        // checked.
        for (int i = 0; i < 10; i++) run.Step(Frame);
        run.AssertWhole("1280x720 afterwards");
    }

    /// <summary>Things of no size, of negative size and of no mass, in the hero's way.</summary>
    public static TheoryData<string> Degenerate => new()
    {
        "box of no size", "box of negative size", "sphere of no radius", "sphere of negative radius", "capsule of nothing",
        "capsule on no axis", "object scaled to nothing", "object turned inside out", "trigger of no size",
        "body of no mass", "body of negative mass", "shape mesh of nothing", "camera without a view",
    };

    /// <summary>
    /// The text picks the case in the switch below, which has no default: a name without a case
    /// would add only bare objects and test nothing of its own.
    /// </summary>
    [Theory, MemberData(nameof(Degenerate))]
    public void Things_of_no_size_or_mass_in_the_heros_way_leave_the_scene_whole(string what)
    {
        using var run = new Run("Sandbox", 1280, 720);
        run.Step(Frame);
        var hero = run.Rt.FindWithTag("Player")!;
        var at = hero.Transform.Position + hero.Transform.Forward * 1.5f + new Vector3(0f, 1f, 0f);
        for (int k = 0; k < 3; k++)
        {
            var o = run.Rt.CreateObject($"{what} {k}");
            // The three things stand 1.5, 2.7 and 3.9 ahead of the hero, and 1, 1.8 and 2.6 above
            // the hero's position.
            o.Transform.Position = at + hero.Transform.Forward * (1.2f * k) + new Vector3(0f, 0.8f * k, 0f);
            bool body = k > 0; // one standing still, two falling onto the path
            switch (what)
            {
                case "box of no size": o.AddComponent<BoxCollider>().Size = Vector3.Zero; break;
                case "box of negative size": o.AddComponent<BoxCollider>().Size = new Vector3(-1f, 2f, -3f); break;
                case "sphere of no radius": o.AddComponent<SphereCollider>().Radius = 0f; break;
                case "sphere of negative radius": o.AddComponent<SphereCollider>().Radius = -1f; break;
                case "capsule of nothing":
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0f;
                    cap.Height = 0f;
                    break;
                case "capsule on no axis": o.AddComponent<CapsuleCollider>().Direction = 7; break;
                case "object scaled to nothing":
                    o.Transform.LocalScale = Vector3.Zero;
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<ShapeMesh>();
                    break;
                case "object turned inside out":
                    o.Transform.LocalScale = new Vector3(-1f, -2f, -1f);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<ShapeMesh>().Shape = ShapeKind.Cylinder;
                    break;
                case "trigger of no size":
                    var t = o.AddComponent<BoxCollider>();
                    t.Size = Vector3.Zero;
                    t.IsTrigger = true;
                    break;
                // The body is part of the case here, so all three objects get one, and clearing
                // the flag keeps a second from being added after the switch.
                case "body of no mass": o.AddComponent<BoxCollider>(); o.AddComponent<RigidBody>().Mass = 0f; body = false; break;
                case "body of negative mass": o.AddComponent<SphereCollider>(); o.AddComponent<RigidBody>().Mass = -5f; body = false; break;
                case "shape mesh of nothing":
                    var m = o.AddComponent<ShapeMesh>();
                    // Gives the three objects the shape kinds numbered 2, 3 and 4, so one case
                    // covers several shapes.
                    m.Shape = (ShapeKind)(k + 2);
                    m.Radius = -1f;
                    m.Height = 0f;
                    m.Size = -Vector3.One;
                    m.Segments = 0;
                    body = false;
                    break;
                case "camera without a view":
                    var c = o.AddComponent<Camera>();
                    // The angles come to 0, -10 and -20 degrees. The near plane also lies beyond
                    // the far one, and the viewport has no width and a negative height.
                    c.FieldOfView = -10f * k;
                    c.NearClip = 500f;
                    c.FarClip = 1f;
                    c.Viewport = new Vector4(0.5f, 0.5f, 0f, -1f);
                    // With this tag a search for the main camera can come upon this one, so the
                    // bad values are not just left lying in the scene.
                    o.Tag = Camera.MainCameraTag;
                    body = false;
                    break;
            }
            // Added after the switch, so the collider and its odd sizes are already in place when
            // the body arrives.
            if (body) o.AddComponent<RigidBody>();
        }
        // Holds the key from the first of these frames, to walk the hero at the things. The
        // script's own events for the same key, down at 0.10 and up at 2.00, still come through
        // Step.
        run.Rt.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 200; i++) run.Step(Frame);
        run.Rt.Input.SetKey(Key.Right, false);
        run.AssertWhole(what);
        // The hero must still exist, since AssertWhole passes over destroyed objects and would not
        // notice the loss.
        Assert.True(SceneObject.Alive(hero));
    }

    /// <summary>
    /// One loaded scene with its input script and log capture. It owns the runtime and the capture,
    /// so each test holds it in a using declaration.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly GameRuntime Rt;
        /// <summary>
        /// Field initialisers run before the constructor's body, so failures logged while the scene
        /// loads are captured too.
        /// </summary>
        readonly LogCapture log = Log.Capture();
        readonly InputScript script = InputScript.Parse(Keys, "keys.txt");
        readonly string scene;

        public Run(string scene, int width, int height)
        {
            this.scene = scene;
            Log.ToConsole = false;
            Rt = new GameRuntime { Audio = new SilentAudio() };
            // The services and the screen size are set before the scene loads, so its components
            // meet them from their first call.
            Rt.Network = new OfflineNetwork();
            Rt.Links = new FakeOpener();
            Rt.Input.ScreenWidth = width;
            Rt.Input.ScreenHeight = height;
            Assert.True(Rt.LoadSceneNow(scene), string.Join("\n", Rt.SceneErrors));
        }

        public void Step(float time)
        {
            // The script runs on frame counts, so it goes on whatever the clock says.
            Autoplay.Feed(Rt, script, Frame);
            // Comes after the feed, so that this frame already sees the script's input.
            Rt.Step(time);
        }

        public void AssertWhole(string when)
        {
            // Failures are recognised by the wording of the log lines. If the runtime's messages
            // change, these two phrases must change with them, or the check passes without seeing
            // anything. Ten lines at most go into the report.
            var failures = log.Lines.Where(l => l.Contains(" failed in ", StringComparison.Ordinal) || l.Contains(" service failed", StringComparison.Ordinal)).Take(10).ToList();
            Assert.True(failures.Count == 0, $"{scene}, {when}:\n{string.Join("\n", failures)}");
            Assert.True(double.IsFinite(Rt.Time.GameTime) && double.IsFinite(Rt.Time.RealTime), $"{scene}, {when}: the clock reads {Rt.Time.GameTime} / {Rt.Time.RealTime}");
            foreach (var o in Rt.Objects)
            {
                // The list can still hold objects that no longer exist, and those have no pose to
                // check.
                if (!o.Exists) continue;
                var p = o.Transform.Position;
                var r = o.Transform.Rotation;
                // One NaN or infinite part makes the whole sum non-finite, so a single test covers
                // all four parts of the rotation.
                Assert.True(Finite(p) && float.IsFinite(r.X + r.Y + r.Z + r.W), $"{scene}, {when}: {o.Name} stands at {p} turned {r}");
                foreach (var c in o.Components)
                    if (c is UiRect rect && rect.IsActiveAndEnabled)
                    {
                        var s = rect.ScreenRect;
                        // Uses the same sum for the rectangle. Only active rectangles are checked.
                        Assert.True(float.IsFinite(s.X + s.Y + s.Width + s.Height) && float.IsFinite(rect.Scale), $"{scene}, {when}: {o.Name} is laid out at {s}");
                    }
            }
        }

        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        public void Dispose()
        {
            // The capture ends first, so lines logged during shutdown do not go into it.
            log.Dispose();
            Rt.Shutdown();
        }
    }
}
