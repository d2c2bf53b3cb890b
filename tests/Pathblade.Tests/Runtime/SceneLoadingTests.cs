/*
 * Checks how scenes are found by name and swapped, both directly and in the background. Each scene
 * holds one object with its own name, so finding that object tells which scene is loaded. Frames
 * are stepped by hand, because queued and background loads move on only inside a step.
 */
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class SceneLoadingTests
{
    /// <summary>
    /// The doubled dollar sign makes only double braces insert a value, so the single braces stay
    /// as JSON. The name goes in unescaped and must hold no quotes or backslashes.
    /// </summary>
    static string Marker(string name) => $$"""{ "objects": [ { "name": "{{name}}" } ] }""";

    [Fact]
    public void A_scene_asked_for_in_another_case_loads_when_no_file_has_the_exact_name()
    {
        var rt = TestRuntime.WithContent(("scenes/GamePlay.json", Marker("Play")), ("scenes/Menu.json", Marker("Menu")), ("scenes/menu.json", Marker("lower menu")));
        Assert.True(rt.LoadSceneNow("Gameplay"));
        Assert.NotNull(rt.Find("Play"));
        Assert.Equal("GamePlay", rt.Content.ResolveSceneName("GAMEPLAY"));
        // An exact name wins over others that differ only by case.
        Assert.True(rt.LoadSceneNow("menu"));
        Assert.NotNull(rt.Find("lower menu"));
        // A name that fits two files only by case fits none.
        Assert.False(rt.LoadSceneNow("MENU"));
        // Followed as a path from the scenes folder, this would lead back to the existing
        // Menu.json; the name is refused all the same.
        Assert.False(rt.Content.SceneExists("../scenes/Menu"));
    }

    [Fact]
    public void A_background_load_waits_at_0_9_until_activation_is_allowed_then_replaces_the_scene()
    {
        var rt = TestRuntime.WithContent(("scenes/A.json", Marker("A")), ("scenes/B.json", Marker("B")));
        Assert.True(rt.LoadSceneNow("A"));
        var op = rt.LoadSceneInBackground("B", allowActivation: false);
        Assert.Equal(0f, op.Progress);
        rt.Step(0.02f);
        Assert.Equal(0.9f, op.Progress);
        for (int i = 0; i < 10; i++) rt.Step(0.02f);
        Assert.False(op.IsDone);
        Assert.NotNull(rt.Find("A"));
        op.AllowSceneActivation = true;
        rt.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        Assert.Null(rt.Find("A"));
        Assert.NotNull(rt.Find("B"));
        Assert.Null(rt.BackgroundLoad);
    }

    [Fact]
    public void A_direct_load_overtakes_a_background_one_and_a_missing_scene_fails_as_any_load_does()
    {
        var rt = TestRuntime.WithContent(("scenes/A.json", Marker("A")), ("scenes/B.json", Marker("B")), ("scenes/C.json", Marker("C")));
        Assert.True(rt.LoadSceneNow("A"));
        var op = rt.LoadSceneInBackground("B", allowActivation: false);
        rt.Step(0.02f);
        // This only queues the load; the next step carries it out and cancels the waiting one.
        rt.LoadScene("C");
        rt.Step(0.02f);
        Assert.True(op.Cancelled);
        Assert.NotNull(rt.Find("C"));
        // Permission given after the cancellation must not bring B in over C.
        op.AllowSceneActivation = true;
        rt.Step(0.02f);
        Assert.NotNull(rt.Find("C"));

        var missing = rt.LoadSceneInBackground("Nowhere");
        rt.Step(0.02f);
        Assert.True(missing.IsDone && missing.Failed);
        Assert.Contains(rt.SceneErrors, e => e.Contains("there is no scene named Nowhere"));
    }
}
