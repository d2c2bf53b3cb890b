using System.Numerics;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Flow;

// A hero may cross any turn of the path, checkpoint or goal at the top of a double jump: the volumes reach higher.
public class JumpingOverVolumesTests
{
    static GameRuntime Load(int level, int checkPoint)
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        rt.Store.SetInt(SavedKeys.SelectedLevelNum, level);
        rt.Store.SetInt(SavedKeys.CheckPoint, checkPoint);
        rt.Store.SetInt(SavedKeys.CutScene, 1);
        Assert.True(rt.LoadSceneNow("GamePlay"), string.Join("\n", rt.SceneErrors));
        return rt;
    }

    public static TheoryData<string> Scenes => new() { "GamePlay", "Sandbox", "MotorLab" };

    // Every volume the hero must pass through, in every scene with such volumes, reaches above the feet at the top of
    // a double jump from the ground under it (4.7 with the defaults), with a step's height to spare.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Turns_checkpoints_and_goals_reach_over_a_double_jump(string scene)
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow(scene), string.Join("\n", rt.SceneErrors));
        var volumes = new List<Component>();
        foreach (var o in rt.Objects)
        {
            if (o.GetComponent<Turn>() is { } t) volumes.Add(t);
            if (o.GetComponent<CheckPoint>() is { } c) volumes.Add(c);
            if (o.GetComponent<MissionWin>() is { } g) volumes.Add(g);
        }
        Assert.NotEmpty(volumes);
        var hits = new RaycastHit[16];
        foreach (var v in volumes)
        {
            var box = v.GetComponent<BoxCollider>()!;
            var bounds = box.Bounds;
            // The ground under the volume: the highest solid surface below its middle.
            int n = rt.Physics.RaycastAll(new Vector3(bounds.Center.X, bounds.Max.Y, bounds.Center.Z), -Vector3.UnitY, 50f, hits);
            float ground = float.MinValue;
            for (int i = 0; i < n; i++)
                if (!hits[i].Collider!.IsTrigger) ground = MathF.Max(ground, hits[i].Point.Y);
            if (ground == float.MinValue) continue;
            Assert.True(bounds.Max.Y > ground + 4.7f + 1f, $"{scene}: {v.GetType().Name} {v.Object.Name} reaches {bounds.Max.Y - ground:F1} above the ground");
            Assert.True(bounds.Min.Y <= ground + 0.01f, $"{scene}: {v.GetType().Name} {v.Object.Name} starts {bounds.Min.Y - ground:F1} above the ground");
        }
    }

    // (level, checkpoint to start from, seconds after the start of the run to jump twice): runs in which the top of
    // the double jump passed over a turn or the goal, and the hero ran on along the old line into the pit.
    [Theory]
    [InlineData(0, 0, 3.1f)]
    [InlineData(1, 1, 4.5f)]
    [InlineData(3, 1, 1.7f)]
    [InlineData(0, 3, 3.9f)]
    [InlineData(3, 3, 2.3f)]
    public void A_double_jump_over_a_turn_or_the_goal_still_takes_it(int level, int checkPoint, float jumpAt)
    {
        var rt = Load(level, checkPoint);
        var p = new ScriptedPlayer(rt);
        p.Press(Key.Enter);
        var motor = p.Motor;
        int frame = 0;
        for (float t = 0f; t < 25f && !p.Controller.IsCompleting; t += FlowFixture.Frame, frame++)
        {
            rt.Input.SetKey(Key.Right, true);
            bool press = MathF.Abs(t - jumpAt) < 0.011f || MathF.Abs(t - jumpAt - 0.4f) < 0.011f;
            // Over what blocks the way, as a player would.
            if (!press && motor.IsGrounded && motor.IsBlocked) press = frame % 2 == 0;
            rt.Input.SetKey(Key.Space, press);
            rt.Step(FlowFixture.Frame);
            Assert.True(motor.IsAlive, $"died at {p.Hero.Transform.Position}, on the line of yaw {motor.Angle}");
        }
        Assert.True(p.Controller.IsCompleting, $"still running at {p.Hero.Transform.Position}");
    }
}
