/*
 * Loads the MotorLab scene into a fresh runtime and checks that the objects found by tag carry the
 * components, layers and values the motor depends on. No frame is stepped, so the values are those
 * present right after loading.
 */
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

public class MotorLabSceneTests
{
    [Fact]
    public void The_motor_lab_and_the_character_templates_load_cleanly()
    {
        Log.ToConsole = false;
        using var log = Log.Capture();
        var rt = new GameRuntime();
        // The collected scene errors become the failure message, so a broken scene names its
        // cause.
        Assert.True(rt.LoadSceneNow("MotorLab"), string.Join("\n", rt.SceneErrors));

        var hero = rt.FindWithTag("Player")!;
        Assert.Equal(CharacterMotor.CharacterLayer, hero.Layer);
        Assert.NotNull(hero.GetComponent<PlayerController>());
        Assert.NotNull(hero.GetComponent<CharacterPlatform>());
        Assert.Equal("Humanoid", hero.GetComponent<Animator>()!.Controller);
        var body = hero.GetComponent<RigidBody>()!;
        Assert.True(body.FreezeRotation);
        // The motor has a Gravity of its own in its air settings, so the body must not add a
        // second pull.
        Assert.False(body.UseGravity);
        var capsule = hero.GetComponent<CapsuleCollider>()!;
        Assert.Equal(1.8f, capsule.Height);

        var enemy = rt.FindWithTag("Enemy")!;
        Assert.Equal(CharacterDirection.Left, enemy.GetComponent<CharacterMotor>()!.Direction);
        Assert.Equal(CharacterMotor.CharacterLayer, enemy.Layer);
        Assert.NotNull(rt.FindWithTag("JumpNinja"));
        Assert.NotNull(rt.FindWithTag("Pushable"));
        Assert.NotNull(rt.FindObjectOfType<Turn>());
    }
}
