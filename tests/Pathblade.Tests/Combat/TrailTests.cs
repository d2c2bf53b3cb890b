/*
 * Tests Trail from two sides. Some tests fill its record list by hand and call Rebuild with a
 * chosen time, which makes vertices and colours exactly predictable; others use Show and Hide and
 * step the runtime, so recording, fading and expiry run as in a game. Two clocks are at work: the
 * fade moves with scaled game time, while records age by real time. The list is ordered newest
 * first, and the mesh is built from it in that order.
 */
using System.Numerics;
using Pathblade.Effects;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Combat;

// The ribbon: records, expiry on real time, Bézier segments, the exact mesh sizes, fade and material override.
public class TrailTests
{
    const float Frame = 0.02f;
    readonly GameRuntime rt;

    public TrailTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
    }

    /// <summary>
    /// Passing false leaves out the MeshRenderer, and with it the mesh the ribbon would be drawn
    /// into.
    /// </summary>
    Trail Make(bool renderer = true)
    {
        var o = rt.CreateObject("Trail");
        if (renderer) o.AddComponent<MeshRenderer>();
        return o.AddComponent<Trail>();
    }

    /// <summary>n records, newest first, one unit apart along x, a hundredth of a second apart.</summary>
    static void Fill(Trail t, int n, float now)
    {
        // Records from earlier frames must go first, or the count and the newest-first order would
        // be off. Index 0 gets the time now, and each later one is 0.01 s older.
        t._points.Clear();
        for (int i = 0; i < n; i++) t._points.Add(new TrailPoint(new Vector3(-i, 0, 0), Vector3.UnitY, now - 0.01f * i));
    }

    // (records, vertices, triangle indices)
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(3, 12, 30)]   // one quadratic segment: 6 samples
    [InlineData(4, 18, 48)]   // one cubic: 9
    [InlineData(5, 24, 66)]   // two quadratics: 12
    [InlineData(6, 30, 84)]   // a cubic, then a quadratic: 15
    [InlineData(7, 36, 102)]  // two cubics: 18
    [InlineData(12, 66, 192)]
    public void The_ribbon_has_two_vertices_a_sample_and_three_samples_a_record(int records, int vertices, int indices)
    {
        // The expected sizes follow from 3 samples for each gap between records, 2 vertices a
        // sample and 6 indices between neighbouring samples. For 5 records: 4 gaps, 12 samples, 24
        // vertices, and 11 × 6 = 66 indices. Below 3 records there is no curve and the mesh is
        // empty.
        var t = Make();
        t._fade = 1f;
        rt.Step(Frame);
        // Rebuild is called directly here, so the mesh is taken from the renderer if the step has
        // not already set it.
        t._mesh ??= t.GetComponent<MeshRenderer>()!.Mesh;
        Fill(t, records, 10f);
        t.Rebuild(10f);
        var mesh = t._mesh!;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        Assert.Equal((Trail.VertexCountFor(records), Trail.IndexCountFor(records)), (vertices, indices));
        if (records < 3) return;
        // Starts at the newest record, never reaches the oldest; the second edge runs a Height up.
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(Vector3.UnitY, mesh.Vertices[1]);
        // The second-to-last vertex is the first edge of the last sample. It must stop short of
        // the oldest record, which lies at x = -(records - 1).
        Assert.True(mesh.Vertices[vertices - 2].X > -(records - 1));
        for (int i = 0; i < indices; i++) Assert.InRange(mesh.Indices[i], 0, vertices - 1);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Indices.Take(6));
    }

    [Fact]
    public void A_quadratic_segment_passes_through_its_end_records_and_near_the_middle_one()
    {
        var t = Make();
        rt.Step(Frame);
        t._fade = 1f;
        t._points.Clear();
        t._points.Add(new TrailPoint(new Vector3(0, 0, 0), Vector3.UnitY, 1f));
        // The middle record only pulls the curve: at t = 0.5 the height is 0.5 × 2 = 1, not 2, and
        // x is 0.5 × 1 + 0.25 × 2 = 1. With two vertices a sample, that point is vertex 6.
        t._points.Add(new TrailPoint(new Vector3(1, 2, 0), Vector3.UnitY, 0.9f));
        t._points.Add(new TrailPoint(new Vector3(2, 0, 0), Vector3.UnitY, 0.8f));
        t.Rebuild(1f);
        var v = t._mesh!.Vertices;
        // Sample 3 of 6, t = 0.5: a quarter of each end and half the middle.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), v[6]) < 1e-5f);
        // Colour by age: at full fade the newest edge is clear and the oldest end opaque; uv runs 0 to 1 likewise.
        var c = t._mesh.Colors;
        Assert.Equal(0f, c[0].A, 5);
        Assert.Equal(0f, t._mesh.Uvs[0].X, 5);
        // Vertex 10 belongs to the sixth and last sample, the one nearest the oldest record.
        Assert.True(c[10].A > 0.7f && t._mesh.Uvs[10].X > 0.7f);
        t._fade = 0.5f;
        t.Rebuild(1f);
        // The newest edge goes from 0 at full fade to 0.25 at half fade, so its alpha is not
        // simply multiplied by the fade.
        Assert.Equal(0.25f, t._mesh.Colors[0].A, 5);
    }

    [Fact]
    public void Shown_it_records_every_frame_and_keeps_what_is_younger_than_its_time()
    {
        var t = Make();
        t.MaxTime = 0.1f;
        // A step before Show must record nothing.
        rt.Step(Frame);
        Assert.Empty(t._points);
        t.Show();
        for (int i = 0; i < 20; i++)
        {
            // Moved before the step, so the record made in that frame holds the new place; the
            // last one is at x = 19.
            t.Transform.Position = new Vector3(i, 0, 0);
            rt.Step(Frame);
        }
        Assert.Equal(1f, t._fade);
        // 0.1 s of records at 0.02 s a frame: this frame's and the five before (one exactly 0.1 s old stays).
        Assert.InRange(t._points.Count, 5, 6);
        Assert.Equal(new Vector3(19, 0, 0), t._points[0].Position);
        Assert.True(t._points[0].Time > t._points[^1].Time);
        Assert.Equal(Trail.IndexCountFor(t._points.Count), t._mesh!.IndexCount);
    }

    [Fact]
    public void A_frozen_world_freezes_the_fade_but_the_records_expire_on_real_time()
    {
        var t = Make();
        t.Show();
        rt.Step(Frame);
        // Two frames leave the fade part of the way up, so a change in either direction while
        // frozen would show.
        rt.Step(Frame);
        float fade = t._fade;
        Assert.InRange(fade, 0.1f, 0.9f);
        rt.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(fade, t._fade);
        Assert.True(t._points.Count > 3);
        // Hiding cannot lower the fade while the time scale is zero, and as long as the fade is
        // above zero new records are made.
        t.Hide();
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Equal(fade, t._fade); // still frozen: records keep coming, young ones replacing the old
        Assert.True(t._points.All(p => (float)rt.Time.RealTime - p.Time <= t.MaxTime));
        rt.Time.TimeScale = 1f;
        // With time running again, 0.4 s is enough for the fade to reach zero; then the list
        // empties and the mesh is left without indices.
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Equal(0f, t._fade);
        Assert.Empty(t._points);
        Assert.Equal(0, t._mesh!.IndexCount);
    }

    [Fact]
    public void Clearing_the_override_restores_the_material_from_before_the_first_override()
    {
        var t = Make();
        var renderer = t.GetComponent<MeshRenderer>()!;
        var own = new Material(Rgba.White, true);
        renderer.Material = own;
        var red = new Material(new Rgba(1, 0, 0), true);
        var blue = new Material(new Rgba(0, 0, 1), true);
        t.SetMaterialOverride(red);
        // The second override finds red on the renderer. If that were remembered as the material
        // to restore, clearing would bring back red instead of the trail's own.
        t.SetMaterialOverride(blue);
        Assert.Same(blue, renderer.Material);
        t.SetMaterialOverride(null);
        Assert.Same(own, renderer.Material);
    }

    [Fact]
    public void Without_a_mesh_holder_it_draws_nothing_and_does_not_fail()
    {
        using var log = Log.Capture();
        var t = Make(renderer: false);
        t.Show();
        t.SetMaterialOverride(new Material());
        for (int i = 0; i < 10; i++) rt.Step(Frame);
        Assert.Null(t._mesh);
        // Recording goes on without a mesh; only the drawing is left out.
        Assert.True(t._points.Count > 3);
        Assert.False(log.Contains("failed"));
    }

    [Fact]
    public void A_copied_trail_draws_its_own_ribbon()
    {
        var t = Make();
        var copy = rt.Spawn(t.Object).GetComponent<Trail>()!;
        // With a shared mesh, each trail would overwrite the other's ribbon when it rebuilds.
        Assert.NotSame(t.GetComponent<MeshRenderer>()!.Mesh, copy.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Rebuilding_the_ribbon_every_frame_allocates_nothing()
    {
        var t = Make();
        t.Show();
        // One second of warm-up lets the record list and mesh buffers grow to their working size,
        // so that growth is not counted below.
        for (int i = 0; i < 60; i++)
        {
            t.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), MathF.Cos(i * 0.3f), 0);
            rt.Step(1f / 60f);
        }
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            t.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), MathF.Cos(i * 0.3f), 0);
            rt.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a trail that drew nothing would pass the allocation check too.
        Assert.True(t._mesh!.IndexCount > 0);
    }
}
