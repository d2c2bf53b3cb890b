using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// Sliding down and jumping off walls; catching, holding, riding, climbing over and letting go of edges.
public class WallAndEdgeTests
{
    readonly MotorWorld world = new();

    /// <summary>The foot of the ledge's wall, facing the hero coming from the left.</summary>
    const float Face = 2f;
    /// <summary>The lip, half a unit higher than a jump from the ground takes the feet.</summary>
    const float Lip = 3f;
    /// <summary>Standing against the ledge's wall.</summary>
    const float AtFace = Face - 0.22f;

    CharacterMotor Hero(Vector3 at, CharacterDirection direction = CharacterDirection.Right) =>
        world.Character("Hero", at, direction: direction);

    /// <summary>A block from the face three units on, with an edge at its lip whose right axis points into it.</summary>
    Edge Ledge(SceneObject? parent = null)
    {
        var block = world.Box("Ledge", new Vector3(Face + 1.5f, Lip / 2f, 0), new Vector3(3, Lip, 3));
        var o = world.Rt.CreateObject("Edge");
        // Reaching from the hanging hands down past the head of a character standing below, not to it.
        o.Transform.Position = new Vector3(AtFace, Lip - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1f, 3f);
        box.IsTrigger = true;
        var edge = o.AddComponent<Edge>();
        if (parent != null)
        {
            block.Transform.SetParent(parent.Transform);
            o.Transform.SetParent(parent.Transform);
        }
        return edge;
    }

    /// <summary>Jumps from the ground at the ledge's wall and waits until the hero hangs.</summary>
    CharacterMotor HangingHero()
    {
        world.Ground();
        Ledge();
        var hero = Hero(new Vector3(AtFace, 0.05f, 0));
        world.Settle();
        hero.InputJump();
        for (int i = 0; i < 100 && !(hero.IsHangingOnEdge && hero._hangTimer > 0.1f); i++) world.Step();
        Assert.True(hero.IsHangingOnEdge);
        return hero;
    }

    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(-2f, true)]
    public void A_character_slides_down_a_wall_it_faces_only_when_falling_faster_than_one(float fall, bool slides)
    {
        world.Box("Wall", new Vector3(1.5f, 5, 0), new Vector3(1, 10, 3));
        var hero = Hero(new Vector3(0.78f, 4, 0));
        var messages = hero.Object.AddComponent<MotorMessages>();
        var vertical = hero.Object.AddComponent<VerticalSpeed>();
        hero._isGrounded = false;
        hero._body!.Velocity = new Vector3(0, fall, 0);
        world.Step();
        Assert.True(hero.IsOnWall);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), hero._wallNormal) < 1e-4f);
        Assert.Equal(slides, hero._isWallSliding);
        Assert.Equal(slides, messages.Slides.Count > 0);
        if (slides) Assert.Equal(hero.Transform.Position.Y + 0.5f, messages.Slides[^1].Y, 1);

        // On the wall and moving down, gravity is the wall's.
        world.Step();
        Assert.True(hero.IsOnWall);
        Assert.Equal(vertical.Entering - hero.Wall.Gravity * MotorWorld.Frame, vertical.Written, 4);

        // Turned away from it, the character is not on it and falls at full gravity.
        hero.Transform.Rotation = MathX.Yaw(-90f);
        Assert.False(hero.IsOnWall);
        world.Step();
        Assert.True(vertical.Entering < 0f);
        Assert.Equal(vertical.Entering - hero.Air.Gravity * MotorWorld.Frame, vertical.Written, 4);
    }

    [Fact]
    public void A_wall_jump_pushes_away_and_takes_air_control_for_the_jump_time()
    {
        world.Box("Wall", new Vector3(1.5f, 5, 0), new Vector3(1, 10, 3));
        var hero = Hero(new Vector3(0.78f, 4, 0));
        hero._isGrounded = false;
        hero._canDoSecondJump = false;
        hero._body!.Velocity = new Vector3(0, -2f, 0);
        world.Step();
        Assert.True(hero.IsOnWall);
        hero.InputJump();
        world.Frames(2);
        Assert.Equal(CharacterDirection.Left, hero.Direction);
        Assert.Equal(-hero.Wall.JumpStrength, hero._body.Velocity.X, 3);
        Assert.InRange(hero._body.Velocity.Y, 9f, 10f);
        Assert.False(hero._canDoSecondJump);

        // Pressing back towards the wall changes nothing until the jump time has passed.
        int controlled = -1;
        for (int frame = 2; frame < 40 && controlled < 0; frame++)
        {
            hero.InputMovement(1f);
            world.Step();
            if (hero._body.Velocity.X > -hero.Wall.JumpStrength + 0.01f) controlled = frame;
        }
        Assert.InRange(controlled * MotorWorld.Frame, hero.Wall.JumpTime - 0.03f, hero.Wall.JumpTime + 0.05f);
    }

    [Fact]
    public void A_wall_met_well_into_a_wall_jump_gives_air_control_back_at_once()
    {
        // A chimney 1.4 wide: off the right wall, the left one is met after about 0.2 s.
        world.Box("Right Wall", new Vector3(1.5f, 5, 0), new Vector3(1, 10, 3));
        world.Box("Left Wall", new Vector3(-1.1f, 5, 0), new Vector3(1, 10, 3));
        var hero = Hero(new Vector3(0.78f, 4, 0));
        hero._isGrounded = false;
        hero._body!.Velocity = new Vector3(0, -2f, 0);
        world.Step();
        hero.InputJump();
        world.Frames(2);
        Assert.True(hero._wallJumpTimer > 0.4f);
        int frames = 0;
        while (hero._wallJumpTimer > 0f && frames++ < 40) world.Step();
        Assert.True(frames * MotorWorld.Frame < 0.35f, $"air control back after {frames} frames");
        Assert.Same(world.Rt.Find("Left Wall"), hero._wall);
    }

    // (wall-jump time left, sideways command, an edge in reach → air control back, turned to face the wall behind)
    [Theory]
    [InlineData(0.3f, 0f, false, true, true)]
    [InlineData(0.45f, 0f, false, false, false)]  // less than 0.1 s into the jump: the wall just left behind
    [InlineData(0.3f, 1f, false, false, false)]   // a sideways command: nothing is looked for behind
    [InlineData(0.3f, 0f, true, true, false)]     // an edge in reach keeps the facing
    public void A_wall_found_behind_during_a_wall_jump(float timeLeft, float command, bool edgeInReach, bool regains, bool turns)
    {
        world.Box("Wall Behind", new Vector3(-1.5f, 5, 0), new Vector3(1, 10, 3));
        var hero = Hero(new Vector3(-0.78f, 4, 0));
        hero._isGrounded = false;
        hero._body!.Velocity = new Vector3(1f, 2f, 0);
        hero._wallJumpTimer = timeLeft;
        if (edgeInReach)
        {
            var far = world.Rt.CreateObject("Far Edge");
            far.Transform.Position = new Vector3(0, 50, 0);
            far.AddComponent<BoxCollider>().IsTrigger = true;
            hero._edge = far.AddComponent<Edge>();
        }
        hero.InputMovement(command);
        world.Step();
        Assert.Equal(regains, hero._wallJumpTimer <= 0f);
        Assert.Equal(turns ? CharacterDirection.Left : CharacterDirection.Right, hero.Direction);
        if (command == 0f) Assert.Same(world.Rt.Find("Wall Behind"), hero._wall);
        else Assert.Null(hero._wall);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_jump_catches_the_edge_only_once_past_its_start_and_falling_and_holds_the_feet_below_the_lip(float edgeHeight)
    {
        world.Ground();
        var edge = Ledge();
        var hero = Hero(new Vector3(AtFace, 0.05f, 0));
        hero.Climbing.EdgeHeight = edgeHeight;
        var a = hero._animator!;
        world.Settle();
        hero.InputJump();
        bool caughtEarly = false, hungRising = false, hung = false;
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            caughtEarly |= hero._jumpTimer >= 0.1f && hero._edge != null;
            bool hanging = hero.IsHangingOnEdge;
            hungRising |= hanging && !hung && hero._body!.Velocity.Y > 0.01f;
            hung |= hanging;
        }
        Assert.False(caughtEarly);
        Assert.False(hungRising);
        Assert.True(hung);
        Assert.Same(edge, hero._edge);
        Assert.True(hero.IsHangingOnEdge);
        Assert.False(hero.IsOnWall);
        // Held there against gravity: each step sinks it by less than a centimetre before it is put back.
        Assert.InRange(hero.Transform.Position.Y, Lip + edgeHeight - 1.81f, Lip + edgeHeight - 1.8f);
        Assert.True(a.GetBool("IsHangingOnEdge"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hang"));
        Assert.True(hero._hangTimer > 1f);
    }

    [Fact]
    public void Falling_past_an_edge_it_faces_away_from_the_character_is_not_held()
    {
        world.Ground();
        Ledge();
        var hero = Hero(new Vector3(AtFace, 2f, 0), CharacterDirection.Left);
        world.Frames(60);
        Assert.True(hero.IsGrounded);
        Assert.False(hero.IsHangingOnEdge);
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Pressing_into_the_wall_climbs_only_after_half_a_second_and_the_climb_ends_on_top()
    {
        var hero = HangingHero();
        var a = hero._animator!;
        // Pressing in during the first half second of hanging does nothing.
        while (hero._hangTimer < 0.45f)
        {
            hero.InputMovement(1f);
            world.Step();
            Assert.False(hero._isEdgeClimbing);
        }
        float hang = hero.Transform.Position.Y;
        int frames = 0;
        while (!hero._isEdgeClimbing && frames++ < 10)
        {
            hero.InputMovement(1f);
            world.Step();
        }
        Assert.True(hero._isEdgeClimbing);

        // Once the climb plays it rises 1.6 heights over the clip's length, holding no speed of its own.
        frames = 0;
        while (!a.GetCurrentStateInfo(0).IsName("Climb") && frames++ < 10) world.Step();
        float length = a.GetCurrentStateInfo(0).Length;
        Assert.Equal(1f, length, 2);
        float y = hero.Transform.Position.Y;
        world.Step();
        Assert.Equal(1.6f * 1.8f * MotorWorld.Frame / length, hero.Transform.Position.Y - y, 2);
        Assert.Equal(Vector3.Zero, hero._body!.Velocity);

        // The climb ends as the body rises out of the edge's box; still pressing on, the character walks onto the top.
        frames = 0;
        while (hero._isEdgeClimbing && frames++ < 100)
        {
            hero.InputMovement(1f);
            world.Step();
        }
        Assert.InRange(frames * MotorWorld.Frame, 0.5f * length, length);
        world.Frames(20, _ => hero.InputMovement(1f));
        Assert.Null(hero._edge);
        Assert.True(hero.IsGrounded);
        Assert.Equal(Lip, hero.Transform.Position.Y, 1);
        Assert.True(hero.Transform.Position.X > Face);
        Assert.True(hang < Lip - 1f);
    }

    [Fact]
    public void A_jump_off_the_edge_lets_go_and_is_an_edge_jump_until_the_fall()
    {
        var hero = HangingHero();
        var edge = hero._edge!;
        // Letting go of some other edge changes nothing.
        var other = world.Rt.CreateObject("Other Edge");
        other.AddComponent<BoxCollider>().IsTrigger = true;
        hero.Release(other.AddComponent<Edge>());
        Assert.Same(edge, hero._edge);
        Assert.True(hero.IsHangingOnEdge);
        // Hands on the lip: the shield is put away and attack requests are dropped.
        var shield = world.Rt.CreateObject("Shield");
        hero.Shield = shield;
        hero.InputAttack();
        world.Step();
        Assert.False(shield.ActiveSelf);
        Assert.False(hero._wantsToAttack);

        // Taken in the frame after the press, published in the one after that.
        hero.InputJump();
        world.Frames(2);
        Assert.Null(hero._edge);
        Assert.InRange(hero._body!.Velocity.Y, 9f, 10f);
        Assert.True(hero._isEdgeJumping);
        world.Step();
        Assert.True(hero._animator!.GetBool("IsEdgeJumping"));
        Assert.True(shield.ActiveSelf);
        int frames = 0;
        while (hero._body.Velocity.Y >= 0f && frames++ < 60) world.Step();
        world.Step();
        Assert.False(hero._isEdgeJumping);
    }

    [Fact]
    public void Turning_away_drops_the_character_out_of_the_edge_and_lets_go()
    {
        var hero = HangingHero();
        hero.Direction = CharacterDirection.Left;
        world.Frames(60);
        Assert.Null(hero._edge);
        Assert.True(hero.IsGrounded);
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void An_edge_on_a_moving_object_carries_the_hanging_character()
    {
        world.Ground();
        var lift = world.Rt.CreateObject("Lift");
        var body = lift.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var edge = Ledge(lift);
        var hero = Hero(new Vector3(AtFace, 0.05f, 0));
        world.Settle();
        hero.InputJump();
        // Hanging and come to rest under the lip (a catch near the top of the jump first drops to the hanging height).
        var heroBody = hero.Object.GetComponent<RigidBody>()!;
        for (int i = 0; i < 200 && !(hero.IsHangingOnEdge && hero._hangTimer > 0.3f && MathF.Abs(heroBody.Velocity.Y) < 0.01f); i++)
            world.Step();
        Assert.True(hero.IsHangingOnEdge);
        var offset = edge.TopPoint - hero.Transform.Position;

        // Up two units and along the path by two and a half, in a second: the character keeps its place under the lip
        // all along, not trailing behind it.
        for (int i = 0; i < 50; i++)
        {
            lift.Transform.Position += new Vector3(0.05f, 0.04f, 0);
            world.Step();
            Assert.True(hero.IsHangingOnEdge, $"let go at frame {i}");
            var now = edge.TopPoint - hero.Transform.Position;
            // The pull towards the lip on top of the carry puts it at most a frame's travel ahead (left behind, it
            // would trail by four).
            Assert.True(MathF.Abs(now.X - offset.X) < 0.08f && MathF.Abs(now.Y - offset.Y) < 0.05f, $"at frame {i} off by {now - offset}");
        }
        Assert.Equal(Lip + 2f, edge.Top, 3);
    }

    [Fact]
    public void The_edge_corners_lie_on_the_top_of_its_box_along_its_length()
    {
        var o = world.Rt.CreateObject("Edge");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = MathX.Yaw(90f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1f, 4f);
        box.IsTrigger = true;
        var edge = o.AddComponent<Edge>();
        Assert.Equal(2.5f, edge.Top, 4);
        Assert.Equal(new Vector3(1, 2.5f, 3), edge.TopPoint);
        // Yaw 90 turns the box's length (local z) onto x.
        var l = edge.LeftPoint;
        var r = edge.RightPoint;
        Assert.Equal(2.5f, l.Y, 4);
        Assert.Equal(2.5f, r.Y, 4);
        Assert.Equal(4f, MathF.Abs(l.X - r.X), 3);
        Assert.Equal(0f, l.Z - r.Z, 3);
    }

    [Fact]
    public void Catching_hanging_climbing_and_sliding_down_walls_allocate_nothing_per_frame()
    {
        world.Ground();
        Ledge();
        var hero = Hero(new Vector3(AtFace, 0.05f, 0));
        world.Box("Wall", new Vector3(-3f, 5, 0), new Vector3(1, 10, 3));
        var slider = Hero(new Vector3(-2.28f, 6, 0), CharacterDirection.Left);
        // Both carry their swords, as the templates make them: the hero's is put away at the catch and drawn again
        // when it lets go, which switches the sword's trigger volume off and on.
        Assert.NotNull(hero.Weapon);
        Assert.NotNull(slider.Weapon);
        // The first rounds warm every path up, the physics' contact pools among them: the engine keeps a record per
        // contact, island and pair, and makes one whenever more meet at once than ever before, which with contact
        // prediction switched on and off by the motor can first happen in the second round. The third is measured.
        AllocatedOverAClimb(hero, slider);
        AllocatedOverAClimb(hero, slider);
        Assert.Equal(0, AllocatedOverAClimb(hero, slider));
    }

    long AllocatedOverAClimb(CharacterMotor hero, CharacterMotor slider)
    {
        hero.Transform.Position = new Vector3(AtFace, 0.05f, 0);
        slider.Transform.Position = new Vector3(-2.28f, 6, 0);
        hero._body!.Velocity = slider._body!.Velocity = Vector3.Zero;
        world.Settle(5);
        bool hung = false, slid = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        hero.InputJump();
        for (int i = 0; i < 150; i++)
        {
            // Pressing into the wall from the catch until standing on top.
            if (hung && !(hero.IsGrounded && hero.Transform.Position.Y > Lip - 0.1f)) hero.InputMovement(1f);
            world.Step();
            hung |= hero.IsHangingOnEdge;
            slid |= slider._isWallSliding;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // It did all of it: caught the edge, climbed over onto the top, and the other one slid down its wall.
        Assert.True(hung && slid);
        Assert.True(hero.IsGrounded && hero.Transform.Position.Y > Lip - 0.1f);
        return allocated;
    }
}
