using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Motor;

// Turning about on the spot: the body turns at its rate, and the figure's lean into the turn comes in smoothly, the
// same way round as the body, both ways.
public class TurnAroundTests
{
    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    [Theory]
    [InlineData(CharacterDirection.Right, Key.Left)]
    [InlineData(CharacterDirection.Left, Key.Right)]
    public void A_standing_hero_turns_about_smoothly_both_ways(CharacterDirection facing, Key back)
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0), direction: facing, controls: true);
        world.Settle(60);
        var rt = world.Rt;
        var head = hero._animator!.GetBoneTransform(HumanBone.Head)!;
        // The most a physics step turns the body: its share of what is left, at most the whole reversal.
        float stepLimit = 180f * hero.Walk.TurnSpeed * rt.Time.FixedDeltaTime;

        rt.Input.SetKey(back, true);
        float body = hero.bodyYaw, look = Yaw(head.Forward), sign = 0f, lean = 0f;
        for (int frame = 0; frame < 50; frame++)
        {
            rt.Step(MotorWorld.Frame);
            float turned = MathX.DeltaAngle(body, hero.bodyYaw);
            float looked = MathX.DeltaAngle(look, Yaw(head.Forward));
            if (sign == 0f && turned != 0f)
            {
                sign = MathF.Sign(turned);
                // The lean published before the body moved goes the way the body then goes round.
                Assert.Equal(sign, lean);
            }
            if (frame == 0) lean = MathF.Sign(hero._animator.GetFloat("Turn"));
            Assert.True(MathF.Abs(turned) <= stepLimit + 0.01f, $"frame {frame}: the body turned {turned:0.0} degrees");
            // The figure looks round no faster than the body may turn (a little lead allowed), never back and forth.
            Assert.True(MathF.Abs(looked) <= stepLimit + 4f, $"frame {frame}: the head turned {looked:0.0} degrees");
            Assert.True(looked * sign >= -1f, $"frame {frame}: the head turned back by {looked:0.0} degrees");
            body = hero.bodyYaw;
            look = Yaw(head.Forward);
        }
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(hero.bodyYaw, hero.WalkAngle)), 0f, 1f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(Yaw(head.Forward), hero.WalkAngle)), 0f, 12f);
    }
}
