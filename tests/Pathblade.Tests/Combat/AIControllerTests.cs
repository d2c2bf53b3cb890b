/*
 * Runs AIController in a small physics world stepped frame by frame and checks both what it
 * decides and what it feeds its motor. A test places characters along the x axis, sets a target or
 * a tuning value, steps frames, then reads the controller's state and target together with the
 * movements, directions, jumps and press times recorded by EnemyInputs. Those lists grow frame by
 * frame, so a test about a later stretch must clear a list or remember its length first. Expected
 * positions and times come as ranges, because the enemy slows down gradually and acts on whole
 * frames of 0.02 s.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Combat;

// The enemy AI on the game's own characters: patrol, noticing, closing in, the strike rhythm, single file.
public class AIControllerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the world, its clock and the recorded
    /// inputs start over each time.
    /// </summary>
    readonly EnemyWorld w = new();

    static EnemyInputs Inputs(AIController ai) => ai.GetComponent<EnemyInputs>()!;

    static float X(Component c) => c.Transform.Position.X;

    [Theory]
    [InlineData("order")]
    [InlineData("StopNinja")]
    [InlineData("notice")]
    public void A_preset_target_is_ignored_until_an_order_a_stop_volume_or_the_notice_rule_switches_to_attack(string trigger)
    {
        var hero = w.Hero(0f);
        var ai = w.Enemy("Enemy", 5f);
        ai.Target = hero.Object;
        // Opposite extremes, so the first sampled position replaces both.
        float lowest = float.MaxValue, highest = float.MinValue;
        w.Frames(200, _ =>
        {
            lowest = MathF.Min(lowest, X(ai));
            highest = MathF.Max(highest, X(ai));
        });
        Assert.Equal(AIState.Patrol, ai.State);
        // The preset target is merely unused while patrolling; the controller does not clear it.
        Assert.Same(hero.Object, ai.Target);
        Assert.Empty(Inputs(ai).Presses);
        // It paced its beat (one unit either way, give or take the slowing down) and no further.
        Assert.InRange(lowest, 3.6f, 4.2f);
        // The beat around x = 5 ends at 4 and 6; both ranges allow stopping 0.2 short or
        // overshooting by 0.4.
        Assert.InRange(highest, 5.8f, 6.4f);

        switch (trigger)
        {
            case "order": ai.Attack(hero.Object); break;
            // Centred on the enemy's current x, so the two overlap wherever the patrol has brought
            // it.
            case "StopNinja": w.World.Box("Stop", new Vector3(X(ai), 1f, 0f), new Vector3(3f, 2f, 2f), tag: "StopNinja", trigger: true); break;
            // The enemy is at most 6.4 from the hero here, so a reach of 10 covers it anywhere on
            // its beat.
            case "notice": ai.NoticeDistance = 10f; break;
        }
        // An order switches the state within the call, but the volume and the notice rule need
        // frames to run before they show.
        w.Frames(3);
        Assert.Equal(AIState.Attack, ai.State);
        Assert.Same(hero.Object, ai.Target);
        w.Until(() => X(ai) < 0.8f, 300);
        w.Until(() => Inputs(ai).Presses.Count > 0, 100);
    }

    [Fact]
    public void Closing_in_the_enemy_stops_at_its_gap_and_strikes_after_the_wait_and_then_at_its_rhythm()
    {
        var hero = w.Hero(0f);
        var ai = w.Enemy("Enemy", 3f);
        ai.AttackWait = 0.8f;
        ai.Attack(hero.Object);
        var inputs = Inputs(ai);
        // Radii 0.2 each: the rhythm starts within 0.3 + 0.4 = 0.7, and the enemy keeps 0.1 + 0.4 = 0.5 away.
        double inRangeAt = -1;
        w.Frames(300, _ =>
        {
            // Keeps only the first frame within range; -1 means not reached yet. GameTime is the
            // clock the press times are compared with.
            if (inRangeAt < 0 && Vector3.Distance(ai.Transform.Position, hero.Transform.Position) < 0.7f) inRangeAt = w.Rt.Time.GameTime;
        });
        // It stops walking at its gap and slows to a halt just short of the hero's capsule.
        Assert.InRange(X(ai) - X(hero), 0.38f, 0.62f);
        // Without this, an enemy that never arrived would leave -1 as the start of the wait
        // measured below.
        Assert.True(inRangeAt > 0);
        Assert.True(inputs.Presses.Count >= 5, $"{inputs.Presses.Count} presses");
        // The wait may end up to two frames late: in range at 1.00 s, the first press must fall
        // between 1.799 and 1.841 s. Later presses get one frame of slack.
        Assert.InRange(inputs.Presses[0] - inRangeAt, 0.8 - 0.001, 0.8 + 2 * EnemyWorld.Frame + 0.001);
        for (int i = 1; i < inputs.Presses.Count; i++)
            Assert.InRange(inputs.Presses[i] - inputs.Presses[i - 1], 0.8 - 0.001, 0.8 + EnemyWorld.Frame + 0.001);
        // Standing at its gap it gives no movement, facing the hero.
        Assert.Equal(0f, inputs.Movements[^1]);
        Assert.Equal(CharacterDirection.Left, inputs.Directions[^1]);
    }

    [Fact]
    public void In_single_file_the_rear_enemy_waits_behind_its_ally_and_strikes_only_once_the_way_is_free()
    {
        // The huge health keeps the hero standing under repeated strikes, so a missing press
        // cannot be put down to a dead target.
        var hero = w.Hero(0f, health: 1e9f);
        var front = w.Enemy("Front", 1.5f);
        var rear = w.Enemy("Rear", 2.6f);
        front.Attack(hero.Object);
        rear.Attack(hero.Object);
        // The registry fills on the characters' first frame: from then on the rear one sees its ally.
        w.Frames(2);
        // Before the registry filled, the rear enemy may already have stepped forward, and those
        // movements would break the all-zero check below. Only this list is cleared, so its
        // indexes no longer match the other lists.
        Inputs(rear).Movements.Clear();
        w.Frames(250);

        // Shows that the fight was under way, so the rear enemy's empty list means holding back
        // and not an idle scene.
        Assert.True(Inputs(front).Presses.Count >= 3);
        Assert.Empty(Inputs(rear).Presses);
        Assert.All(Inputs(rear).Movements, m => Assert.Equal(0f, m));
        Assert.InRange(X(rear), 2.5f, 2.7f);
        Assert.Equal(AIState.Attack, rear.State);

        // An enemy behind the rear one, or beside it on the hero's far side, is not in its way: only the front one was.
        front.GetComponent<CharacterMotor>()!.Die();
        w.Until(() => X(rear) < 0.8f, 200);
        w.Until(() => Inputs(rear).Presses.Count > 0, 100);
    }

    [Fact]
    public void An_ally_behind_does_not_hold_the_enemy_back()
    {
        var hero = w.Hero(0f, health: 1e9f);
        var ai = w.Enemy("Enemy", 1.5f);
        var behind = w.Enemy("Behind", 2.5f);
        // Keeps the ally from joining in by itself, so it stays a mere bystander on the side away
        // from the hero.
        behind.AutoNotice = false;
        ai.Attack(hero.Object);
        w.Until(() => X(ai) < 0.65f, 200);
        w.Until(() => Inputs(ai).Presses.Count > 0, 100);
        Assert.Equal(AIState.Patrol, behind.State);
    }

    [Theory]
    [InlineData(-1.0f, -1.5f, "Second")] // both within reach: the later in the registry wins
    [InlineData(-1.5f, -1.0f, "Second")] // whichever is nearer
    [InlineData(-1.0f, -2.5f, "First")] // the second beyond reach
    public void Of_two_opponents_noticed_in_one_frame_the_later_in_registry_order_becomes_the_target(float firstX, float secondX, string expected)
    {
        // Created in name order, which the expected names rely on as the registry order.
        w.World.Character("First", new Vector3(firstX, 0.05f, 0));
        w.World.Character("Second", new Vector3(secondX, 0.05f, 0));
        var ai = w.Enemy("Enemy", 0f);
        ai.NoticeDistance = 2f;
        w.Frames(3);
        Assert.Equal(AIState.Attack, ai.State);
        Assert.Equal(expected, ai.Target!.Name);
    }

    [Fact]
    public void Allies_are_never_noticed()
    {
        var ai = w.Enemy("Enemy", 0f);
        var other = w.Enemy("Other", -3f);
        // A character without a controller on the enemy's side number is its ally too (but not the other's).
        var friend = w.World.Character("Friend", new Vector3(1.5f, 0.05f, 0));
        friend.Object.AddComponent<CharacterSide>();
        // Both components keep their default side, which makes these two allies, while the other
        // enemy has none and so does not share it.
        ai.Object.AddComponent<CharacterSide>();
        w.Frames(150);
        Assert.Equal(AIState.Patrol, ai.State);
        Assert.Equal(AIState.Patrol, other.State);
        Assert.Null(ai.Target);
        // Once near the friend, the other enemy goes for it.
        other.NoticeDistance = 10f;
        w.Frames(2);
        // The first enemy stands between the two, yet the farther friend is chosen, so nearness
        // does not override alliance.
        Assert.Same(friend.Object, other.Target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hit_again_and_again_an_enemy_that_resets_its_rhythm_strikes_back_only_a_wait_after_its_last_reaction(bool reset)
    {
        var hero = w.Hero(0f, health: 1e9f);
        // Already inside the 0.7 at which the rhythm starts, so no walking time blurs the measured
        // wait.
        var ai = w.Enemy("Enemy", 0.6f);
        ai.ResetAttackCounterOnHit = reset;
        ai.Attack(hero.Object);
        var motor = ai.GetComponent<CharacterMotor>()!;
        var inputs = Inputs(ai);
        double lastReaction = -1;
        // A blow every 0.4 s for 4 s, each doing no damage.
        w.Frames(200, f =>
        {
            // Blows land on frames 0, 20 and so on up to 180: ten in all, the last about 3.6 s in.
            if (f % 20 == 0)
                ai.Object.SendMessage("OnHit", new Hit(ai.Transform.Position, Vector3.UnitX, 0f, hero.Object, 0f, 0f));
            if (motor.IsGettingHit) lastReaction = w.Rt.Time.GameTime;
        });
        Assert.True(lastReaction > 3.5);
        if (!reset)
        {
            Assert.True(inputs.Presses.Count >= 3, $"{inputs.Presses.Count} presses");
            return;
        }
        // Blows 0.4 s apart restart a wait of 1 s before it can run out, so no strike gets
        // through.
        Assert.Empty(inputs.Presses);
        w.Frames(100, _ =>
        {
            // The reaction to the last blow may run on into this stretch, and the wait counts from
            // its end.
            if (motor.IsGettingHit) lastReaction = w.Rt.Time.GameTime;
        });
        Assert.NotEmpty(inputs.Presses);
        Assert.InRange(inputs.Presses[0] - lastReaction, 1.0 - 0.001, 1.0 + 2 * EnemyWorld.Frame + 0.001);
    }

    [Fact]
    public void At_each_end_of_its_beat_a_patrolling_enemy_stands_for_one_frame_and_turns_on_the_next()
    {
        var ai = w.Enemy("Enemy", 5f, CharacterDirection.Right);
        ai.PatrolLeft = 1.5f;
        ai.PatrolRight = 1f;
        w.Frames(400);
        var r = Inputs(ai);
        int turns = 0;
        // Stops one short of the end because each turn is judged by the frame before and the frame
        // after it.
        for (int i = 1; i + 1 < r.Movements.Count; i++)
        {
            // A zero movement marks the arrival frame. Two in a row would fail the check on the
            // next movement, which is how the stand is held to a single frame.
            if (r.Movements[i] != 0f) continue;
            turns++;
            bool right = r.Movements[i - 1] > 0f;
            // The frame it arrives: no movement, still facing the way it came; the next: walking back.
            Assert.Equal(right ? CharacterDirection.Right : CharacterDirection.Left, r.Directions[i]);
            Assert.Equal(right ? -1f : 1f, r.Movements[i + 1]);
            Assert.Equal(right ? CharacterDirection.Left : CharacterDirection.Right, r.Directions[i + 1]);
            // The ends are 5 + 1 = 6 and 5 - 1.5 = 3.5; the turn must come on the very frame that
            // reaches or passes one.
            if (right) Assert.True(r.Along[i] >= 6f && r.Along[i - 1] < 6f, $"turned at {r.Along[i]}");
            else Assert.True(r.Along[i] <= 3.5f && r.Along[i - 1] > 3.5f, $"turned at {r.Along[i]}");
        }
        // Guards against a run without turns, in which the loop would check nothing.
        Assert.True(turns >= 4, $"{turns} turns");
    }

    [Fact]
    public void A_patrolling_enemy_hops_over_a_crate_in_its_way()
    {
        w.World.Box("Crate", new Vector3(6f, 0.2f, 0f), new Vector3(0.6f, 0.4f, 2f));
        var ai = w.Enemy("Enemy", 5f, CharacterDirection.Right);
        // Moves the end of the beat to 8, past the crate that spans 5.7 to 6.3, so the enemy has
        // to get across.
        ai.PatrolRight = 3f;
        w.Until(() => X(ai) > 6.6f, 300);
        Assert.Contains(true, Inputs(ai).Jumps);
    }

    [Fact]
    public void A_target_beyond_the_forget_distance_is_given_up_and_the_enemy_patrols_again()
    {
        var hero = w.Hero(0f);
        var ai = w.Enemy("Enemy", 16f);
        ai.Attack(hero.Object);
        w.Frames(2);
        Assert.Equal(AIState.Patrol, ai.State);
        Assert.Null(ai.Target);

        // The same order from about the same distance now holds, so it was the distance limit that
        // ended the first one.
        ai.ForgetDistance = 20f;
        ai.Attack(hero.Object);
        w.Frames(10);
        Assert.Equal(AIState.Attack, ai.State);
        Assert.True(X(ai) < 16f);
    }

    [Fact]
    public void A_target_without_a_motor_is_walked_to_but_never_struck()
    {
        var post = w.Rt.CreateObject("Post");
        var ai = w.Enemy("Enemy", 3f);
        ai.Attack(post);
        w.Frames(250);
        // Closer than the enemy stops before a hero: the post has no capsule whose radius would
        // widen the gap.
        Assert.InRange(X(ai), 0.1f, 0.45f);
        Assert.Empty(Inputs(ai).Presses);
    }

    [Fact]
    public void Orders_with_no_target_and_calming_down_send_the_enemy_back_on_patrol()
    {
        var hero = w.Hero(0f);
        var ai = w.Enemy("Enemy", 3f);
        ai.Attack(hero.Object);
        // Checked without stepping a frame: orders and calming down change the state within the
        // call itself.
        Assert.Equal(AIState.Attack, ai.State);
        ai.CalmDown();
        Assert.Equal(AIState.Patrol, ai.State);
        Assert.Null(ai.Target);
        ai.Attack(null);
        Assert.Equal(AIState.Patrol, ai.State);

        // A target destroyed under it: back to patrol on its next frame.
        var post = w.Rt.CreateObject("Post");
        ai.Attack(post);
        w.Rt.Destroy(post);
        w.Frames(2);
        Assert.Equal(AIState.Patrol, ai.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Knocked_down_the_enemy_does_nothing_but_get_up_when_it_may(bool autoStandUp)
    {
        var ai = w.Enemy("Enemy", 3f, CharacterDirection.Right);
        ai.AutoStandUp = autoStandUp;
        var motor = ai.GetComponent<CharacterMotor>()!;
        w.Frames(10);
        motor.KnockOut(false);
        w.Until(() => motor.IsFalling);
        // Skips the patrol movements recorded before the fall, which are not zero.
        int from = Inputs(ai).Movements.Count;
        w.Frames(150);
        Assert.Equal(!autoStandUp, motor.IsFalling);
        // Checked only for the enemy that stays down, since one that got up is free to walk again.
        if (!autoStandUp) Assert.All(Inputs(ai).Movements.Skip(from), m => Assert.Equal(0f, m));
    }

    [Fact]
    public void A_dead_enemy_gives_its_motor_nothing_even_with_auto_stand_up()
    {
        var ai = w.Enemy("Enemy", 3f, CharacterDirection.Right);
        ai.AutoStandUp = true;
        var motor = ai.GetComponent<CharacterMotor>()!;
        w.Frames(10);
        motor.Die();
        w.Frames(2);
        int from = Inputs(ai).Movements.Count;
        w.Frames(100);
        Assert.True(motor.IsFalling);
        Assert.All(Inputs(ai).Movements.Skip(from), m => Assert.Equal(0f, m));
        // Lying still could also be the dead motor's own doing; the clear flag shows that no
        // request to stand up is pending either.
        Assert.False(motor._wantsToStandUp);
    }
}
