using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class SceneLoaderTests
{
    const string Enemy = """
        { "name": "Enemy", "tag": "Enemy", "layer": 8, "id": "self",
          "components": [ { "type": "Ticker", "Speed": 2 }, { "type": "Linker", "Target": "@hand", "Sibling": "@self:Ticker" } ],
          "children": [ { "name": "Hand", "id": "hand", "position": [0.4, 1.2, 0] } ] }
        """;

    [Fact]
    public void A_scene_binds_fields_resolves_references_and_starts_templates_with_overrides()
    {
        // Boss lists a Ticker that the template already has, so its fields are laid over that one;
        // the Waiter is new and gets added. The child entry is matched to the template's Hand by
        // name. Watcher reaches into the finished Boss by id and child path.
        var rt = TestRuntime.WithContent(("templates/Enemy.json", Enemy), ("scenes/Level.json", """
            {
              "environment": { "SkyTop": "#102030" },
              "objects": [
                { "name": "Boss", "template": "Enemy", "id": "boss", "position": [3, 0, 0], "rotation": [0, 90, 0],
                  "components": [ { "type": "Ticker", "Speed": 5 }, { "type": "Waiter" } ],
                  "children": [ { "name": "Hand", "scale": 2 } ] },
                { "name": "Watcher", "components": [ { "type": "Linker", "Target": "@boss/Hand", "Hand": "@boss/Hand",
                    "Many": ["@boss", null], "Record": { "Weight": 1.5, "Anchor": "@boss" }, "Friend": "@boss" } ] }
              ]
            }
            """));
        Assert.True(rt.LoadSceneNow("Level"), string.Join("\n", rt.SceneErrors));
        var boss = rt.Find("Boss")!;
        // Both values come from the template, since the scene entry gives neither.
        Assert.Equal(("Enemy", 8), (boss.Tag, boss.Layer));
        Assert.Equal(5f, boss.GetComponent<Ticker>()!.Speed);               // override of the template's 2
        Assert.Single(boss.Components.OfType<Ticker>());
        Assert.NotNull(boss.GetComponent<Waiter>());                          // added by the scene
        var hand = boss.Transform.Find("Hand")!;
        Assert.Same(hand.Object, boss.GetComponent<Linker>()!.Target);       // the template's own reference
        Assert.Same(boss.GetComponent<Ticker>(), boss.GetComponent<Linker>()!.Sibling);
        Assert.Equal(new Vector3(2, 2, 2), hand.LocalScale);                  // child override by name
        // A second child would mean the scene's Hand was added beside the template's and not
        // merged into it.
        Assert.Equal(1, boss.Transform.ChildCount);
        // Hand sits at (0.4, 1.2, 0) in its parent. Turning 90 degrees about Y takes that to (0,
        // 1.2, -0.4), and the parent's (3, 0, 0) makes it (3, 1.2, -0.4). Hand's own scale of 2
        // does not move it, and the tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(3, 1.2f, -0.4f), hand.Position) < 1e-4f);
        var w = rt.Find("Watcher")!.GetComponent<Linker>()!;
        Assert.Same(hand.Object, w.Target);
        Assert.Same(hand, w.Hand);
        // A null entry keeps its place in the array and is not dropped.
        Assert.Equal(new SceneObject?[] { boss, null }, w.Many);
        Assert.Equal(1.5f, w.Record.Weight);
        Assert.Same(boss, w.Record.Anchor);
        Assert.Same(boss.GetComponent<Linker>(), w.Friend);
        Assert.Equal(Rgba.FromBytes(0x10, 0x20, 0x30), rt.Environment.SkyTop);
    }

    /// <summary>
    /// Pairs of a scene and the start of the error it must cause. The path in the message counts
    /// list entries from 0 and follows the nesting, so a fault in the second object reads
    /// objects[1].
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{ "objects": [ { "components": [ { "type": "Ticker", "Speed": "fast" } ] } ] }""",
          "Bad.json: objects[0].components[0].Speed: expected a number" },
        { """{ "objects": [ {}, { "components": [ { "type": "Nonsense" } ] } ] }""",
          "Bad.json: objects[1].components[0].type: there is no component type named Nonsense" },
        { """{ "objects": [ { "components": [ { "type": "Ticker", "Sped": 1 } ] } ] }""",
          "Bad.json: objects[0].components[0].Sped: Ticker has no field named Sped" },
        { """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""",
          "Bad.json: objects[1].id: the id a is used twice" },
        { """{ "objects": [ { "components": [ { "type": "Linker", "Target": "@ghost" } ] } ] }""",
          "Bad.json: objects[0].components[0].Target: no object has the id ghost" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Linker", "Sibling": "@a" } ] } ] }""",
          "Bad.json: objects[0].components[0].Sibling: Object has no Ticker" },
        { """{ "objects": [ { "id": "a", "components": [ { "type": "Linker", "Hand": "@a/Nope" } ] } ] }""",
          "Bad.json: objects[0].components[0].Hand: @a has no child Nope" },
        { """{ "objects": [ { "name": "X", "position": [1, 2] } ] }""",
          "Bad.json: objects[0].position: expected [x, y, z]" },
        { """{ "objects": [ { "tag": "Hero" } ] }""",
          "Bad.json: objects[0].tag: Hero is not one of the project's tags" },
        { """{ "objects": [ { "layer": 40 } ] }""",
          "Bad.json: objects[0].layer: expected a layer number from 0 to 31 or a layer name" },
        { """{ "objects": [ { "template": "Missing" } ] }""",
          "Bad.json: objects[0].template: there is no template named Missing" },
        { """{ "objects": [ { "colour": "red" } ] }""",
          "Bad.json: objects[0].colour: unknown field" },
        { """{ "objects": [ { "components": [ { "type": "Linker", "Record": { "Weight": true } } ] } ] }""",
          "Bad.json: objects[0].components[0].Record.Weight: expected a number" },
        { """{ "objects": [ { "components": [ { "type": "Linker", "Setting": 1.5 } ] } ] }""",
          "Bad.json: objects[0].components[0].Setting: expected a whole number" },
        { """{ "objects": [ { "children": [ { "components": [ { "type": "Ticker", "Speed": null } ] } ] } ] }""",
          "Bad.json: objects[0].children[0].components[0].Speed: expected a number" },
        { """{ "objects": [ """, "Bad.json: not valid JSON" },
    };

    [Theory, MemberData(nameof(BadScenes))]
    public void Bad_input_fails_the_load_with_the_file_and_the_path(string json, string message)
    {
        using var log = Log.Capture();
        var rt = TestRuntime.WithContent(("scenes/Bad.json", json));
        Assert.False(rt.LoadSceneNow("Bad"));
        // A prefix is enough, because a message may go on with details after it, and other errors
        // may stand beside it.
        Assert.Contains(rt.SceneErrors, e => e.StartsWith(message, StringComparison.Ordinal));
        Assert.Contains("The scene Bad could not be loaded.", log.Lines);
        Assert.Empty(rt.Objects); // nothing half-built is left behind
        rt.Step(0.02f);           // and the runtime goes on
    }

    [Fact]
    public void A_bad_template_is_reported_in_its_own_file()
    {
        var rt = TestRuntime.WithContent(
            ("templates/Broken.json", """{ "name": "B", "components": [ { "type": "Ticker", "Speed": [1] } ] }"""),
            ("scenes/Uses.json", """{ "objects": [ { "template": "Broken" } ] }"""));
        Assert.False(rt.LoadSceneNow("Uses"));
        // The path starts at the template's own root, so it reads components[0] with no objects[0]
        // in front, although the scene brought the template in.
        Assert.Contains("Broken.json: components[0].Speed: expected a number", rt.SceneErrors);
        // CheckAll must find the same fault by itself, and returns its messages instead of leaving
        // them in SceneErrors.
        var all = rt.Loader.CheckAll();
        Assert.Contains("Broken.json: components[0].Speed: expected a number", all);
    }

    [Fact]
    public void Scene_names_cannot_leave_the_scenes_folder()
    {
        var rt = TestRuntime.WithContent();
        // WithContent puts project.json one level above the scenes folder, so this name would lead
        // to a real file if it were simply joined to the path.
        Assert.False(rt.LoadSceneNow("../project"));
        Assert.Contains(rt.SceneErrors, e => e.Contains("there is no scene named ../project"));
    }

    [Fact]
    public void A_requested_load_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var rt = TestRuntime.WithContent(
            ("scenes/One.json", """{ "objects": [ { "name": "Sound", "tag": "sound", "survivesSceneLoad": true, "components": [ { "type": "Ticker" } ] }, { "name": "Level1" } ] }"""),
            ("scenes/Two.json", """{ "objects": [ { "name": "Level2" } ] }"""));
        Assert.True(rt.LoadSceneNow("One"));
        var sound = rt.FindWithTag("sound")!;
        var ticker = sound.GetComponent<Ticker>()!;
        rt.Step(0.02f);
        // Only files the request; the swap comes at the end of the next Step, so code running in
        // that frame still sees the old scene.
        rt.LoadScene("Two");
        Assert.NotNull(rt.Find("Level1")); // not yet
        rt.Step(0.02f);
        Assert.Null(rt.Find("Level1"));
        Assert.NotNull(rt.Find("Level2"));
        // The very same object, not a rebuilt one: Two.json has no Sound of its own.
        Assert.Same(sound, rt.FindWithTag("sound"));
        rt.Step(0.02f);
        // One update for each of the three steps, the one with the swap included, so the survivor
        // neither missed a frame nor ran one twice.
        Assert.Equal(3, ticker.Updates);
        Assert.Equal("Two", rt.SceneName);
    }

    [Fact]
    public void Spawning_a_template_builds_a_fresh_copy_each_time()
    {
        var rt = TestRuntime.WithContent(("templates/Enemy.json", Enemy));
        var t = rt.Content.GetTemplate("Enemy");
        var a = rt.Spawn(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = rt.Spawn(t, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(a, b);
        // Looks at the second copy, because a reference shared between copies would still point at
        // the first one's Hand.
        Assert.Same(b.Transform.Find("Hand")!.Object, b.GetComponent<Linker>()!.Target);
        Assert.Equal(2f, b.Transform.Position.X);
    }

    [Fact]
    public void The_shipped_content_is_valid()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        // Goes through the real scenes and templates, so a mistake in shipped JSON fails here.
        Assert.Empty(rt.Loader.CheckAll());
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("MotorLab")]
    public void Loading_a_scene_over_and_over_without_a_frame_between_keeps_nothing_of_the_old_ones(string scene)
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow(scene));
        // The counts after one load are the baseline. With no Step in between, components of a
        // replaced scene are still waiting for their first frame, so a load that forgot to clear
        // them would raise these numbers with each round.
        int objects = rt.Objects.Count, starting = rt.PendingStartCount, fresh = rt.Physics.FreshCount;
        for (int i = 0; i < 20; i++) Assert.True(rt.LoadSceneNow(scene));
        Assert.Equal(objects, rt.Objects.Count);
        Assert.Equal(starting, rt.PendingStartCount);
        Assert.Equal(fresh, rt.Physics.FreshCount);
        // And the last load plays: every component got its first-frame call exactly once.
        rt.Step(0.02f);
        // One step must empty both waiting lists; an entry left from a replaced scene could keep
        // them above zero.
        Assert.Equal(0, rt.PendingStartCount);
        Assert.Equal(0, rt.Physics.FreshCount);
    }
}
