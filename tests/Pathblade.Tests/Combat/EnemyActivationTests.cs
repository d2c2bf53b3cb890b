/*
 * Tests two components that other events set going: OnEnemies, a trigger volume that switches
 * groups of objects on and off when the hero enters, and DragonHandler, which turns messages into
 * animator parameters. The volume test moves real characters through the physics world, so it
 * waits for positions rather than for a fixed time, and drives the hero with a small component
 * that repeats the movement input each frame. The dragon test sends messages and reads the
 * animator before and after it is enabled. Both use the EnemyWorld made anew for each test case.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Combat;

// The volume that wakes a group of enemies as the hero walks in, and the dragon's movement switches.
public class EnemyActivationTests
{
    readonly EnemyWorld w = new();

    [Fact]
    public void Entering_the_volume_wakes_its_group_puts_the_other_away_and_coming_back_wakes_only_the_living()
    {
        var hero = w.Hero(0f);
        var living = w.World.Character("Living", new Vector3(8f, 0.05f, 0), tag: "Enemy");
        var doomed = w.World.Character("Doomed", new Vector3(9f, 0.05f, 0), tag: "Enemy");
        var prop = w.Rt.CreateObject("Banner");
        var behind = w.World.Character("Behind", new Vector3(-6f, 0.05f, 0), tag: "Enemy");
        foreach (var o in new[] { living.Object, doomed.Object, prop }) o.SetActive(false);
        var volume = w.World.Box("Wake Volume", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 3f), trigger: true).AddComponent<OnEnemies>();
        // The null entries in both groups check that an empty slot is passed over, and the banner
        // that an object which is no character is woken like the others.
        volume.Enemies = new SceneObject?[] { living.Object, null, doomed.Object, prop };
        volume.Enemies2 = new SceneObject?[] { behind.Object, null };

        // Another character walking through counts for nothing.
        var stranger = w.World.Character("Stranger", new Vector3(1.5f, 0.05f, 0), tag: "Enemy");
        w.Frames(80, _ => stranger.InputMovement(1f));
        Assert.True(stranger.Transform.Position.X > 3.5f);
        Assert.False(living.Object.ActiveSelf);

        void WalkIn() => w.Until(() => hero.Transform.Position.X > 3f, 200);
        void WalkOut() => w.Until(() => hero.Transform.Position.X < 1f, 200);

        WalkInHolding(hero, WalkIn);
        Assert.True(living.Object.ActiveSelf && doomed.Object.ActiveSelf && prop.ActiveSelf);
        Assert.False(behind.Object.ActiveSelf);

        // One of them dies and the motor puts it away five seconds later; the hero leaves and comes back.
        doomed.Die();
        // 300 frames are 6 s, one second more than the motor needs to put the dead enemy away.
        w.Frames(300);
        Assert.False(doomed.Object.ActiveSelf);
        // Sets the groups back by hand to how they were before the first entry, so that the second
        // one has something to change. The doomed enemy then stays off only because it is dead.
        living.Object.SetActive(false);
        prop.SetActive(false);
        behind.Object.SetActive(true);
        // The hero stands inside the volume, so it must walk out first for the way back to count
        // as entering.
        WalkInHolding(hero, WalkOut, -1f);
        WalkInHolding(hero, WalkIn);
        Assert.True(living.Object.ActiveSelf && prop.ActiveSelf);
        Assert.False(doomed.Object.ActiveSelf);
        Assert.False(behind.Object.ActiveSelf);
    }

    /// <summary>Runs the walk with the hero's movement held on the way.</summary>
    void WalkInHolding(CharacterMotor hero, Action walk, float movement = 1f)
    {
        // Uses the same driver again on later walks; a second one on the hero would give its own
        // input in the same frame.
        var drive = hero.Object.GetComponent<HeldMovement>() ?? hero.Object.AddComponent<HeldMovement>();
        drive.Movement = movement;
        drive.Enabled = true;
        walk();
        // The input ends before the extra 0.6 s, which give the hero time to come to rest before
        // the caller checks anything or turns it round.
        drive.Enabled = false;
        w.Frames(30);
    }

    sealed class HeldMovement : Component
    {
        public float Movement;

        protected internal override void OnUpdate()
        {
            var motor = GetComponent<CharacterMotor>()!;
            motor.Direction = Movement > 0f ? CharacterDirection.Right : CharacterDirection.Left;
            motor.InputMovement(Movement);
        }
    }

    [Theory]
    [InlineData("Walking", true, false, false, "Walk")]
    [InlineData("Running", false, true, false, "Run")]
    [InlineData("Flying", false, false, true, "Fly")]
    public void The_dragon_moves_one_way_at_a_time_once_its_animation_is_switched_on(
        string order, bool walking, bool running, bool flying, string state)
    {
        var dragon = w.Rt.CreateObject("Dragon");
        var animator = dragon.AddComponent<Animator>();
        animator.Controller = "Dragon";
        animator.Enabled = false;
        var handler = dragon.AddComponent<DragonHandler>();
        w.Step();
        // The cut-scene speaks to it by message.
        dragon.SendMessage("Flying");
        // Follows an order to fly, so in the walking and running cases it must also clear the
        // earlier order; in the flying case the order is simply repeated.
        dragon.SendMessage(order);
        Assert.Same(animator, handler.DH);
        Assert.Equal((walking, running, flying), (animator.GetBool("IsWalking"), animator.GetBool("IsRunning"), animator.GetBool("IsFlying")));
        // While the animator is disabled the parameters are already set but the state stays Idle;
        // OnAnim is what lets the order take effect.
        w.Frames(30);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        dragon.SendMessage("OnAnim");
        Assert.True(animator.Enabled);
        w.Frames(40);
        Assert.Equal(state, animator.GetCurrentStateInfo(0).Name);
    }
}
