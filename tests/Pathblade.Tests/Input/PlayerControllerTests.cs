/*
 * Steps a small runtime frame by frame and checks which commands the player's controls leave on
 * the character motor. The fixture puts a controller, a switched-off motor and a CommandLatch on
 * one hero; a test sets keys or stick values, steps once, and reads what the latch copied after
 * animation. Facing is read from the motor itself, because the controller writes it there
 * directly. The edge-hanging test instead builds its own world with a running motor, and watches
 * the attack request in the update phase with AttackWatch.
 */
using System.Numerics;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Input;

/// <summary>
/// Stands in for the motor's frame step: takes the raw commands the controls left this frame and clears them, the way
/// the motor latches and clears its input after animation.
/// </summary>
public sealed class CommandLatch : Component
{
    /// <summary>
    /// Has to be set before the first stepped frame, since the frame hook uses it without a null
    /// check.
    /// </summary>
    public CharacterMotor? Motor;
    /// <summary>
    /// These hold the latest frame only: each step overwrites them, so a test has to read them
    /// before it steps again.
    /// </summary>
    public float Movement, Climb;
    public bool Jump, Attack, StandUp;

    /// <summary>
    /// Runs after the update phase, so commands written there in the same frame are already on the
    /// motor. The copy comes first; clearing first would leave nothing to read.
    /// </summary>
    protected internal override void OnAfterAnimation()
    {
        var m = Motor!;
        Movement = m._movementInput;
        Climb = m._climbInput;
        Jump = m._jumpInput;
        Attack = m._wantsToAttack;
        StandUp = m._wantsToStandUp;
        // Zeroing the inputs means that a value seen next frame was sent in that frame. Without
        // it, one press of jump would read as true on every later frame.
        m._movementInput = 0f;
        m._climbInput = 0f;
        m._jumpInput = false;
        m._wantsToAttack = false;
        m._wantsToStandUp = false;
    }
}

public class PlayerControllerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the runtime, hero and held
    /// keys set up here do not carry over to the next case.
    /// </summary>
    readonly GameRuntime rt;
    readonly PlayerController controller;
    readonly CharacterMotor motor;
    readonly CommandLatch latch;

    public PlayerControllerTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        var hero = rt.CreateObject("Hero");
        hero.Tag = "Player";
        controller = hero.AddComponent<PlayerController>();
        motor = hero.AddComponent<CharacterMotor>();
        // The commands are read by the latch below, not by the motor's own frame step.
        motor.Enabled = false;
        // A switched-off motor does not work out its own ground state, so the flags are set by
        // hand. They put the hero on walkable ground, where the controller is allowed to turn it.
        motor._isGrounded = true;
        motor._isOnWalkableSurface = true;
        latch = hero.AddComponent<CommandLatch>();
        latch.Motor = motor;
    }

    /// <summary>
    /// The keys stay down over later frames until a test releases them, so a second step with the
    /// same keys is a hold and not a new press.
    /// </summary>
    void Hold(params Key[] keys)
    {
        foreach (var k in keys) rt.Input.SetKey(k, true);
    }

    [Fact]
    public void The_hero_is_made_the_main_player_every_frame()
    {
        var other = rt.CreateObject("Other");
        var otherMotor = other.AddComponent<CharacterMotor>();
        otherMotor.Enabled = false;

        rt.Step(0.02f);
        Assert.Same(controller.Object, Characters.MainPlayer.Object);
        Assert.Same(motor, Characters.MainPlayer.Motor);

        // Another character takes the main player's place between two frames; a single step has to
        // give it back to the controlled hero.
        Characters.MainPlayer = Characters.Get(other);
        rt.Step(0.02f);
        Assert.Same(controller.Object, Characters.MainPlayer.Object);
    }

    [Fact]
    public void A_controller_without_a_motor_does_nothing_and_reports_nothing()
    {
        using var log = Log.Capture();
        var bare = rt.CreateObject("Bare");
        bare.AddComponent<PlayerController>();
        // The fixture's own controller has a motor and would make its hero the main player, so it
        // is switched off to leave the bare one as the only candidate.
        controller.Enabled = false;
        rt.Step(0.02f);
        rt.Step(0.02f);
        Assert.Null(Characters.MainPlayer.Object);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The stick is turned into whole steps: 0.06 already gives a full 1, while -0.05 still gives 0
    /// and leaves the facing alone. Right wins over left, both between two keys and when the right
    /// key is held against a stick pushed left.
    /// </summary>
    public static TheoryData<Key[], bool, float, float, float, CharacterDirection> Commands => new()
    {
        // keys held, stick deflected?, stick x, stick y → movement, climb, facing (hero starts facing right)
        { new[] { Key.Right }, false, 0f, 0f, 1f, CharacterDirection.Right },
        { new[] { Key.Left }, false, 0f, 0f, -1f, CharacterDirection.Left },
        { new[] { Key.Left, Key.Right }, false, 0f, 0f, 1f, CharacterDirection.Right },
        { new Key[0], true, -1f, 0f, -1f, CharacterDirection.Left },
        { new Key[0], true, 1f, 0f, 1f, CharacterDirection.Right },
        { new Key[0], true, 0.06f, 0f, 1f, CharacterDirection.Right },
        { new Key[0], true, -0.05f, 0f, 0f, CharacterDirection.Right },
        // The stick only counts while it says it is deflected.
        { new Key[0], false, -1f, 0f, 0f, CharacterDirection.Right },
        { new[] { Key.Right }, true, -1f, 0f, 1f, CharacterDirection.Right },
    };

    /// <summary>
    /// The motor is switched off, so a changed facing can only come from the controller. Rows that
    /// expect Right with no movement check that an idle control leaves the starting direction as it
    /// was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Keys_and_stick_give_movement_and_facing(Key[] keys, bool hasMovement, float x, float y, float movement, CharacterDirection facing)
    {
        Hold(keys);
        controller.HasMovement = hasMovement;
        controller.Movement = new Vector2(x, y);
        rt.Step(0.02f);
        Assert.Equal(movement, latch.Movement);
        Assert.Equal(facing, motor.Direction);
    }

    /// <summary>
    /// The threshold matches the sideways one: 0.05 counts as nothing and -0.06 as a full -1. Down
    /// also wins across devices, as the last row shows with the Up key held against a stick pulled
    /// down. The stick's x stays 0, so no sideways movement may appear.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, false, 0f, 1f)]
    [InlineData(new[] { Key.Down }, false, 0f, -1f)]
    [InlineData(new[] { Key.Up, Key.Down }, false, 0f, -1f)]
    [InlineData(new Key[0], true, 1f, 1f)]
    [InlineData(new Key[0], true, 0.05f, 0f)]
    [InlineData(new Key[0], true, -0.06f, -1f)]
    [InlineData(new[] { Key.Up }, true, -1f, -1f)]
    public void Up_and_down_give_the_climb_command_down_winning(Key[] keys, bool hasMovement, float y, float climb)
    {
        Hold(keys);
        controller.HasMovement = hasMovement;
        controller.Movement = new Vector2(0f, y);
        rt.Step(0.02f);
        Assert.Equal(climb, latch.Climb);
        Assert.Equal(0f, latch.Movement);
    }

    /// <summary>
    /// Only the turn depends on the ground. The movement command of -1 goes out in all three cases,
    /// and on a steep slope the hero still faces right while it is sent.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]    // walkable ground
    [InlineData(true, false, false)]  // steep slope: the motor keeps its own facing
    [InlineData(false, false, true)]  // in the air
    public void Facing_follows_the_command_only_on_walkable_ground_or_in_the_air(bool grounded, bool walkable, bool turns)
    {
        motor._isGrounded = grounded;
        motor._isOnWalkableSurface = walkable;
        Hold(Key.Left);
        rt.Step(0.02f);
        Assert.Equal(-1f, latch.Movement);
        Assert.Equal(turns ? CharacterDirection.Left : CharacterDirection.Right, motor.Direction);
    }

    [Fact]
    public void Jump_and_attack_keys_send_once_per_press()
    {
        Hold(Key.Space, Key.D1);
        rt.Step(0.02f);
        Assert.True(latch.Jump);
        Assert.True(latch.Attack);

        // Still held: no new press.
        rt.Step(0.02f);
        Assert.False(latch.Jump);
        Assert.False(latch.Attack);

        rt.Input.SetKey(Key.Space, false);
        // A frame with the key up has to pass, so that holding it again counts as a fresh press.
        rt.Step(0.02f);
        Hold(Key.Space);
        rt.Step(0.02f);
        Assert.True(latch.Jump);
    }

    /// <summary>
    /// Keys and stick are both active here, so anything that leaks past the knocked-down check
    /// shows up in one of the asserts.
    /// </summary>
    [Fact]
    public void A_knocked_down_hero_only_asks_to_stand_up_every_frame()
    {
        motor._isFalling = true;
        Hold(Key.Right, Key.Up, Key.Space, Key.D1);
        controller.HasMovement = true;
        controller.Movement = new Vector2(-1f, 1f);
        for (int frame = 0; frame < 3; frame++)
        {
            rt.Step(0.02f);
            // The latch clears the request after each frame, so finding it true three times in a
            // row means the controller sends it anew every frame.
            Assert.True(latch.StandUp);
            Assert.Equal(0f, latch.Movement);
            Assert.Equal(0f, latch.Climb);
            Assert.False(latch.Jump);
            Assert.False(latch.Attack);
            Assert.Equal(CharacterDirection.Right, motor.Direction);
        }
        // Still the main player while down.
        Assert.Same(motor, Characters.MainPlayer.Motor);
    }

    [Fact]
    public void The_action_button_is_hidden_while_no_action_is_available()
    {
        var button = rt.CreateObject("Action Button");
        controller.ActionUI = button;
        rt.Step(0.02f);
        Assert.False(button.ActiveSelf);
        // The second frame checks that the button stays hidden and is not switched back and forth.
        rt.Step(0.02f);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_attack_key_is_ignored_while_the_hero_hangs_on_an_edge_but_the_attack_button_still_sends()
    {
        // A real hero in a world with a ledge: it jumps at the wall and catches the edge at the lip.
        var world = new Pathblade.Tests.Motor.MotorWorld();
        // This local hides the field of the same name; the fixture's hero and latch play no part
        // in this test.
        var rt = world.Rt;
        world.Ground();
        world.Box("Ledge", new Vector3(3.5f, 1.5f, 0), new Vector3(3, 3, 3));
        var lip = rt.CreateObject("Edge");
        lip.Transform.Position = new Vector3(1.78f, 2.5f, 0);
        var box = lip.AddComponent<BoxCollider>();
        // Centred at height 2.5 and 1 high, the trigger covers heights 2 to 3, so the hero has to
        // jump to reach it.
        box.Size = new Vector3(0.8f, 1f, 3f);
        box.IsTrigger = true;
        lip.AddComponent<Edge>();
        var hero = world.Character("Climber", new Vector3(1.78f, 0.05f, 0), controls: true);
        // Reads the attack request after the controls and the buttons, before the motor's frame step drops it.
        var seen = hero.Object.AddComponent<AttackWatch>();
        seen.Motor = hero;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = rt.CreateObject("Attack Button", canvas.Transform);
        var r = button.AddComponent<UiRect>();
        // Anchored to the lower left corner, the button lies at the same coordinates as the touch
        // sent to it further down.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Position = new Vector2(1150f, 100f);
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>();
        button.AddComponent<TouchAttack>().Motor = hero;
        world.Settle();

        // Standing, the key attacks.
        rt.Input.SetKey(Key.D1, true);
        world.Step();
        rt.Input.SetKey(Key.D1, false);
        Assert.True(seen.Attack);
        // No request from the standing attack may be left over when the jump starts.
        hero._wantsToAttack = false;
        world.Step();

        rt.Input.SetKey(Key.Space, true);
        world.Step();
        rt.Input.SetKey(Key.Space, false);
        // Gives the hero at most 100 frames to catch the edge and hang until the timer passes 0.2.
        // The loop can also end by running out, which is why hanging is asserted afterwards.
        for (int i = 0; i < 100 && !(hero.IsHangingOnEdge && hero._hangTimer > 0.2f); i++) world.Step();
        Assert.True(hero.IsHangingOnEdge);

        rt.Input.SetKey(Key.D1, true);
        world.Step();
        rt.Input.SetKey(Key.D1, false);
        Assert.False(seen.Attack);
        world.Step();

        rt.Input.AddTouch(new Touch(0, new Vector2(1150f, 100f), Vector2.Zero, TouchPhase.Began));
        world.Step();
        rt.Input.ClearTouches();
        // The same request that the key could not make while hanging does arrive from the button,
        // so the block sits in the key handling and not in the motor's flag.
        Assert.True(seen.Attack);
        Assert.True(hero.IsHangingOnEdge);
        // The motor itself drops an attack asked for while hanging.
        Assert.False(hero._wantsToAttack);
    }
}

/// <summary>Notes, each frame, whether the hero's motor holds an attack request once the controls have run.</summary>
public sealed class AttackWatch : Component
{
    public CharacterMotor? Motor;
    public bool Attack;

    /// <summary>
    /// Reads in the update phase, because by the end of the frame the motor may have dropped the
    /// request already. It copies without clearing, so the motor still gets the command.
    /// </summary>
    protected internal override void OnUpdate() => Attack = Motor!._wantsToAttack;
}
