/*
 * Provides the rig, clips and controller that the animator tests share, with round numbers so
 * expected times can be worked out by hand. The static constructor registers the clips, Controller
 * parses the JSON that names them, and Make puts a fresh animator on an object with the two bones.
 * Tests then move it with Run and read the pose through Bone and Pitch. Json is a constant, so
 * reading it alone does not register the clips; calling any of the methods does.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Animation;

/// <summary>A two-bone rig ("A" and "B") and a small controller that shows each rule of the state machine.</summary>
public static class AnimatorFixture
{
    static AnimatorFixture()
    {
        // One bone turning about x: A from 0 to 90 degrees and back; the root walking forward 2 units a pass.
        ClipLibrary.Register(Clip("Test.Loop", 1f, true, "A", 0f, 90f, 0f));
        // Turns between 10 and 20 degrees, so a running A can be told from one at rest.
        ClipLibrary.Register(Clip("Test.Move", 2f, true, "A", 10f, 20f, 10f, new Vector3(0, 0, 2)));
        // Reaches 45 degrees at 0.25 s and holds it, and does not loop, so its end can be tested.
        ClipLibrary.Register(Clip("Test.Once", 0.5f, false, "A", 0f, 45f, 45f));
        // Holds B at 90 degrees throughout, so whether the upper layer is posing B shows at any
        // moment.
        ClipLibrary.Register(Clip("Test.Wave", 1f, false, "B", 90f, 90f, 90f));
    }

    /// <summary>
    /// Three keys, at the start, middle and end. For Test.Move they lie at 0, 1 and 2 s with the
    /// root at 0, 1 and 2 units, a steady one unit a second.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop, string bone, float a0, float a1, float a2, Vector3? root = null)
    {
        var times = new[] { 0f, length * 0.5f, length };
        var rotations = new[] { MathX.Euler(a0, 0, 0), MathX.Euler(a1, 0, 0), MathX.Euler(a2, 0, 0) };
        Vector3[]? r = root == null ? null : new[] { Vector3.Zero, root.Value * 0.5f, root.Value };
        return new AnimationClip(name, length, loop, times, new[] { bone }, rotations, root: r);
    }

    /// <summary>
    /// The tests depend on these numbers. Run lasts 2 s a loop, Strike 0.5 s, and High 0.5 s
    /// because speed 2 halves its 1 s clip. Base names no default state and starts in its first,
    /// Idle. Strike returns to Idle by exit time alone; the second exit of High needs both an exit
    /// time and Go. Upper may touch only B, and its Empty state has no motion.
    /// </summary>
    public const string Json = """
    {
      "parameters": [
        {"name": "Go", "type": "bool"},
        {"name": "Fire", "type": "trigger"},
        {"name": "Wave", "type": "trigger"},
        {"name": "Count", "type": "int"},
        {"name": "Level", "type": "float"}
      ],
      "layers": [
        {
          "name": "Base",
          "states": [
            {"name": "Idle", "motion": "Test.Loop", "transitions": [
              {"to": "Run", "conditions": [{"parameter": "Go", "is": true}], "duration": 0.2},
              {"to": "Strike", "conditions": [{"parameter": "Fire"}], "duration": 0},
              {"to": "Counted", "conditions": [{"parameter": "Count", "equals": 3}], "duration": 0},
              {"to": "High", "conditions": [{"parameter": "Level", "greater": 0.5}], "duration": 0}
            ]},
            {"name": "Run", "motion": "Test.Move", "transitions": [
              {"to": "Idle", "conditions": [{"parameter": "Go", "is": false}], "duration": 0.2}
            ]},
            {"name": "Strike", "motion": "Test.Once", "transitions": [
              {"to": "Idle", "exitTime": 1, "duration": 0.1}
            ]},
            {"name": "Counted", "motion": "Test.Once", "transitions": [
              {"to": "Idle", "conditions": [{"parameter": "Count", "less": 3}], "duration": 0}
            ]},
            {"name": "High", "motion": "Test.Loop", "speed": 2, "transitions": [
              {"to": "Idle", "conditions": [{"parameter": "Level", "less": 0.5}], "duration": 0},
              {"to": "Strike", "exitTime": 0.75, "conditions": [{"parameter": "Go", "is": true}], "duration": 0}
            ]}
          ]
        },
        {
          "name": "Upper",
          "mask": ["B"],
          "defaultState": "Empty",
          "states": [
            {"name": "Empty"},
            {"name": "Wave", "motion": "Test.Wave", "transitions": [{"to": "Empty", "exitTime": 1, "duration": 0}]}
          ],
          "anyState": [{"to": "Wave", "conditions": [{"parameter": "Wave"}], "duration": 0}]
        }
      ]
    }
    """;

    public static AnimatorController Controller()
    {
        var errors = new List<string>();
        var c = AnimatorControllerReader.Parse(Json, "Fixture.json", errors);
        // The parser returns null and fills the list on failure, so the message shows what is
        // wrong with the JSON.
        Assert.True(c != null, string.Join("\n", errors));
        return c!;
    }

    /// <summary>An object with bones A and B and an animator running the fixture controller.</summary>
    public static Animator Make(GameRuntime runtime, string name = "Rig")
    {
        var o = runtime.CreateObject(name);
        // The clips and the mask refer to bones by name, so these children must be called A and B.
        runtime.CreateObject("A", o.Transform);
        runtime.CreateObject("B", o.Transform);
        var animator = o.AddComponent<Animator>();
        animator.UseController(Controller());
        return animator;
    }

    public static Transform Bone(Animator a, string name) => a.Transform.Find(name)!;

    /// <summary>Degrees of the bone's turn about x.</summary>
    public static float Pitch(Transform t)
    {
        var q = t.LocalRotation;
        // A turn by t about x has X = sin(t/2) and W = cos(t/2). At 90 degrees both are about
        // 0.707, atan2 gives 45, and doubling gives 90. This holds only for turns about x alone,
        // which is all the clips make.
        return 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg;
    }

    public static void Run(Animator a, float seconds, float step = 1f / 60f)
    {
        // Rounded because the division may land just under a whole number: 0.45 / 0.05 must give 9
        // steps, not 8.
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) a.Advance(step);
    }
}
