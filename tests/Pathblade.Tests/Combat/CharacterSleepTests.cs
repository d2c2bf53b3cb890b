using System.Numerics;
using Pathblade.Combat;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Combat;

// Enemies far from the hero sleep, and wake as it comes near, with a gap between the two distances.
public class CharacterSleepTests
{
    readonly EnemyWorld w = new();
    readonly SceneObject hero;
    readonly AIController ai;
    readonly CharacterSleep sleep;

    public CharacterSleepTests()
    {
        // A stand-in hero that the test places freely; the registry takes it as the main player.
        hero = w.Rt.CreateObject("Hero");
        Characters.MainPlayer = new Character { Object = hero };
        ai = w.Enemy("Enemy", 0f);
        sleep = ai.Object.AddComponent<CharacterSleep>();
    }

    void HeroAt(float distance) => hero.Transform.Position = ai.Transform.Position + new Vector3(-distance, 0f, 0f);

    bool Asleep
    {
        get
        {
            bool motorOff = !ai.GetComponent<CharacterMotor>()!.Enabled;
            // Every part follows the motor.
            Assert.Equal(motorOff, !ai.Enabled);
            Assert.Equal(motorOff, !ai.GetComponent<Animator>()!.Enabled);
            Assert.Equal(motorOff, !ai.GetComponent<CapsuleCollider>()!.Enabled);
            var body = ai.GetComponent<RigidBody>()!;
            Assert.Equal(motorOff, body.IsKinematic);
            Assert.Equal(motorOff, !body.DetectCollisions);
            Assert.Equal(motorOff, sleep.IsAsleep);
            return motorOff;
        }
    }

    [Theory]
    [InlineData(30f, true)] // farther than On on the first frame: asleep from the start
    [InlineData(19f, false)]
    public void The_first_frame_puts_a_character_to_sleep_only_beyond_the_waking_distance(float distance, bool asleep)
    {
        HeroAt(distance);
        w.Step();
        Assert.Equal(asleep, Asleep);
    }

    [Theory]
    [InlineData(true, 40f, true)] // between the two distances nothing changes
    [InlineData(false, 40f, false)]
    [InlineData(false, 61f, true)] // beyond Off an awake one sleeps
    [InlineData(true, 59f, true)]
    [InlineData(true, 19f, false)] // within On a sleeping one wakes
    [InlineData(false, 21f, false)]
    public void Between_the_waking_and_sleeping_distances_a_character_keeps_its_state(bool startAsleep, float distance, bool asleep)
    {
        HeroAt(startAsleep ? 30f : 10f);
        w.Frames(3);
        Assert.Equal(startAsleep, Asleep);
        HeroAt(distance);
        w.Frames(3);
        Assert.Equal(asleep, Asleep);
    }

    [Fact]
    public void Without_a_hero_an_awake_character_sleeps_after_its_first_frame_and_wakes_when_one_comes_near()
    {
        Characters.MainPlayer = default;
        w.Step();
        Assert.False(Asleep);
        w.Step();
        Assert.True(Asleep);
        Characters.MainPlayer = new Character { Object = hero };
        HeroAt(5f);
        w.Step();
        Assert.False(Asleep);
        // Woken, it patrols again around where it woke.
        var start = ai.Transform.Position.X;
        w.Frames(60);
        Assert.NotEqual(start, ai.Transform.Position.X);
    }

    [Fact]
    public void A_sleeping_character_holds_still_where_it_fell_asleep()
    {
        HeroAt(30f);
        w.Frames(100);
        Assert.True(Asleep);
        Assert.Equal(0.05f, ai.Transform.Position.Y, 3);
        Assert.Equal(0f, ai.Transform.Position.X, 3);
    }
}
