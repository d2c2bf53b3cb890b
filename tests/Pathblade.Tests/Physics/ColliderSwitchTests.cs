using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

/// <summary>Colliders switched off and on again, by their own switch or their object's: a sword put away and drawn.</summary>
public class ColliderSwitchTests
{
    sealed class EnterCounter : Component
    {
        public int Enters;
        public int Leaves;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerLeave(Collider other) => Leaves++;
    }

    public enum Target { StaticBox, Volume, ColliderOfABody, ChildColliderOfABody }

    /// <summary>A floor, a block, a volume around a character, and a floating cart with a board under it.</summary>
    static (PhysicsScene s, Collider target, EnterCounter counter) Yard(Target target)
    {
        var s = new PhysicsScene();
        s.Floor();
        var block = s.Box("Block", new Vector3(-6f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var volume = s.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2f), trigger: true);
        var counter = volume.AddComponent<EnterCounter>();
        s.Character(new Vector3(0f, 0f, 0f));
        var cart = s.Runtime.CreateObject("Cart");
        cart.Transform.Position = new Vector3(6f, 4f, 0f);
        var rb = cart.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var cartBox = cart.AddComponent<BoxCollider>();
        var board = s.Box("Board", new Vector3(6f, 3f, 0f), new Vector3(2f, 0.2f, 1f));
        board.Transform.SetParent(cart.Transform);
        Collider c = target switch
        {
            Target.StaticBox => block.GetComponent<BoxCollider>()!,
            Target.Volume => volume.GetComponent<BoxCollider>()!,
            Target.ColliderOfABody => cartBox,
            _ => board.GetComponent<BoxCollider>()!,
        };
        return (s, c, counter);
    }

    static void Switch(Collider c, bool byObject, bool on)
    {
        if (byObject) c.Object.SetActive(on);
        else c.Enabled = on;
    }

    /// <summary>Where a ray straight down finds the target: its top face.</summary>
    static float TopUnder(PhysicsScene s, Collider c)
    {
        var hits = new RaycastHit[8];
        var above = c.Transform.Position + new Vector3(0f, 3f, 0f);
        int n = s.World.RaycastAll(above, -Vector3.UnitY, 3f, hits);
        for (int i = 0; i < n; i++)
            if (hits[i].Collider == c) return hits[i].Point.Y;
        return float.NaN;
    }

    [Theory]
    [InlineData(Target.StaticBox, false)]
    [InlineData(Target.StaticBox, true)]
    [InlineData(Target.Volume, false)]
    [InlineData(Target.Volume, true)]
    [InlineData(Target.ColliderOfABody, false)]
    [InlineData(Target.ChildColliderOfABody, false)]
    [InlineData(Target.ChildColliderOfABody, true)]
    public void Switching_a_collider_off_and_on_allocates_nothing_and_it_works_again(Target target, bool byObject)
    {
        var (s, c, counter) = Yard(target);
        s.Run(20);
        float top = c.IsTrigger ? 0f : TopUnder(s, c);
        Assert.False(float.IsNaN(top));
        // Warm-up rounds: first calls, the engine's pools, the lists the world keeps.
        for (int i = 0; i < 20; i++)
        {
            Switch(c, byObject, false);
            s.Run();
            Switch(c, byObject, true);
            s.Run();
        }
        int entersBefore = counter.Enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Switch(c, byObject, false);
            s.Run();
            Switch(c, byObject, true);
            s.Run();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Off, it is gone from rays and contacts; on again, it is back where it was.
        Switch(c, byObject, false);
        s.Run();
        if (!c.IsTrigger) Assert.True(float.IsNaN(TopUnder(s, c)));
        Switch(c, byObject, true);
        s.Run();
        if (c.IsTrigger)
        {
            // The character standing inside left at every switch-off and came in again at every switch-on.
            Assert.Equal(101, counter.Enters - entersBefore);
            Assert.Equal(counter.Enters - 1, counter.Leaves);
        }
        else Assert.Equal(top, TopUnder(s, c), 3);
    }

    [Fact]
    public void A_collider_changed_while_off_comes_back_with_its_new_shape_and_owner()
    {
        var s = new PhysicsScene();
        s.Floor();
        var stand = s.Box("Stand", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var box = stand.GetComponent<BoxCollider>()!;
        var crate = s.Crate(new Vector3(0f, 1f, 0f), size: 0.5f);
        s.Run(60);
        Assert.InRange(crate.Transform.Position.Y, 1.239f, 1.261f);
        // Off, made twice as tall, on again before the crate has fallen far: it is lifted onto the taller stand.
        box.Enabled = false;
        box.Size = new Vector3(1f, 2f, 1f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        crate.Transform.Position = new Vector3(0f, 2.5f, 0f);
        box.Enabled = true;
        s.Run(80);
        Assert.InRange(crate.Transform.Position.Y, 2.239f, 2.261f);

        // Off, put under a floating cart, on again: it rides with the cart now.
        var cart = s.Runtime.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 6f, 0f);
        var rb = cart.AddComponent<RigidBody>();
        rb.UseGravity = false;
        int engineBodies = s.World.Engine.RigidBodies.Count;
        box.Enabled = false;
        stand.Transform.SetParent(cart.Transform);
        box.Enabled = true;
        s.Run();
        Assert.Same(rb, box.AttachedRigidBody);
        // Its own engine body, kept while it was off, went when the cart took it.
        Assert.Equal(engineBodies - 1, s.World.Engine.RigidBodies.Count);
        rb.Velocity = new Vector3(0f, 0f, 2f);
        s.Run(10);
        var hits = new RaycastHit[4];
        Assert.Equal(1, s.World.RaycastAll(new Vector3(0f, 4f, 0.4f), -Vector3.UnitY, 4f, hits));
        Assert.Same(box, hits[0].Collider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_a_switched_off_collider_lets_go_of_what_it_kept(bool wholeScene)
    {
        var s = new PhysicsScene();
        int engineBodies = s.World.Engine.RigidBodies.Count;
        var volume = s.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2f), trigger: true);
        var block = s.Box("Block", new Vector3(4f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        s.Run();
        volume.SetActive(false);
        block.GetComponent<BoxCollider>()!.Enabled = false;
        s.Run();
        if (wholeScene) Assert.True(s.Runtime.LoadSceneNow("Empty"), string.Join("\n", s.Runtime.SceneErrors));
        else
        {
            s.Runtime.Destroy(volume);
            s.Runtime.Destroy(block);
            s.Run();
        }
        Assert.Equal(engineBodies, s.World.Engine.RigidBodies.Count);
    }
}
