using Pathblade.Scripting;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

public class LabMoverTests
{
    // One way takes 3 s, each end waits 1 s: (time, share of the way)
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(3.5f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(7.5f, 0f)]
    [InlineData(9.5f, 0.5f)] // the next cycle
    public void Travel_goes_out_waits_comes_back_and_waits(float time, float share)
    {
        Assert.Equal(share, LiftMover.Travel(time, 3f, 1f), 4);
    }

    [Fact]
    public void The_phase_places_the_mover_part_way_through_its_cycle_from_the_start()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var result = rt.Loader.ParseScene("""
            { "objects": [ { "name": "Lift", "position": [0, 1, 0],
              "components": [ { "type": "LiftMover", "Offset": [0, 4, 0], "Duration": 3, "Pause": 1, "Phase": 1.5 } ] } ] }
            """, "test.json");
        Assert.Empty(result.Errors);
        rt.FinishConstruction(result.Roots);
        var lift = result.Roots[0];
        Assert.Equal(3f, lift.Transform.Position.Y, 4); // half way up at once
        rt.Step(0.02f); // components start after the first frame's physics
        rt.Step(0.02f);
        Assert.True(lift.Transform.Position.Y > 3f);
    }
}
