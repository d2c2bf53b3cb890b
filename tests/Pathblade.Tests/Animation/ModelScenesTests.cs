/*
 * These tests load the demo scenes into a fresh GameRuntime and drive them with fixed steps of a
 * sixtieth of a second, so time passes only as far as each loop steps it. One smoke test watches
 * the captured log and the animators, one checks that posed figures stay put, and one plays the
 * viewer through simulated keys. Scene loading has to succeed before anything is looked up in the
 * runtime.
 */
using Pathblade.Labs;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Animation;

public class ModelScenesTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every scene.
    /// </summary>
    public ModelScenesTests() => Log.ToConsole = false;

    [Theory]
    [InlineData("ModelViewer")]
    [InlineData("ModelLineup")]
    [InlineData("PoseLineup")]
    [InlineData("DragonFlight")]
    [InlineData("EnemyLineup")]
    public void The_model_scenes_load_and_play_without_a_failure(string scene)
    {
        using var log = Log.Capture();
        var runtime = new GameRuntime();
        Assert.True(runtime.LoadSceneNow(scene), string.Join("\n", runtime.SceneErrors));
        // Ninety steps make 1.5 seconds of play, so trouble that shows only once the animations
        // run also reaches the log checked below.
        for (int i = 0; i < 90; i++) runtime.Step(1f / 60f);
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed") || l.Contains("has no"));
        var animators = new List<Animator>();
        runtime.FindObjectsOfType(animators);
        Assert.NotEmpty(animators);
        foreach (var a in animators) Assert.NotNull(a.ControllerDefinition);
    }

    [Fact]
    public void The_pose_lineup_holds_each_figure_in_its_pose()
    {
        var runtime = new GameRuntime();
        Assert.True(runtime.LoadSceneNow("PoseLineup"));
        // After half a second of steps the normalized time must still equal the requested one to
        // four decimals; an animator that kept advancing would fail here.
        for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);
        var previews = new List<AnimationPreview>();
        runtime.FindObjectsOfType(previews);
        Assert.Equal(6, previews.Count);
        foreach (var p in previews)
        {
            var info = p.GetComponent<Animator>()!.GetCurrentStateInfo(0);
            Assert.Equal(p.State, info.Name);
            Assert.Equal(p.NormalizedTime, info.NormalizedTime, 4);
        }
    }

    [Fact]
    public void The_arrow_keys_step_the_viewer_through_every_state()
    {
        using var log = Log.Capture();
        var runtime = new GameRuntime();
        Assert.True(runtime.LoadSceneNow("ModelViewer"));
        runtime.Step(1f / 60f);
        var viewer = runtime.FindObjectOfType<ModelViewer>()!;
        var hero = runtime.Find("Hero")!.GetComponent<Animator>()!;
        var dragon = runtime.Find("Dragon")!.GetComponent<Animator>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < ModelViewer.StateCount; i++)
        {
            // The key is down for one step and then released, so each pass is a new press; the 40
            // further frames, about 0.67 seconds, let a blend settle before the names are read.
            runtime.Input.SetKey(Key.Right, true);
            runtime.Step(1f / 60f);
            runtime.Input.SetKey(Key.Right, false);
            for (int f = 0; f < 40; f++) runtime.Step(1f / 60f);
            // Joins the state names of layers 0 and 1, giving entries such as "Locomotion/Get
            // Hit".
            seen.Add(hero.GetCurrentStateInfo(0).Name + "/" + hero.GetCurrentStateInfo(1).Name);
            Assert.True(hero.GetCurrentStateInfo(0).Name.Length > 0);
        }
        // As many presses as there are states must bring the index round to 0.
        Assert.Equal(0, viewer.Index);
        // Every entry shows a different state or blend, save the blends of Locomotion and the rope.
        Assert.True(seen.Count >= ModelViewer.StateCount - 4, string.Join(", ", seen));
        Assert.Contains("Second Jump/Empty", seen);
        Assert.Contains("Locomotion/Get Hit", seen);

        // The step after each release lets the runtime see the key up before the next press.
        for (int i = 0; i < 3; i++)
        {
            runtime.Input.SetKey(Key.Up, true);
            runtime.Step(1f / 60f);
            runtime.Input.SetKey(Key.Up, false);
            runtime.Step(1f / 60f);
        }
        for (int f = 0; f < 60; f++) runtime.Step(1f / 60f);
        Assert.Equal("Fly", dragon.GetCurrentStateInfo(0).Name);
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed"));
    }
}
