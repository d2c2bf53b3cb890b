/*
 * Checks how a level's checkpoints, coin, goal and cut-scene receiver react when something touches
 * them. A test loads a scene through FlowFixture, closes the objective so that game time runs, and
 * teleports a kinematic box into and out of a volume, running frames after a move so that the
 * contact is noticed. Results are read from the saved values in rt.Store, from the objects left in
 * the scene and from the clips the silent audio recorded. The store keeps its values across a
 * respawn, so balances add up over deaths. MessageProbe listens on the dragon in the cut-scene
 * test.
 */
using System.Numerics;
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Flow;

/// <summary>Records the messages its object receives (the dragon's animation stands in here).</summary>
public sealed class MessageProbe : Component
{
    /// <summary>
    /// Kept in order of arrival, because the cut-scene test checks the first entry, the last entry
    /// and the count.
    /// </summary>
    public readonly List<string> Heard = new();

    /// <summary>
    /// The method names are the message names, so renaming one silences it. An entry is the name
    /// and the game time to one decimal, such as "OnAnim 0.1", which is why the asserts compare
    /// just the start of the text.
    /// </summary>
    public void OnAnim() => Heard.Add($"OnAnim {Time.GameTime:0.0}");
    public void Walking() => Heard.Add($"Walking {Time.GameTime:0.0}");
    public void Running() => Heard.Add($"Running {Time.GameTime:0.0}");
    public void Flying() => Heard.Add($"Flying {Time.GameTime:0.0}");
}

public class LevelObjectTests
{
    /// <summary>A box tagged like the hero that the test moves by hand (kinematic, so physics leaves it where put).</summary>
    static SceneObject Walker(GameRuntime rt, Vector3 at, string tag = "Player")
    {
        var o = rt.CreateObject("Walker");
        // The tag decides whether a volume reacts: checkpoints, coin and goal answer to "Player",
        // and the negative tests pass "Pushable" to show that another body is ignored.
        o.Tag = tag;
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        // Gravity stays off as well, so the box does not drop out of the volume in the goal test,
        // which makes the body dynamic.
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.8f, 0.4f);
        return o;
    }

    /// <summary>
    /// Jumps straight to x at height 1 and depth 0, with no travel in between, so volumes lying
    /// between the two places are not touched. The two frames let the physics report the enter or
    /// leave before the caller asserts.
    /// </summary>
    static void MoveTo(GameRuntime rt, SceneObject o, float x)
    {
        o.Transform.Position = new Vector3(x, 1f, 0f);
        rt.Frames(2);
    }

    /// <summary>
    /// Gives a level already in play. The objective has to be closed first, since the world stands
    /// nearly still while it shows and the frames after it would move almost no game time.
    /// </summary>
    static GameRuntime Playing(int checkPoint = 0, int deaths = 0)
    {
        var rt = FlowFixture.Loaded(checkPoint: checkPoint, deaths: deaths);
        rt.Controller().CloseObjective();
        // The hero waits far away; the walker does the touching.
        rt.Hero().SetActive(false);
        rt.Frames(1);
        return rt;
    }

    [Fact]
    public void A_checkpoint_counts_once_on_leaving_however_often_it_is_entered_and_left()
    {
        var rt = Playing();
        var volume = rt.Find("Checkpoint 0.1")!;
        float x = volume.Transform.Position.X;
        var walker = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        rt.Frames(2);
        MoveTo(rt, walker, x);
        Assert.Equal(0, rt.Store.GetInt("CheckPoint"));          // entering does nothing
        MoveTo(rt, walker, x + 3f);
        Assert.Equal(1, rt.Store.GetInt("CheckPoint"));
        var check = volume.GetComponent<CheckPoint>()!;
        // C is 1 while the checkpoint rests after counting and falls back to 0 within 5.1 seconds.
        // The collider is switched off separately and stays off, which is what keeps later passes
        // from counting.
        Assert.Equal(1, check.C);
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        for (int i = 0; i < 3; i++)
        {
            MoveTo(rt, walker, x);
            MoveTo(rt, walker, x - 3f);
        }
        Assert.Equal(1, rt.Store.GetInt("CheckPoint"));
        rt.Seconds(5.1f);
        Assert.Equal(0, check.C);                                 // rested, but the volume stays off
        MoveTo(rt, walker, x);
        MoveTo(rt, walker, x + 3f);
        Assert.Equal(1, rt.Store.GetInt("CheckPoint"));
    }

    [Fact]
    public void Only_the_hero_leaving_counts()
    {
        var rt = Playing();
        float x = rt.Find("Checkpoint 0.2")!.Transform.Position.X;
        // Starts inside the volume, so the move away is a real leave and the tag is the one thing
        // that can stop it from counting.
        var crate = Walker(rt, new Vector3(x, 1f, 0f), tag: "Pushable");
        rt.Frames(2);
        MoveTo(rt, crate, x + 3f);
        Assert.Equal(0, rt.Store.GetInt("CheckPoint"));
    }

    [Fact]
    public void Passing_checkpoints_one_and_two_then_dying_respawns_at_pose_two_and_again_after_the_next_death()
    {
        // Playing is not used here because it switches the hero off, and this hero has to receive
        // "Die".
        var rt = FlowFixture.Loaded();
        rt.Controller().CloseObjective();
        rt.Frames(1);
        var walker = Walker(rt, new Vector3(FlowFixture.PoseX(0, 0), 1f, 0f));
        rt.Frames(2);
        foreach (int k in new[] { 1, 2 })
        {
            float x = rt.Find($"Checkpoint 0.{k}")!.Transform.Position.X;
            MoveTo(rt, walker, x);
            // Two units beyond the centre is already outside, and checkpoints count on leaving;
            // stopping at x would leave the store unchanged.
            MoveTo(rt, walker, x + 2f);
        }
        Assert.Equal(2, rt.Store.GetInt("CheckPoint"));
        for (int death = 1; death <= 2; death++)
        {
            rt.Hero().SendMessage("Die");
            // Just past the three seconds between the death and the respawn.
            rt.Seconds(3.1f);
            Assert.Equal(death, rt.Store.GetInt("Deaths"));
            Assert.Equal(FlowFixture.PoseX(0, 2), rt.Hero().Transform.Position.X, 2);
            Assert.False(rt.Find("Checkpoint 0.2")!.ActiveSelf);
            Assert.True(rt.Find("Checkpoint 0.3")!.ActiveSelf);
            // The respawn loads the scene again and with it the objective, so it must be closed
            // again or the next death's three seconds of game time would hardly pass.
            rt.Controller().CloseObjective();
            rt.Frames(1);
        }
        Assert.Equal(2, rt.Store.GetInt("CheckPoint"));
    }

    [Fact]
    public void A_coin_pays_five_with_its_sound_and_pays_again_after_a_respawn_brings_it_back()
    {
        var rt = Playing();
        var coin = rt.Find("Coin")!;
        float x = coin.Transform.Position.X;
        var walker = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        rt.Frames(2);
        MoveTo(rt, walker, x);
        Assert.Equal(5, rt.Store.GetInt("Coinss"));
        Assert.Null(rt.Find("Coin"));
        Assert.Equal("coin", ((SilentAudio)rt.Audio).Played[^1]);
        // Playing switched the hero off; it is woken so that it can die and bring about the
        // respawn.
        rt.Find("Hero")!.SetActive(true);
        rt.Hero().SendMessage("Die");
        rt.Seconds(3.1f);
        Assert.NotNull(rt.Find("Coin"));
        rt.Controller().CloseObjective();
        rt.Hero().SetActive(false);
        // The respawn puts the scene back as it was loaded, so the hero is put away again and a
        // new box is made. The balance lives in the store: 5 from the first coin plus 5 from the
        // second gives 10.
        var again = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        rt.Frames(2);
        MoveTo(rt, again, x);
        Assert.Equal(10, rt.Store.GetInt("Coinss"));
    }

    /// <summary>
    /// Five more than int.MaxValue - 5 fits exactly, while five more than int.MaxValue - 2 would
    /// overflow by three and has to stop at int.MaxValue instead of wrapping to a negative balance.
    /// The coin is taken in all three cases.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_coin_on_a_balance_at_the_top_of_the_store_leaves_it_there(int before, int after)
    {
        var rt = Playing();
        rt.Store.SetInt("Coinss", before);
        float x = rt.Find("Coin")!.Transform.Position.X;
        var walker = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        rt.Frames(2);
        MoveTo(rt, walker, x);
        Assert.Null(rt.Find("Coin"));
        Assert.Equal(after, rt.Store.GetInt("Coinss"));
    }

    [Fact]
    public void A_coin_without_its_tag_or_touched_by_another_never_pays()
    {
        var rt = Playing();
        var coin = rt.Find("Coin")!;
        float x = coin.Transform.Position.X;
        var crate = Walker(rt, new Vector3(x - 3f, 1f, 0f), tag: "Pushable");
        rt.Frames(2);
        MoveTo(rt, crate, x);
        Assert.NotNull(rt.Find("Coin"));
        // Now the toucher is right and the coin is wrong: without its own tag it neither vanishes
        // nor pays, even for a box tagged as the hero.
        coin.Tag = "Untagged";
        var walker = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        rt.Frames(2);
        MoveTo(rt, walker, x);
        Assert.NotNull(rt.Find("Coin"));
        Assert.Equal(0, rt.Store.GetInt("Coinss"));
    }

    [Fact]
    public void The_goal_stops_the_hero_where_it_arrived_and_completes_the_level()
    {
        var rt = Playing();
        float x = rt.Find("Goal")!.Transform.Position.X;
        var walker = Walker(rt, new Vector3(x - 3f, 1f, 0f));
        var body = walker.GetComponent<RigidBody>()!;
        // Made dynamic on purpose: the box is kinematic from the start, so the goal's stopping it
        // could not be seen otherwise.
        body.IsKinematic = false;
        rt.Frames(2);
        walker.Transform.Position = new Vector3(x, 1f, 0f);
        rt.Frames(2);
        Assert.True(body.IsKinematic);
        // The bonus of 100 is in the store right after the arrival, before the wait for the panel.
        Assert.Equal(100, rt.Store.GetInt("Coinss"));
        rt.Seconds(2.05f);
        Assert.True(rt.Hud("Complete").ActiveSelf);
    }

    /// <summary>
    /// The receiver starts at x -50, clear of the volumes, which stand 10 apart and are 2 wide, so
    /// it is in one at a time. The waypoints lie 970 units from the dragon in all; even at speed 20
    /// that takes over 48 seconds, so the path cannot end during the test.
    /// </summary>
    const string CutScene = """
        { "name": "Dragon", "id": "dragon", "position": [0, 5, 30],
          "components": [ { "type": "MessageProbe" }, { "type": "WaypointPathMover", "enabled": false, "speed": 4, "Waypoints": ["@wp1", "@wp2"] } ] },
        { "name": "Waypoint 1", "id": "wp1", "position": [0, 5, 130] },
        { "name": "Waypoint 2", "id": "wp2", "position": [0, 5, 1000] },
        { "name": "Receiver", "id": "receiver", "position": [-50, 1, 50],
          "components": [ { "type": "RigidBody", "IsKinematic": true, "UseGravity": false }, { "type": "BoxCollider", "Size": [1, 1, 1] },
                          { "type": "cameraCutScene", "dragon": "@dragon" } ] },
        { "name": "Pickup Volume", "tag": "Pickup", "position": [-40, 1, 50], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true } ] },
        { "name": "Ninja Volume", "tag": "ActionNinja", "position": [-30, 1, 50], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true } ] },
        { "name": "Enemy Volume", "tag": "Enemy", "position": [-20, 1, 50], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true } ] },
        { "name": "Second Enemy Volume", "tag": "Enemy", "position": [-10, 1, 50], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true } ] }
        """;

    [Fact]
    public void The_cut_scene_wakes_the_dragon_runs_its_sequence_and_hands_over_three_seconds_after_the_enemy_volume()
    {
        var rt = FlowFixture.Loaded(cutScene: 0, extraObjects: CutScene);
        rt.Controller().CloseObjective();
        rt.Frames(1);
        var receiver = rt.Find("Receiver")!;
        var dragon = rt.Find("Dragon")!;
        var probe = dragon.GetComponent<MessageProbe>()!;
        var mover = dragon.GetComponent<WaypointPathMover>()!;
        double t0 = rt.Time.GameTime;
        // One frame per jump, unlike MoveTo, to keep the timed asserts below close to the moment
        // of contact.
        void Enter(float x)
        {
            receiver.Transform.Position = new Vector3(x, 1, 50);
            rt.Frames(1);
        }
        Enter(-40);
        Assert.Single(probe.Heard);
        Assert.StartsWith("OnAnim", probe.Heard[0]);
        Enter(-30);
        // Entering the ninja volume does not start the mover at once; it is on within 0.3 seconds
        // at the speed of 4 from the scene, and at 20 three seconds later.
        Assert.False(mover.Enabled);
        rt.Seconds(0.3f);
        Assert.True(mover.Enabled);
        Assert.Equal(4f, mover.speed);
        rt.Seconds(3f);
        Assert.Equal(20f, mover.speed);
        Assert.Equal(3, probe.Heard.Count);
        // The dragon began at z 30, so this asks for more than 10 units of travel.
        Assert.True(dragon.Transform.Position.Z > 40f, "the dragon moves along its path");

        Enter(-20);
        // Read one frame after the enemy volume was entered. At 2.9 seconds and a frame the hero
        // is still at its scene pose, and 0.2 seconds later it stands at the start pose, which
        // brackets the three seconds.
        double handOverFrom = rt.Time.GameTime;
        Enter(-10);
        rt.Seconds(2.9f);
        Assert.Equal(0, rt.Store.GetInt("CutScene"));
        Assert.Equal(FlowFixture.ScenePoseX, rt.Hero().Transform.Position.X, 2);
        rt.Seconds(0.2f);
        Assert.Equal(1, rt.Store.GetInt("CutScene"));
        Assert.Equal(FlowFixture.PoseX(0, 0), rt.Hero().Transform.Position.X, 2);
        Assert.InRange(rt.Time.GameTime - handOverFrom, 3.0, 3.2);
        rt.Seconds(3f);
        Assert.StartsWith("Flying", probe.Heard[^1]);
        // The waits add up to 0.3 + 3 + 2.9 + 0.2 + 3 = 9.4 seconds, so game time must have run at
        // full speed throughout.
        Assert.True(rt.Time.GameTime - t0 > 9f);
    }
}
