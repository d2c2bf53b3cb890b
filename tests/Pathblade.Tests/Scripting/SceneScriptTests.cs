/*
 * Takes scripts through the runtime's scene loader where other tests build them in code. The first
 * tests parse small JSON scenes and check the descriptors, the error texts and the references
 * inside a spawned copy. The last two load the Sandbox and steer the hero with keys, mouse or an
 * input file, then look at gate, door, counter and camera. Input has to be set before the Step
 * that is to see it, and the walking loops are capped so that a stuck hero fails the test and does
 * not hang it.
 */
using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Tests.Input;
using Pathblade.Runtime.UI;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

/// <summary>Scripts written in scene files, and the Sandbox's scripted pieces played as a player would.</summary>
public class SceneScriptTests
{
    const float Frame = 0.02f;

    public SceneScriptTests()
    {
        // A static switch, so it holds for the whole test process and not just for this class.
        Log.ToConsole = false;
    }

    /// <summary>
    /// Roots keep the order of the file: Lamp is 0, Switch is 1. The test for mistakes swaps pieces
    /// of this text by exact match, so a change of spacing or wording here must be repeated in its
    /// rows; otherwise Replace finds nothing and the expected error never appears.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Lamp", "id": "lamp", "children": [ { "name": "Bulb" } ] },
          { "name": "Switch",
            "components": [ { "type": "OnEnter", "AnyCondition": true,
              "Conditions": [
                { "Condition": "HasTag", "Tag": "Player", "Not": true },
                { "Condition": "HasInventory", "Target": { "Target": "Other" }, "Item": { "Name": "Key", "Count": 2 } }
              ],
              "Commands": [
                { "Command": "Disable", "Object": { "Target": "Find", "FindTarget": "Specific", "Object": "@lamp", "Name": "Bulb" } },
                { "Command": "Wait", "Float": 0.5 },
                { "Command": "Cycle", "Object": { "Target": "Tag", "Tag": "Door" }, "CycleTarget": "Out" }
              ] } ] }
        ] }
        """;

    [Fact]
    public void Scene_files_write_scripts_with_the_names_of_their_kinds()
    {
        var rt = new GameRuntime();
        var result = rt.Loader.ParseScene(Scene, "test.json");
        Assert.Empty(result.Errors);
        rt.FinishConstruction(result.Roots);
        var script = result.Roots[1].GetComponent<OnEnter>()!;
        Assert.True(script.AnyCondition);
        Assert.Equal(Condition.HasInventory, script.Conditions[1].Condition);
        Assert.Equal(new InventoryItem("Key", 2), script.Conditions[1].Item);
        Assert.Equal(Target.Find, script.Commands[0].Object.Target);
        Assert.Same(result.Roots[0], script.Commands[0].Object.Object);
        Assert.Equal("Bulb", script.Commands[0].Object.Name);
        Assert.Equal(Command.Wait, script.Commands[1].Command);
        Assert.Equal(CycleTarget.Out, script.Commands[2].CycleTarget);
    }

    /// <summary>
    /// Each row spoils one piece of the scene. The place in the message counts from zero, so
    /// Commands[2].Object.Tagg points at the third command, the Cycle.
    /// </summary>
    [Theory]
    [InlineData("\"Command\": \"Disable\"", "\"Command\": \"Switch off\"", "Commands[0].Command: expected one of Destroy, Enable")]
    [InlineData("\"FindTarget\": \"Specific\"", "\"FindTarget\": \"Other\"", "Commands[0].Object.FindTarget: expected one of Specific, Self, Actor, Tag")]
    [InlineData("\"@lamp\"", "\"@nowhere\"", "Commands[0].Object.Object: no object has the id nowhere")]
    [InlineData("\"Count\": 2", "\"Count\": \"two\"", "Conditions[1].Item.Count: expected a whole number")]
    [InlineData("\"Tag\": \"Door\"", "\"Tagg\": \"Door\"", "Commands[2].Object.Tagg: TargetDesc has no field named Tagg")]
    public void A_mistake_in_a_script_names_the_file_and_the_place(string right, string wrong, string message)
    {
        var rt = new GameRuntime();
        var result = rt.Loader.ParseScene(Scene.Replace(right, wrong), "test.json");
        // One matching error is enough, so the row still passes if the same mistake causes further
        // errors.
        Assert.Contains(result.Errors, e => e.StartsWith("test.json: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_of_a_scripted_object_acts_on_its_own_parts()
    {
        var rt = new GameRuntime();
        var result = rt.Loader.ParseScene("""
            { "objects": [ { "name": "Torch", "id": "torch",
              "components": [ { "type": "OnEnter", "Commands": [ { "Command": "Disable", "Object": { "Target": "Specific", "Object": "@torch/Flame" } } ] } ],
              "children": [ { "name": "Flame" } ] } ] }
            """, "test.json");
        Assert.Empty(result.Errors);
        rt.FinishConstruction(result.Roots);
        var torch = result.Roots[0];
        // Spawn has to point references within the copied tree at the copy's own children. If they
        // still led to the first torch, the copy's script would put out the wrong flame, which the
        // last assertion would catch.
        var copy = rt.Spawn(torch);
        copy.GetComponent<OnEnter>()!.Execute(null);
        Assert.False(copy.Transform.Find("Flame")!.Object.ActiveSelf);
        Assert.True(torch.Transform.Find("Flame")!.Object.ActiveSelf);
    }

    static (GameRuntime rt, CharacterMotor hero) Sandbox()
    {
        var rt = new GameRuntime();
        // The scene's errors serve as the failure message, so a broken scene file shows its
        // reasons and not merely a false result.
        Assert.True(rt.LoadSceneNow("Sandbox"), string.Join("\n", rt.SceneErrors));
        return (rt, rt.FindWithTag("Player")!.GetComponent<CharacterMotor>()!);
    }

    static Cycle CycleOf(GameRuntime rt, string path) => rt.Find(path)!.GetComponent<Cycle>()!;

    [Fact]
    public void In_the_sandbox_the_lever_opens_the_gate_to_the_gem_which_flies_to_its_counter()
    {
        var (rt, hero) = Sandbox();
        var gate = CycleOf(rt, "Gate");
        var handle = CycleOf(rt, "Lever/Handle");
        // The button is switched on and off with what the hero can do, and a lookup without
        // inactive objects would miss it while it is off.
        var button = rt.FindObjectOfType<Pathblade.Input.TouchAction>(includeInactive: true)!.Object;
        var gem = rt.Find("Gem Spot/Gem")!;
        var counter = rt.Find("Controls/Gems")!.GetComponent<UiText>()!;
        // Walks to the lever at about x -3, with 300 frames, or 6 s, as the limit.
        for (int i = 0; i < 300 && hero.Transform.Position.X > -3f; i++)
        {
            rt.Input.SetKey(Key.Left, true);
            rt.Step(Frame);
        }
        rt.Input.SetKey(Key.Left, false);
        for (int i = 0; i < 30; i++) rt.Step(Frame);
        Assert.Equal("Gems: 0", counter.Text);
        Assert.True(button.ActiveSelf, $"hero at {hero.Transform.Position}");

        // The gate stops the way to the gem.
        for (int i = 0; i < 100; i++)
        {
            rt.Input.SetKey(Key.Left, true);
            rt.Step(Frame);
        }
        rt.Input.SetKey(Key.Left, false);
        Assert.InRange(hero.Transform.Position.X, -5.5f, -4.5f);

        // Back at the lever, a click on the action button pulls it: the handle turns, then the gate rises.
        for (int i = 0; i < 100 && hero.Transform.Position.X < -3f; i++)
        {
            rt.Input.SetKey(Key.Right, true);
            rt.Step(Frame);
        }
        rt.Input.SetKey(Key.Right, false);
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.True(button.ActiveSelf);
        rt.Input.MousePosition = button.GetComponent<UiRect>()!.ScreenRect.Center;
        rt.Step(Frame);
        rt.Input.SetMouseButton(0, true);
        rt.Step(Frame);
        rt.Input.SetMouseButton(0, false);
        // The release has not been stepped yet, so the handle has answered the press itself. The
        // gate still has its old goal because it follows only after a delay, which the next 20
        // frames, 0.4 s, outlast.
        Assert.Equal(CycleTarget.Out, handle.Target);
        Assert.Equal(CycleTarget.Home, gate.Target);
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Equal(CycleTarget.Out, gate.Target);
        // Target is only the goal and changes at once; Travel shows how far the gate has really
        // come and needs these frames to reach 1.
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal(1f, gate.Travel);
        Assert.False(button.ActiveSelf); // an open gate offers nothing more

        // Through the gate to the gem: it counts, flies toward the counter and is gone.
        for (int i = 0; i < 200 && SceneObject.Alive(gem) && gem.Transform.Parent != null; i++)
        {
            rt.Input.SetKey(Key.Left, true);
            rt.Step(Frame);
        }
        rt.Input.SetKey(Key.Left, false);
        Assert.Equal(1, hero.GetComponent<CharacterInventory>()!.Count("Gem"));
        // Losing its parent shows that the gem was collected and has begun its flight; the loop
        // above ends on that, while the gem still exists.
        Assert.Null(gem.Transform.Parent);
        Assert.NotNull(gem.GetComponent<MoveTowardsUI>());
        // 80 frames, or 1.6 s, leave time for the flight, after which the gem is destroyed.
        for (int i = 0; i < 80; i++) rt.Step(Frame);
        Assert.False(gem.Exists);
        Assert.Equal("Gems: 1", counter.Text);
    }

    [Fact]
    public void In_the_sandbox_the_door_opens_for_the_hero_and_the_last_stretch_zooms_out()
    {
        var (rt, hero) = Sandbox();
        var door = CycleOf(rt, "Door");
        var camera = rt.FindObjectOfType<PlatformerCamera>()!;
        var input = Autoplay.Load(rt, "SandboxKeyboard.txt");
        // -1 means that the hero has not passed the door yet; it cannot be mistaken for a closed
        // door, whose travel is 0.
        float doorTravelAsHeroPassed = -1f, widest = 0f;
        bool closedAfter = false;
        for (int f = 0; f < 1950; f++)
        {
            Autoplay.Feed(rt, input, Frame);
            rt.Step(Frame);
            var p = hero.Transform.Position;
            // Records the door only in the first frame in which the hero is beyond it; from then
            // on the value is no longer negative and stays as it is.
            if (doorTravelAsHeroPassed < 0f && p.Z < -21f && p.X > 107.5f) doorTravelAsHeroPassed = door.Travel;
            // A closed door counts only after the passage, because it is closed before the hero
            // comes as well.
            if (doorTravelAsHeroPassed >= 0f && door.Travel == 0f) closedAfter = true;
            // Keeps the peak, since the value in the last frame would not show a zoom that had
            // eased back by then.
            widest = MathF.Max(widest, camera.Zoom);
        }
        Assert.Equal(1f, doorTravelAsHeroPassed);
        Assert.True(closedAfter);
        // Confirms that the input carried the hero to the last stretch, without which the zoom
        // range would say little.
        Assert.True(hero.Transform.Position.X > 118f);
        Assert.InRange(widest, 1.3f, 1.4f);
    }
}
