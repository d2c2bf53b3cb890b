/*
 * Checks how the saved level and checkpoint count place the hero: its pose, its path yaw and the
 * checkpoint volume that is hidden. FlowFixture loads the scene and supplies the expected
 * positions and the scene's own angle. A table covers five levels by five counts; the other tests
 * take a yaw of several full turns and pairs outside the table.
 */
using System.Numerics;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Flow;

public class HeroPlacementTests
{
    /// <summary>
    /// NaN and infinity can never be real yaws, so they serve as marks. NaN is not equal even to
    /// itself and has to be found with IsNaN.
    /// </summary>
    const float Keep = float.NaN;
    const float None = float.PositiveInfinity;

    // Path yaw by level (first) and checkpoint count; Keep leaves the scene's angle, None places nothing at all.
    public static TheoryData<int, int, float> Table()
    {
        // Rows are checkpoint counts and columns are levels, the reverse of the test's arguments:
        // yaw[3, 1] is 180, for level 1 after three checkpoints.
        float[,] yaw =
        {
            { Keep, Keep, Keep, 90f, Keep },
            { 0f, 90f, 90f, -90f, -90f },
            { 90f, 90f, 90f, 90f, -90f },
            { 90f, 180f, 90f, 1800f, None },
            { 180f, 90f, 0f, 0f, None },
        };
        var data = new TheoryData<int, int, float>();
        for (int c = 0; c < 5; c++)
            for (int level = 0; level < 5; level++) data.Add(level, c, yaw[c, level]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_saved_checkpoint_count_picks_the_pose_the_path_yaw_and_the_volume_to_hide(int level, int c, float yaw)
    {
        var rt = FlowFixture.Loaded(level: level, checkPoint: c);
        var hero = rt.Hero();
        var motor = hero.GetComponent<CharacterMotor>()!;
        bool nothing = float.IsPositiveInfinity(yaw);
        // Keep and None both expect the scene's angle; they differ in the next check, where Keep
        // still moves the hero to the pose.
        Assert.Equal(float.IsNaN(yaw) || nothing ? FlowFixture.SceneAngle : yaw, motor.Angle);
        Assert.Equal(nothing ? FlowFixture.ScenePoseX : FlowFixture.PoseX(level, c), hero.Transform.Position.X, 3);
        // Volumes are numbered from 1, so a count of 0 hides none and a count of 2 hides only the
        // second.
        for (int k = 1; k <= 4; k++)
            Assert.Equal(nothing || k != c, rt.Find($"Checkpoint {level}.{k}")!.ActiveSelf);
    }

    [Fact]
    public void Level_three_after_checkpoint_three_sets_1800_and_the_path_line_lies_as_at_0()
    {
        var rt = FlowFixture.Loaded(level: 3, checkPoint: 3);
        var hero = rt.Hero();
        var motor = hero.GetComponent<CharacterMotor>()!;
        // The angle is stored as given, not reduced: 1800 is five full turns and so points the
        // same way as 0.
        Assert.Equal(1800f, motor.Angle);
        rt.Controller().CloseObjective();
        rt.Input.SetKey(Key.Right, true);
        rt.Seconds(1.5f);
        var start = new Vector3(FlowFixture.PoseX(3, 3), 0, 0);
        // Yaw 0 runs along +z: the hero walked that way and stayed on the line through its pose.
        Assert.True(hero.Transform.Position.Z > start.Z + 1f, $"hero at {hero.Transform.Position}");
        Assert.Equal(start.X, hero.Transform.Position.X, 2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hero.Transform.Forward) < 0.05f);
    }

    [Fact]
    public void A_count_or_a_level_outside_the_table_places_nothing_and_hides_nothing()
    {
        // The pairs step over each end in turn: count too high, count negative, level too high,
        // level negative.
        foreach (var (level, c) in new[] { (0, 5), (2, -1), (5, 1), (-1, 0) })
        {
            var rt = FlowFixture.Loaded(level: level, checkPoint: c);
            Assert.Equal(FlowFixture.ScenePoseX, rt.Hero().Transform.Position.X, 3);
            Assert.Equal(FlowFixture.SceneAngle, rt.Hero().GetComponent<CharacterMotor>()!.Angle);
            foreach (var o in rt.Objects)
                if (o.GetComponent<CheckPoint>() != null) Assert.True(o.ActiveSelf, o.Name);
            rt.Frames(2);
        }
    }
}
