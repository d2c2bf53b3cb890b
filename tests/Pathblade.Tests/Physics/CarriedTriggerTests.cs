using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

/// <summary>
/// A trigger carried by a body (a blade in a hand) is moved every step, slowly, fast, by a teleport, under another body,
/// out from under any body, switched off and on. After every step the queries must find it exactly where it is and
/// nowhere else, and its enter/stay/leave calls must be those its exact box against the posts it passes gives.
/// </summary>
public class CarriedTriggerTests
{
    const float Half = 0.25f;
    const float Height = 5f;
    static readonly Vector3[] Faces = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };

    sealed class Rig
    {
        public readonly PhysicsScene S = new();
        public readonly SceneObject Hand;
        public readonly SceneObject OtherHand;
        public readonly SceneObject Blade;
        public readonly BoxCollider BladeCollider;
        public readonly TriggerLog Log;
        /// <summary>A solid box on a body of its own, kept beside the blade: touching it on one step, clear of it on the next.</summary>
        public readonly SceneObject Runner;
        public readonly List<(string Name, Vector3 Center, Vector3 Half)> Posts = new();
        readonly Collider[] found = new Collider[32];
        readonly RaycastHit[] hits = new RaycastHit[32];

        public Rig()
        {
            Hand = Body("Hand", new Vector3(0f, Height, 0f));
            OtherHand = Body("Other hand", new Vector3(20f, Height, 0f));
            Post("Post A", 3f, 0.5f);
            Post("Post B", 6f, 0.5f);
            Post("Post C", 12f, 0.5f);
            Post("Post D", 20f, 0.5f);
            // Long and deep, far along: met only by a teleport.
            Post("Beam", 50f, new Vector3(20f, 0.5f, 3f));
            Blade = S.Runtime.CreateObject("Blade", Hand.Transform);
            BladeCollider = Blade.AddComponent<BoxCollider>();
            BladeCollider.Size = new Vector3(2f * Half);
            BladeCollider.IsTrigger = true;
            Log = Blade.AddComponent<TriggerLog>();
            Runner = Body("Runner", new Vector3(-10f, Height, 0f));
            Runner.AddComponent<BoxCollider>().Size = Vector3.One;
        }

        public void PutRunner(int step) =>
            Runner.Transform.Position = Blade.Transform.Position + new Vector3(step % 2 == 0 ? 0.6f : 1.4f, 0f, 0f);

        SceneObject Body(string name, Vector3 at)
        {
            var o = S.Runtime.CreateObject(name);
            o.Transform.Position = at;
            var rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            return o;
        }

        void Post(string name, float x, float half) => Post(name, x, new Vector3(half));

        void Post(string name, float x, Vector3 half)
        {
            S.Box(name, new Vector3(x, Height, 0f), 2f * half);
            Posts.Add((name, new Vector3(x, Height, 0f), half));
        }

        bool Carried => BladeCollider.Enabled && Blade.Transform.Parent != null;

        /// <summary>What the blade's box overlaps; a trigger without a body reports nothing against static colliders.</summary>
        public SortedSet<string> Touching()
        {
            var set = new SortedSet<string>(StringComparer.Ordinal);
            if (!BladeCollider.Enabled) return set;
            var c = Blade.Transform.Position;
            var r = Vector3.Abs(c - Runner.Transform.Position);
            if (r.X < 0.5f + Half && r.Y < 0.5f + Half && r.Z < 0.5f + Half) set.Add("Runner");
            if (!Carried) return set;
            foreach (var (name, center, half) in Posts)
            {
                var d = Vector3.Abs(c - center);
                var reach = half + new Vector3(Half);
                if (d.X < reach.X && d.Y < reach.Y && d.Z < reach.Z) set.Add(name);
            }
            return set;
        }

        bool FoundAt(Vector3 point)
        {
            int n = S.World.OverlapSphere(point, 0.02f, found);
            for (int i = 0; i < n; i++)
                if (found[i] == BladeCollider) return true;
            return false;
        }

        bool FoundInBox(Vector3 min, Vector3 max)
        {
            int n = S.World.OverlapBounds(min, max, found);
            for (int i = 0; i < n; i++)
                if (found[i] == BladeCollider) return true;
            return false;
        }

        /// <summary>A ray along z through the point: the distance at which it meets the blade, or -1.</summary>
        float RayThrough(Vector3 point)
        {
            int n = S.World.RaycastAll(point - new Vector3(0f, 0f, 3f), Vector3.UnitZ, 6f, hits, PhysicsWorld.AllLayers);
            for (int i = 0; i < n; i++)
                if (hits[i].Collider == BladeCollider) return hits[i].Distance;
            return -1f;
        }

        /// <summary>Every query agrees the blade is at its object's pose (when switched on) and at none of the other places.</summary>
        public void CheckQueries(string when, IEnumerable<Vector3> elsewhere)
        {
            var c = Blade.Transform.Position;
            bool on = BladeCollider.Enabled;
            Assert.True(on == FoundAt(c), $"{when}: overlap at the blade");
            Assert.True(on == FoundInBox(c - new Vector3(Half * 0.9f), c + new Vector3(Half * 0.9f)), $"{when}: box inside the blade");
            float distance = RayThrough(c);
            if (on) Assert.True(MathF.Abs(distance - (3f - Half)) < 1e-3f, $"{when}: ray through the blade met it at {distance}");
            else Assert.True(distance < 0f, $"{when}: ray through a switched-off blade met it");
            // Just past each face of its box: inside any margin the broad phase may keep around it, but not the blade.
            foreach (var axis in Faces)
            {
                var across = Vector3.One - Vector3.Abs(axis);
                var middle = c + axis * (Half + 0.035f);
                var extent = Vector3.Abs(axis) * 0.015f + across * (Half * 0.5f);
                Assert.False(FoundInBox(middle - extent, middle + extent), $"{when}: box just past its face {axis}");
                Assert.False(FoundAt(c + axis * (Half + 0.04f)), $"{when}: overlap just past its face {axis}");
            }
            foreach (var p in elsewhere)
            {
                if (on && Vector3.Distance(p, c) < 2f * Half) continue;
                Assert.False(FoundAt(p), $"{when}: overlap at {p}, where it is not");
                Assert.True(RayThrough(p) < 0f, $"{when}: ray through {p}, where it is not");
            }
            // Rays that pass over triggers never stop at it.
            if (S.World.Raycast(c + new Vector3(0f, 0f, -3f), Vector3.UnitZ, out var hit, 6f))
                Assert.NotSame(BladeCollider, hit.Collider);
        }
    }

    public enum Move { SlowSweep, FastSweep, Teleport, Reparent, Unparent, SwitchOffAndOn }

    /// <summary>Each move as a list of steps: where the blade is put (local to its parent) before the step, and what else changes.</summary>
    static List<Action<Rig>> Script(Move move)
    {
        var steps = new List<Action<Rig>>();
        void At(float x) => steps.Add(r => r.Blade.Transform.LocalPosition = new Vector3(x, 0f, 0f));
        switch (move)
        {
            case Move.SlowSweep:
                // Across post A at 3 cm a step, back and forth: every step inside any margin kept for it.
                for (int i = 0; i <= 150; i++) At(2f + 0.03f * (i <= 75 ? i : 150 - i));
                break;
            case Move.FastSweep:
                // From 0 to 16 at 0.7 a step: past posts B and C (each overlapped on two steps or less), and back.
                for (int i = 0; i <= 23; i++) At(0.7f * i);
                for (int i = 23; i >= 0; i--) At(0.7f * i + 0.3f);
                break;
            case Move.Teleport:
                At(6f);
                At(6.05f);
                At(40f);
                At(6.1f);
                At(-30f);
                At(12f);
                At(12.02f);
                At(3f);
                break;
            case Move.Reparent:
                At(6f);
                At(6.02f);
                steps.Add(r => { r.Blade.Transform.SetParent(r.OtherHand.Transform, false); r.Blade.Transform.LocalPosition = Vector3.Zero; });
                At(0.05f);
                At(0.1f);
                steps.Add(r => { r.Blade.Transform.SetParent(r.Hand.Transform, false); r.Blade.Transform.LocalPosition = new Vector3(12f, 0f, 0f); });
                At(12.05f);
                At(3f);
                break;
            case Move.Unparent:
                At(6f);
                steps.Add(r => r.Blade.Transform.SetParent(null, true));
                steps.Add(r => r.Blade.Transform.Position = new Vector3(6.2f, Height, 0f));
                steps.Add(r => r.Blade.Transform.Position = new Vector3(12f, Height, 0f));
                steps.Add(r => { r.Blade.Transform.SetParent(r.Hand.Transform, true); r.Blade.Transform.LocalPosition = new Vector3(12.05f, 0f, 0f); });
                At(3f);
                At(3.02f);
                break;
            case Move.SwitchOffAndOn:
                At(6f);
                At(6.02f);
                steps.Add(r => r.BladeCollider.Enabled = false);
                At(12f);
                At(3f);
                steps.Add(r => { r.Blade.Transform.LocalPosition = new Vector3(12.02f, 0f, 0f); r.BladeCollider.Enabled = true; });
                At(12.04f);
                At(6f);
                break;
        }
        return steps;
    }

    [Theory]
    [InlineData(Move.SlowSweep)]
    [InlineData(Move.FastSweep)]
    [InlineData(Move.Teleport)]
    [InlineData(Move.Reparent)]
    [InlineData(Move.Unparent)]
    [InlineData(Move.SwitchOffAndOn)]
    public void A_carried_trigger_is_found_where_it_is_and_reports_on_the_steps_its_box_meets_posts(Move move)
    {
        var r = new Rig();
        r.Blade.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        r.S.Run(2);
        var was = new List<Vector3> { r.Blade.Transform.Position };
        var before = r.Touching();
        int step = 0;
        foreach (var change in Script(move))
        {
            change(r);
            r.PutRunner(step);
            int logged = r.Log.Calls.Count;
            r.S.Run();
            string when = $"{move} step {step++} at {r.Blade.Transform.Position}";
            var now = r.Touching();
            var expected = new List<string>();
            foreach (var p in before) expected.Add((now.Contains(p) ? "stay " : "leave ") + p);
            foreach (var p in now)
                if (!before.Contains(p)) expected.Add("enter " + p);
            expected.Sort(StringComparer.Ordinal);
            var calls = r.Log.Calls.Skip(logged).OrderBy(c => c, StringComparer.Ordinal).ToList();
            Assert.True(expected.SequenceEqual(calls), $"{when}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", calls)}]");
            r.CheckQueries(when, was);
            was.Add(r.Blade.Transform.Position);
            before = now;
        }
        // The sweeps did meet posts, so the calls above were not all empty.
        Assert.Contains(r.Log.Calls, c => c.StartsWith("enter", StringComparison.Ordinal));
    }
}
