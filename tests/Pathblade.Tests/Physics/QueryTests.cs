/*
 * Checks the physics world's ray casts, overlap searches and gathering calls against known answers
 * and against one another. Many tests build the same row of colliders with Row and expect names
 * and distances that can be read off its layout. Others run two kinds of query over the same space
 * and demand the same result, down to the float bits where distances are compared. Casts and box
 * searches take in newly added colliders by themselves, while GatherNear and RaycastAmong answer
 * -1 when one is still waiting. A second class measures rays against a single capsule offset from
 * its body.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// A row of things along +x at y = 1: a box (x 1..2), a trigger box (x 3..4, layer 4), a sphere (centre 6,
    /// radius 0.5), a box on layer 9 (x 8..9), a box on the ignore-ray-cast layer (x 10..11) and a capsule lying
    /// along x on a body (x 12..14).
    /// </summary>
    static PhysicsScene Row()
    {
        // The expected names and distances in the tables and tests below follow from these
        // positions, so moving or resizing a thing here means working them out again. Nothing is
        // stepped here; tests that use GatherNear or RaycastAmong run a frame first so that no
        // collider is left waiting.
        var s = new PhysicsScene();
        s.Box("A", new Vector3(1.5f, 1f, 0f), Vector3.One);
        s.Box("Trigger", new Vector3(3.5f, 1f, 0f), Vector3.One, trigger: true, layer: 4);
        var sphere = s.Runtime.CreateObject("Sphere");
        sphere.Transform.Position = new Vector3(6f, 1f, 0f);
        sphere.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Box("Fallen", new Vector3(8.5f, 1f, 0f), Vector3.One, layer: 9);
        s.Box("Hidden", new Vector3(10.5f, 1f, 0f), Vector3.One, layer: ProjectSettings.IgnoreRaycastLayer);
        var cap = s.Runtime.CreateObject("Capsule");
        cap.Transform.Position = new Vector3(12f, 0f, 0f);
        // Kinematic, so the capsule stays where it is in the tests that step the scene.
        cap.AddComponent<RigidBody>().IsKinematic = true;
        var cc = cap.AddComponent<CapsuleCollider>();
        // The offset puts the centre at (13, 1, 0). With a height of 2 along x, caps included, the
        // capsule reaches from x 12 to x 14.
        cc.Center = new Vector3(1f, 1f, 0f);
        cc.Radius = 0.25f;
        cc.Height = 2f;
        cc.Direction = 0;
        return s;
    }

    /// <summary>
    /// The rays start at x = 0, so a distance equals the x of the near face: A's is at 1, giving
    /// A@1. A length of 5.7 passes the sphere's near side at 5.5, and the sphere counts although
    /// the segment ends within it. The last row loses Fallen because layer 9 does not collide with
    /// itself, and gains Hidden because a collision mask does not leave out the ignore-ray-cast
    /// layer.
    /// </summary>
    public static TheoryData<string, float, int, string> Rays => new()
    {
        // name, length, mask (0 = the default mask), expected "name@distance" hits sorted by distance
        { "all default layers", 20f, 0, "A@1 Trigger@3 Sphere@5.5 Fallen@8 Capsule@12" },
        { "every layer", 20f, PhysicsWorld.AllLayers, "A@1 Trigger@3 Sphere@5.5 Fallen@8 Hidden@10 Capsule@12" },
        { "segment ends inside the sphere", 5.7f, 0, "A@1 Trigger@3 Sphere@5.5" },
        { "segment ends just short of a face", 0.99f, 0, "" },
        { "mask without layer 4", 20f, ~(1 << 4) & PhysicsWorld.DefaultRaycastLayers, "A@1 Sphere@5.5 Fallen@8 Capsule@12" },
        { "mask of what a fallen character collides with", 20f, -9, "A@1 Trigger@3 Sphere@5.5 Hidden@10 Capsule@12" },
    };

    /// <summary>The table's mask: 0 is the default ray-cast layers, -9 what a fallen character collides with.</summary>
    static int MaskOf(PhysicsScene s, int mask) => mask switch
    {
        -9 => (int)s.Runtime.Project.CollisionMaskOf(9),
        0 => PhysicsWorld.DefaultRaycastLayers,
        _ => mask,
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_cast_all_returns_every_collider_crossed_with_distance_point_and_normal(string why, float length, int mask, string expected)
    {
        var s = Row();
        mask = MaskOf(s, mask);
        var hits = new RaycastHit[16];
        var origin = new Vector3(0f, 1f, 0f);
        // The direction has length 2, yet the distances must come out in world units: A at 1, not
        // at 0.5.
        int n = s.World.RaycastAll(origin, new Vector3(2f, 0f, 0f), length, hits, mask);
        // Sorted by distance so that the comparison does not depend on the order in which the cast
        // fills the buffer.
        var got = hits.Take(n).OrderBy(h => h.Distance).ToList();
        Assert.Equal(expected, string.Join(" ", got.Select(h => $"{h.Collider.Name}@{MathF.Round(h.Distance, 3)}")));
        foreach (var h in got)
        {
            // The ray runs through the middle of the row, so it meets even the sphere and the
            // capsule's end cap head on, and the normal is -X throughout.
            Assert.Equal(-1f, h.Normal.X, 3);
            Assert.Equal(0f, h.Normal.Y, 3);
            Assert.True(Vector3.Distance(origin + Vector3.UnitX * h.Distance, h.Point) < 1e-4f, why);
            Assert.Equal(h.Collider.Name == "Trigger", h.Collider.IsTrigger);
        }
    }

    [Fact]
    public void Normals_follow_the_face_hit_on_turned_and_scaled_colliders()
    {
        var s = new PhysicsScene();
        // A box turned 45° about z: a ray straight down meets its upper-left face.
        var turned = s.Box("Turned", new Vector3(0f, 0f, 0f), Vector3.One, turnZDegrees: 45f);
        var scaled = s.Box("Scaled", new Vector3(5f, 0f, 0f), Vector3.One);
        scaled.Transform.LocalScale = new Vector3(1f, 4f, 1f);
        // The scale was set after the collider was added and this test runs no step, so the change
        // is brought into the world by hand before the rays.
        s.World.SyncTransforms();
        var hits = new RaycastHit[4];
        int n = s.World.RaycastAll(new Vector3(-0.2f, 5f, 0f), -Vector3.UnitY, 10f, hits);
        Assert.Equal(1, n);
        // The turned box's upper-left face leans 45 degrees, so its normal is (-0.707, 0.707, 0).
        Assert.Equal(MathF.Sqrt(0.5f), hits[0].Normal.Y, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hits[0].Normal.X, 3);
        // The top corner is at y = 0.707 and the face drops one unit per unit of x, so at x = -0.2
        // it is at 0.507 and the ray from y = 5 travels 4.493.
        Assert.Equal(5f - (MathF.Sqrt(0.5f) - 0.2f), hits[0].Distance, 3);
        n = s.World.RaycastAll(new Vector3(5f, 5f, 0f), -Vector3.UnitY, 10f, hits);
        Assert.Equal(1, n);
        // Four times as high, the box reaches up to y = 2, which leaves 3 of the 5 units.
        Assert.Equal(3f, hits[0].Distance, 3);
        Assert.Equal(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 1f)).Max, scaled.GetComponent<BoxCollider>()!.Bounds.Max);
        _ = turned;
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it_but_sees_what_lies_beyond()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        s.Run(5);
        var hits = new RaycastHit[4];
        // The ray starts 1.5 above the feet, within the character, and is 3 long, so it ends well
        // below the floor's top. One hit means the character's own capsule was left out and the
        // floor was still seen.
        int n = s.World.RaycastAll(ch.Transform.Position + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, 3f, hits);
        Assert.Equal(1, n);
        Assert.Equal("Floor", hits[0].Collider.Name);
        Assert.True(s.World.Raycast(ch.Transform.Position + new Vector3(0f, 1.5f, 0f), Vector3.UnitX, out _, 10f) == false);
    }

    [Fact]
    public void The_single_hit_ray_finds_the_nearest_and_skips_triggers_unless_asked()
    {
        var s = Row();
        // The origin lies in the gap between A, which ends at x 2, and the trigger, which begins
        // at x 3. The sphere's near side at 5.5 is then 3 away, and the trigger is nearer but only
        // reported on request.
        var origin = new Vector3(2.5f, 1f, 0f);
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Sphere", hit.Collider.Name);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(new Vector3(5.5f, 1f, 0f), hit.Point);
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, out hit, 20f, hitTriggers: true));
        Assert.Equal("Trigger", hit.Collider.Name);
        // 2.9 falls just short of the sphere at distance 3, and the trigger in between does not
        // count as a hit.
        Assert.False(s.World.Raycast(origin, Vector3.UnitX, out _, 2.9f));
        // Starting at x 9.5, the ray passes Hidden at 10 to 11, whose layer is not in the default
        // mask, and meets the capsule. That is the row's only collider on a body, so it is the one
        // that can prove Body is filled in.
        Assert.True(s.World.Raycast(new Vector3(9.5f, 1f, 0f), Vector3.UnitX, out hit, 20f));
        Assert.Equal("Capsule", hit.Collider.Name);
        Assert.Same(hit.Collider.AttachedRigidBody, hit.Body);
        Assert.NotNull(hit.Body);
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_box_search_then_one_ray_per_collider_finds_what_ray_cast_all_finds(string why, float length, int mask, string expected)
    {
        var s = Row();
        mask = MaskOf(s, mask);
        var origin = new Vector3(0f, 1f, 0f);
        var end = origin + Vector3.UnitX * length;
        var near = new Collider[16];
        // The two ends are sorted into corners, since OverlapBounds finds nothing when a minimum
        // exceeds its maximum. The ray runs along x, so this box has no thickness in y and z and
        // must still find what it crosses. The mask is applied here, as the single-collider ray
        // below takes none.
        int n = s.World.OverlapBounds(Vector3.Min(origin, end), Vector3.Max(origin, end), near, mask);
        var got = new List<(string, float)>();
        // The search can return things the segment does not meet, so the ray decides. Unlike the
        // single-hit cast, this overload reports a trigger without being asked, which the table's
        // Trigger@3 depends on.
        for (int i = 0; i < n; i++)
            if (s.World.Raycast(near[i], origin, new Vector3(3f, 0f, 0f), length, out var hit))
            {
                Assert.Same(near[i], hit.Collider);
                got.Add((hit.Collider.Name, MathF.Round(hit.Distance, 3)));
            }
        Assert.Equal(expected, string.Join(" ", got.OrderBy(h => h.Item2).Select(h => $"{h.Item1}@{h.Item2}")));
        _ = why;
    }

    /// <summary>The hits as comparable text, sorted: which collider, and the exact distance, point and normal.</summary>
    static List<string> Exact(RaycastHit[] hits, int n)
    {
        var l = new List<string>();
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            // The distance is written as its raw bits and the vectors in round-trip form, so a
            // difference in the last bit of a result shows up as different text.
            l.Add($"{h.Collider!.Name} {BitConverter.SingleToInt32Bits(h.Distance)} {h.Point.X:R} {h.Point.Y:R} {h.Point.Z:R} {h.Normal.X:R} {h.Normal.Y:R} {h.Normal.Z:R}");
        }
        // Two queries may report the same hits in a different order; sorting leaves only their
        // content to compare.
        l.Sort(StringComparer.Ordinal);
        return l;
    }

    [Fact]
    public void Rays_against_gathered_colliders_find_exactly_what_casts_find()
    {
        var s = Row();
        // A turned box and a character standing among the row, so rays meet slanted faces and a capsule upright.
        s.Box("Slant", new Vector3(4.5f, 0.5f, 0.4f), new Vector3(1f, 0.6f, 1f), turnZDegrees: 30f);
        var walker = s.Character(new Vector3(7f, 0f, 0f), "Walker");
        s.Run();
        var min = new Vector3(-1f, -0.5f, -2f);
        var max = new Vector3(16f, 3f, 2f);
        var near = new Collider[32];
        int gathered = s.World.OverlapBounds(min, max, near, PhysicsWorld.AllLayers);
        // At least the row's six colliders, the slanted box and the walker must be there. Staying
        // below the buffer's length proves that the search did not stop because it ran out of
        // room, which would leave RaycastAmong without some of the colliders.
        Assert.InRange(gathered, 8, near.Length - 1);
        var among = new RaycastHit[16];
        var cast = new RaycastHit[16];
        // The last direction is not of unit length, so both calls must scale it the same way.
        var directions = new[] { Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, -0.3f, 0.2f)), new Vector3(-2f, 1f, 0f) };
        var masks = new[] { PhysicsWorld.DefaultRaycastLayers, PhysicsWorld.AllLayers, ~(1 << 4) };
        int rays = 0, hitsSeen = 0;
        for (float x = -0.5f; x < 15.5f; x += 0.37f)
        for (float y = 0.05f; y < 2.5f; y += 0.41f)
        foreach (var d in directions)
        foreach (float length in new[] { 0.3f, 1.2f, 4f })
        foreach (int mask in masks)
        foreach (var exclude in new SceneObject?[] { null, walker })
        {
            var origin = new Vector3(x, y, 0.1f);
            var end = origin + Vector3.Normalize(d) * length;
            // Skips segments that leave the gathered box: a cast could meet something out there
            // that the gathered list lacks, and a difference would prove nothing. Taking the
            // larger of the segment's minimum and the box's changes nothing only when the
            // segment's is already inside, and likewise for the maximum.
            if (Vector3.Min(origin, end) != Vector3.Max(Vector3.Min(origin, end), min) || Vector3.Max(origin, end) != Vector3.Min(Vector3.Max(origin, end), max)) continue;
            int a = s.World.RaycastAmong(near, gathered, origin, d, length, among, mask, exclude);
            // RaycastAmong is held against RaycastAll when nothing is excluded and against
            // RaycastSolid when the walker is, so its exclude argument also has to select the
            // matching behaviour.
            int c = exclude == null ? s.World.RaycastAll(origin, d, length, cast, mask) : s.World.RaycastSolid(origin, d, length, cast, mask, exclude);
            Assert.Equal(Exact(cast, c), Exact(among, a));
            rays++;
            hitsSeen += c;
        }
        // Guards against a loop that compares nothing: with too many segments skipped or too few
        // hits, equal empty lists would pass.
        Assert.True(rays > 1000 && hitsSeen > 500, $"{rays} rays, {hitsSeen} hits");
    }

    static List<string> Names(Collider[] found, int n)
    {
        var l = new List<string>();
        // The hash code is added to the name to help tell colliders with the same name apart.
        for (int i = 0; i < n; i++) l.Add($"{found[i].Name}#{found[i].GetHashCode()}");
        l.Sort(StringComparer.Ordinal);
        return l;
    }

    [Fact]
    public void Gathering_near_a_place_finds_what_the_broad_phase_search_finds_as_things_move_come_and_go()
    {
        var s = Row();
        s.Floor();
        // Things bigger than a few bins, and a crowd of small ones spread over several.
        s.Box("Long wall", new Vector3(20f, 1f, 3f), new Vector3(40f, 2f, 0.5f));
        // The pebbles run from x -3 to 23.1 in three heights and five depths, and every fourth is
        // a trigger, so the two searches must also agree on triggers.
        for (int i = 0; i < 30; i++) s.Box($"Pebble {i}", new Vector3(i * 0.9f - 3f, 0.2f + (i % 3) * 0.5f, (i % 5) - 2f), new Vector3(0.3f, 0.3f, 0.3f), trigger: i % 4 == 0);
        var walker = s.Character(new Vector3(5f, 0f, 0f), "Walker");
        walker.GetComponent<Walker>()!.Walk = new Vector3(2f, 0f, 0f);
        var near = new Collider[64];
        var broad = new Collider[64];
        int searches = 0, found = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            // One collider arrives and another is switched off midway, while the walker moves 0.04
            // a step; the answers have to follow these changes from one step to the next.
            if (frame == 10) s.Box("Late", new Vector3(6f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            if (frame == 20) s.Runtime.Objects.First(o => o.Name == "Pebble 7").GetComponent<BoxCollider>()!.Enabled = false;
            s.Run();
            // 49 places along x times 5 along z make 245 searches a step, enough for the bins to
            // be used. The boxes are wider than the 0.7 between them, so neighbouring searches
            // overlap in x.
            for (float x = -4f; x < 30f; x += 0.7f)
            for (float z = -2.5f; z < 3f; z += 1.3f)
            {
                var min = new Vector3(x, -0.2f, z);
                var max = min + new Vector3(1.2f, 1.6f, 1.1f);
                // The broad phase search first: it takes in what a frame added before it looks.
                int m = s.World.OverlapBounds(min, max, broad);
                int n = s.World.GatherNear(min, max, near);
                Assert.Equal(Names(broad, m), Names(near, n));
                searches++;
                found += n;
            }
        }
        // An average above one collider per search shows that the agreement was not between empty
        // results.
        Assert.True(found > searches, $"{found} colliders over {searches} searches");
        Assert.True(s.World.BinsInUse, "hundreds of searches a step are answered from the bins");
        // A search or two a step, fewer than the colliders would repay binning: the tree answers, the same.
        for (int frame = 0; frame < 3; frame++)
        {
            s.Run();
            var min = new Vector3(4f, -0.2f, -0.5f);
            var max = new Vector3(6f, 1.5f, 0.5f);
            int m = s.World.OverlapBounds(min, max, broad);
            int n = s.World.GatherNear(min, max, near);
            Assert.Equal(Names(broad, m), Names(near, n));
            Assert.True(m > 1);
        }
        Assert.False(s.World.BinsInUse);
        // Waiting colliders, a full buffer and a search over a wide area are declined.
        Assert.Equal(-1, s.World.GatherNear(new Vector3(0f, 0f, -1f), new Vector3(300f, 2f, 1f), near));
        // Several colliders lie in this area but there is one slot. GatherNear answers -1 here,
        // where OverlapBounds would fill the slot and return 1.
        Assert.Equal(-1, s.World.GatherNear(new Vector3(0f, 0f, -1f), new Vector3(3f, 2f, 1f), new Collider[1]));
        // No step follows, so the box is still waiting when the next search comes. It stays so
        // until the end of the test, which is why the refusals that need a settled world come
        // before it.
        s.Box("Waiting", new Vector3(1f, 1f, 0f), Vector3.One);
        Assert.Equal(-1, s.World.GatherNear(new Vector3(0f, 0f, -1f), new Vector3(3f, 2f, 1f), near));
        Assert.Equal(-1, s.World.GatherNear(new Vector3(float.NaN, 0f, -1f), new Vector3(3f, 2f, 1f), near));
    }

    [Fact]
    public void Bins_that_go_out_of_use_keep_nothing_destroyed_alive()
    {
        var s = Row();
        s.Floor();
        // The pebbles are made in a method that is not inlined, so no local or temporary in this
        // one can keep them alive; only the weak reference comes back.
        var weak = PebblesBinnedThenDestroyed(s, 20);
        // One search a step from now on: too few to repay binning, so the tree answers and the bins go out of use.
        var near = new Collider[64];
        for (int frame = 0; frame < 3; frame++)
        {
            s.Run();
            s.World.GatherNear(new Vector3(4f, -0.2f, -0.5f), new Vector3(6f, 1.5f, 0.5f), near);
        }
        // The buffer is a root of its own: a collider left in it would survive the collection
        // whatever the bins do.
        Array.Clear(near);
        Assert.False(s.World.BinsInUse);
        // The second collection takes what had to wait for its finalizer in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive, "a destroyed collider is still held by the bins");
    }

    /// <summary>Pebbles binned by many searches in one step, then destroyed; a weak reference to one of their colliders.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PebblesBinnedThenDestroyed(PhysicsScene s, int count)
    {
        var pebbles = new List<SceneObject>();
        for (int i = 0; i < count; i++) pebbles.Add(s.Box($"Pebble {i}", new Vector3(i * 0.9f, 0.3f, 0f), new Vector3(0.3f, 0.3f, 0.3f)));
        var near = new Collider[64];
        // 44 searches a step over five steps bring the bins into use before the pebbles are
        // destroyed.
        for (int frame = 0; frame < 5; frame++)
        {
            s.Run();
            for (float x = -2f; x < 20f; x += 0.5f) s.World.GatherNear(new Vector3(x, -0.2f, -0.5f), new Vector3(x + 1f, 1.5f, 0.5f), near);
        }
        // The next step's first search fills the bins, pebbles and all; it is the only search of that step.
        s.Run();
        s.World.GatherNear(new Vector3(4f, -0.2f, -0.5f), new Vector3(6f, 1.5f, 0.5f), near);
        Array.Clear(near);
        // Without this the test could pass for the wrong reason, as bins never filled would hold
        // nothing.
        Assert.True(s.World.BinsInUse);
        var weak = new WeakReference(pebbles[5].GetComponent<BoxCollider>());
        // The pebbles go while the bins are still in use, and the step after it carries the world
        // past their destruction before the caller's single searches begin.
        foreach (var p in pebbles) s.Runtime.Destroy(p);
        s.Run();
        return weak;
    }

    [Fact]
    public void Rays_against_gathered_colliders_decline_when_they_cannot_promise_a_cast_s_hits()
    {
        var s = Row();
        s.Run();
        var near = new Collider[16];
        // Gathered on all layers, so Hidden is in the list as well; the mask given to RaycastAmong
        // has to drop it again.
        int gathered = s.World.OverlapBounds(new Vector3(-1f, 0f, -1f), new Vector3(20f, 2f, 1f), near, PhysicsWorld.AllLayers);
        var origin = new Vector3(0f, 1f, 0f);
        // More hits than the buffer holds: which ones a cast keeps depends on the order it meets them.
        Assert.Equal(-1, s.World.RaycastAmong(near, gathered, origin, Vector3.UnitX, 20f, new RaycastHit[2], PhysicsWorld.DefaultRaycastLayers, null));
        // Five slots for exactly five hits (A, Trigger, Sphere, Fallen, Capsule): a buffer that is
        // just filled is accepted, and only one hit too many is declined.
        Assert.Equal(5, s.World.RaycastAmong(near, gathered, origin, Vector3.UnitX, 20f, new RaycastHit[5], PhysicsWorld.DefaultRaycastLayers, null));
        // A collider waiting to enter the world would be taken in by a cast first.
        s.Box("Late", new Vector3(0.5f, 1f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        // Eight slots would be enough, so the -1 comes from the waiting collider alone.
        Assert.Equal(-1, s.World.RaycastAmong(near, gathered, origin, Vector3.UnitX, 20f, new RaycastHit[8], PhysicsWorld.DefaultRaycastLayers, null));
        // A direction of no length cannot hit anything, so the answer is 0 and not -1, even with
        // the collider still waiting.
        Assert.Equal(0, s.World.RaycastAmong(near, gathered, origin, Vector3.Zero, 20f, new RaycastHit[8], PhysicsWorld.DefaultRaycastLayers, null));
    }

    [Fact]
    public void Box_searches_and_single_collider_rays_refuse_bad_boxes_and_colliders_of_other_worlds()
    {
        var s = Row();
        var near = new Collider[16];
        // The minimum x of 5 lies beyond the maximum of 0. Bad boxes and a buffer without slots
        // give 0 here, where GatherNear answers -1 to a box that is no number.
        Assert.Equal(0, s.World.OverlapBounds(new Vector3(5f, 0f, 0f), new Vector3(0f, 2f, 1f), near));
        Assert.Equal(0, s.World.OverlapBounds(new Vector3(float.NaN, 0f, 0f), new Vector3(20f, 2f, 1f), near));
        Assert.Equal(0, s.World.OverlapBounds(Vector3.Zero, Vector3.One, Array.Empty<Collider>()));
        Assert.Equal(1, s.World.OverlapBounds(new Vector3(-1f, 0f, -1f), new Vector3(20f, 2f, 1f), new Collider[1]));
        var other = Row();
        // It has the same name and place as this world's A, so only the world it belongs to can
        // make the ray refuse it.
        var stranger = other.Runtime.Objects.First(o => o.Name == "A").GetComponent<BoxCollider>()!;
        Assert.False(s.World.Raycast(stranger, new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, out _));
        var a = s.Runtime.Objects.First(o => o.Name == "A").GetComponent<BoxCollider>()!;
        // Starting inside it, the ray does not report it (as every other ray query).
        Assert.False(s.World.Raycast(a, new Vector3(1.5f, 1f, 0f), Vector3.UnitX, 20f, out _));
        // The near face is exactly 1 away: a ray of length 1 does not count as reaching it, while
        // 1.01 does.
        Assert.False(s.World.Raycast(a, new Vector3(0f, 1f, 0f), Vector3.UnitX, 1f, out _));
        Assert.True(s.World.Raycast(a, new Vector3(0f, 1f, 0f), Vector3.UnitX, 1.01f, out var hit));
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void Rays_from_several_origins_at_one_collider_meet_it_exactly_where_single_rays_do()
    {
        var s = Row();
        // Heights through, beside and above the row; one origin inside the first box, one that is no number.
        var origins = new[]
        {
            new Vector3(0f, 1f, 0f), new Vector3(0f, 1.2f, 0.3f), new Vector3(0f, 3f, 0f), new Vector3(1.5f, 1f, 0f),
            new Vector3(float.NaN, 1f, 0f), new Vector3(0f, 0.8f, -0.1f),
        };
        var distances = new float[origins.Length];
        // GetComponent gives null for an object without a collider, and OfType drops those.
        foreach (var c in s.Runtime.Objects.Select(o => o.GetComponent<Collider>()).OfType<Collider>())
            foreach (var (direction, length) in new[] { (new Vector3(3f, 0f, 0f), 20f), (Vector3.UnitX, 1.01f), (new Vector3(1f, 0.05f, 0.02f), 15f) })
            {
                // True means the query was carried out, not that something was met; origins that
                // miss get positive infinity in their own slot of the array.
                Assert.True(s.World.RaycastDistances(c, origins, direction, length, distances));
                for (int k = 0; k < origins.Length; k++)
                {
                    float single = s.World.Raycast(c, origins[k], direction, length, out var hit) ? hit.Distance : float.PositiveInfinity;
                    // Comparing bits leaves no tolerance, so the joint query must reach its
                    // distances with the same rounding as the single ray.
                    Assert.True(BitConverter.SingleToInt32Bits(single) == BitConverter.SingleToInt32Bits(distances[k]),
                        $"{c.Name} from {origins[k]} along {direction}: {single:R} alone, {distances[k]:R} together");
                }
            }
        // The row's things are met at all, and the origin inside the first box does not report it.
        var a = s.Runtime.Objects.First(o => o.Name == "A").GetComponent<BoxCollider>()!;
        s.World.RaycastDistances(a, origins, Vector3.UnitX, 20f, distances);
        Assert.Equal(1f, distances[0], 3);
        Assert.Equal(float.PositiveInfinity, distances[3]);
        // A collider of another world, or a direction of no length, meets nothing.
        var stranger = Row().Runtime.Objects.First(o => o.Name == "A").GetComponent<BoxCollider>()!;
        // False for a foreign collider, but the array is still overwritten: the distance of 1 left
        // by the call before must not remain. A zero direction, in contrast, returns true with the
        // same infinities.
        Assert.False(s.World.RaycastDistances(stranger, origins, Vector3.UnitX, 20f, distances));
        Assert.All(distances, d => Assert.Equal(float.PositiveInfinity, d));
        Assert.True(s.World.RaycastDistances(a, origins, Vector3.Zero, 20f, distances));
        Assert.All(distances, d => Assert.Equal(float.PositiveInfinity, d));
    }

    /// <summary>
    /// A ends at x 2 and the trigger begins at 3, so from 2.5 a radius of 0.6 touches both and 0.4
    /// neither. The sphere's corner case is 0.45 off on three axes, 0.78 away, beyond 0.5 + 0.05.
    /// Above the capsule the limit is 0.25 + 0.2 = 0.45: a height of 0.4 over its axis touches, 0.5
    /// does not.
    /// </summary>
    public static TheoryData<Vector3, float, int, string> Spheres => new()
    {
        { new Vector3(1.5f, 1f, 0f), 0.1f, PhysicsWorld.AllLayers, "A" },
        { new Vector3(2.5f, 1f, 0f), 0.6f, PhysicsWorld.AllLayers, "A Trigger" },
        { new Vector3(2.5f, 1f, 0f), 0.6f, ~(1 << 4), "A" },
        { new Vector3(2.5f, 1f, 0f), 0.4f, PhysicsWorld.AllLayers, "" },
        // Inside the sphere's bounding box but outside the sphere itself.
        { new Vector3(6.45f, 1.45f, 0.45f), 0.05f, PhysicsWorld.AllLayers, "" },
        { new Vector3(7.25f, 2f, 0f), 1.5f, PhysicsWorld.AllLayers, "Fallen Sphere" },
        { new Vector3(13f, 1.4f, 0f), 0.2f, PhysicsWorld.AllLayers, "Capsule" },
        { new Vector3(13f, 1.5f, 0f), 0.2f, PhysicsWorld.AllLayers, "" },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Sphere_overlap_returns_the_colliders_touching_the_sphere(Vector3 center, float radius, int mask, string expected)
    {
        var s = Row();
        var found = new Collider[8];
        int n = s.World.OverlapSphere(center, radius, found, mask);
        // Sorted by name, so the table lists its expected names alphabetically and not by
        // distance.
        Assert.Equal(expected, string.Join(" ", found.Take(n).Select(c => c.Name).OrderBy(x => x)));
    }

    [Fact]
    public void Queries_stop_at_the_end_of_the_caller_s_buffer()
    {
        var s = Row();
        var two = new RaycastHit[2];
        // Five colliders lie on this ray and two touch the sphere below, so both counts come from
        // the buffer's length; these queries cut off where RaycastAmong would decline.
        Assert.Equal(2, s.World.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, two));
        var one = new Collider[1];
        Assert.Equal(1, s.World.OverlapSphere(new Vector3(2.5f, 1f, 0f), 0.6f, one));
    }

    [Fact]
    public void The_layer_matrix_comes_from_the_project_file()
    {
        var s = new PhysicsScene();
        // Asked in both orders, because the matrix has to be symmetric. Layer 9 ignoring itself is
        // also what removes Fallen in the last row of the Rays table.
        Assert.True(s.World.GetIgnoreLayerCollision(9, 8));
        Assert.True(s.World.GetIgnoreLayerCollision(8, 9));
        Assert.True(s.World.GetIgnoreLayerCollision(9, 9));
        Assert.False(s.World.GetIgnoreLayerCollision(8, 8));
        Assert.False(s.World.GetIgnoreLayerCollision(0, 9));
    }

    [Fact]
    public void Colliders_moved_or_switched_off_between_steps_are_found_where_they_are_now()
    {
        var s = Row();
        var hits = new RaycastHit[8];
        var a = s.Runtime.Objects.First(o => o.Name == "A");
        a.Transform.Position = new Vector3(1.5f, 5f, 0f);
        s.Run();
        // The raised box's top is at y 5.5, 4.5 below the start. A single hit also shows that
        // nothing is found at its old place on the same line.
        Assert.Equal(1, s.World.RaycastAll(new Vector3(1.5f, 10f, 0f), -Vector3.UnitY, 20f, hits));
        Assert.Equal(4.5f, hits[0].Distance, 3);
        a.GetComponent<BoxCollider>()!.Enabled = false;
        // No step runs after switching it off; the very next query must already leave it out.
        Assert.Equal(0, s.World.RaycastAll(new Vector3(1.5f, 10f, 0f), -Vector3.UnitY, 20f, hits));
    }
}

public class CapsuleRayTests
{
    /// <summary>
    /// The capsule's centre is at the origin and its cap centres at y 0.5 and -0.5. At y 0.9 the
    /// ray is 0.4 above the upper one, where the cap is sqrt(0.25 - 0.16) = 0.3 wide to each side,
    /// hence 2.7 and the normal (-0.3, 0.4) / 0.5. The last ray meets the seam between side and cap
    /// at (-0.5, 0.5), where the normal is still -X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Cases => new()
    {
        // origin, direction, expected distance (NaN = miss), expected normal
        { new Vector3(-3f, 0f, 0f), Vector3.UnitX, 2.5f, -Vector3.UnitX },
        { new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, Vector3.UnitY },
        { new Vector3(0f, -5f, 0f), Vector3.UnitY, 4f, -Vector3.UnitY },
        { new Vector3(-3f, 0.9f, 0f), Vector3.UnitX, 2.7f, new Vector3(-0.6f, 0.8f, 0f) },
        { new Vector3(-3f, 1.01f, 0f), Vector3.UnitX, float.NaN, Vector3.Zero },
        { new Vector3(-3f, 3.5f, 0f), Vector3.Normalize(new Vector3(1f, -1f, 0f)), 3f * MathF.Sqrt(2f) - 0.5f, Vector3.Normalize(new Vector3(-1f, 1f, 0f)) },
        { new Vector3(-3f, 3f, 0f), Vector3.Normalize(new Vector3(1f, -1f, 0f)), 2.5f * MathF.Sqrt(2f), -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rays_meet_a_capsule_exactly_on_its_sides_and_caps(Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // Upright capsule: radius 0.5, height 2, on a body and offset from it, so the offset path is measured too.
        var s = new PhysicsScene();
        var o = s.Runtime.CreateObject("Pole");
        o.Transform.Position = new Vector3(0f, -1f, 0f);
        o.AddComponent<RigidBody>().IsKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        // The object stands at y -1, so this offset brings the capsule's centre back to the
        // origin, as the table expects. Radius, height and direction are not set, so the table
        // also relies on the collider's defaults.
        c.Center = new Vector3(0f, 1f, 0f);
        bool hit = s.World.Raycast(origin, direction, out var h, 20f);
        // A NaN distance in the table marks an expected miss, for which there is no distance or
        // normal to check.
        Assert.Equal(!float.IsNaN(distance), hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-4f, $"{h.Normal}");
    }
}
