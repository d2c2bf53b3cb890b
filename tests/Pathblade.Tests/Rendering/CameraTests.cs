/*
 * Checks the camera's conversions between world, viewport and screen, its sphere culling, the
 * choice of the main camera, loading from scene text and the clip planes it draws with. Nearly all
 * tests start from Make, which builds a runtime with a given screen size and one tagged camera.
 * Expected values come from plain geometry or from converting there and back. No frame is ever
 * stepped, so each result follows directly from the settings just made.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size goes into the runtime's input, from which the camera gets its aspect ratio
    /// and pixel coordinates. Angles are in degrees, as pitch, yaw and roll. Clip distances are
    /// left at their defaults.
    /// </summary>
    static (GameRuntime runtime, Camera camera) Make(Vector3 position, Vector3 euler, int width = 1280, int height = 720, float fov = 60f)
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        var o = runtime.CreateObject("Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return (runtime, c);
    }

    /// <summary>
    /// Each row holds camera position, camera angles and a world point. The point has to lie in
    /// front of that camera, which the test checks before converting back.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> TurnedCameras => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(3, -2, 10) },
        { new Vector3(5, 3, -8), new Vector3(20, 35, 0), new Vector3(9, 1, 2) },
        { new Vector3(-4, 10, 2), new Vector3(60, -120, 10), new Vector3(-9, 2, -3) },
        { new Vector3(1, 2, 3), new Vector3(-15, 200, -25), new Vector3(-2, 4, -8) },
    };

    [Theory, MemberData(nameof(TurnedCameras))]
    public void World_to_viewport_and_back_returns_the_point_and_screen_points_agree(Vector3 position, Vector3 euler, Vector3 world)
    {
        var (_, cam) = Make(position, euler);
        var v = cam.WorldToViewportPoint(world);
        Assert.True(v.Z > 0f, "the test point should be in front of the camera");
        // The viewport point carries the depth in z; without it, x and y would only name a ray and
        // not a single point to return to.
        var back = cam.ViewportToWorldPoint(v);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(v.X * 1280f, s.X, 2);
        Assert.Equal(v.Y * 720f, s.Y, 2);
        Assert.Equal(v.Z, s.Z, 4);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(s)) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 60f)]
    [InlineData(30f, 75f, 45f)]
    [InlineData(-10f, -140f, 90f)]
    public void A_point_on_an_edge_of_the_view_has_viewport_0_or_1_there(float pitch, float yaw, float fov)
    {
        var (_, cam) = Make(new Vector3(2, 3, 4), new Vector3(pitch, yaw, 0), fov: fov);
        // The field of view is vertical: half the view's height at a depth is depth * t, and half
        // its width is that times the aspect. At 90 degrees and depth 7 this gives 7 and about
        // 12.44.
        float depth = 7f, t = MathF.Tan(fov * 0.5f * MathX.Deg2Rad), aspect = 1280f / 720f;
        Vector3 World(Vector3 local) => cam.Transform.Position + Vector3.Transform(local, cam.Transform.Rotation);

        var left = cam.WorldToViewportPoint(World(new Vector3(-depth * t * aspect, 0, depth)));
        var right = cam.WorldToViewportPoint(World(new Vector3(depth * t * aspect, 0, depth)));
        var top = cam.WorldToViewportPoint(World(new Vector3(0, depth * t, depth)));
        // Viewport y grows upwards: the upper edge is 1 and the lower edge 0.
        var bottom = cam.WorldToViewportPoint(World(new Vector3(0, -depth * t, depth)));
        Assert.Equal(0f, left.X, 4);
        Assert.Equal(0.5f, left.Y, 4);
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(0f, bottom.Y, 4);
        Assert.Equal(depth, left.Z, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]   // at yaw 0 the camera's right is +x
    [InlineData(90f, 0f, 0f, -1f)] // at yaw 90 it looks along +x and its right is -z
    [InlineData(180f, -1f, 0f, 0f)]
    public void Things_to_the_cameras_right_appear_on_the_right_and_things_behind_have_negative_depth(float yaw, float rx, float ry, float rz)
    {
        var (_, cam) = Make(Vector3.Zero, new Vector3(0, yaw, 0));
        var forward = cam.Transform.Forward;
        var right = new Vector3(rx, ry, rz);
        // Forward and right are perpendicular, so the sideways 3 m must not change the depth,
        // which is measured along the view direction and not as the distance to the point (about
        // 10.44).
        var v = cam.WorldToViewportPoint(forward * 10f + right * 3f);
        Assert.True(v.X > 0.5f, $"viewport x {v.X}");
        Assert.Equal(10f, v.Z, 3);
        // Depth keeps its sign, which is how a caller can tell a point behind the camera from one
        // in front.
        Assert.Equal(-6f, cam.WorldToViewportPoint(-forward * 6f + right).Z, 3);
    }

    [Fact]
    public void Screen_points_use_the_cameras_part_of_the_screen()
    {
        var (_, cam) = Make(Vector3.Zero, Vector3.Zero, 1000, 500);
        cam.Viewport = new Vector4(0.5f, 0f, 0.5f, 1f); // the right half
        // A point straight ahead falls in the middle of the camera's own area: 500 + 0.5 * 500 =
        // 750 across, and half of 500 up.
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(750f, s.X, 2);
        Assert.Equal(250f, s.Y, 2);
        // The way back has to take off the area's offset before dividing by its width: (750 - 500)
        // / 500 = 0.5. Dividing by the whole screen would give 0.75.
        Assert.Equal(0.5f, cam.ScreenToViewportPoint(s).X, 4);
        var w = cam.ScreenToWorldPoint(new Vector3(500f, 250f, 5f)); // left edge of its half
        Assert.Equal(0f, cam.WorldToViewportPoint(w).X, 4);
    }

    /// <summary>
    /// At depth 10 the right edge is at 10 * tan(30°) * 16 / 9 = 10.26. The distance that counts is
    /// the one square to the slanted side plane: x 11 is about 0.51 outside it, less than its
    /// radius of 1.5, so that sphere is still visible.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]   // behind
    [InlineData(0f, 0f, 2000f, 1f, false)]  // beyond the far clip
    [InlineData(40f, 0f, 10f, 1f, false)]   // far off to the right
    [InlineData(11f, 0f, 10f, 1.5f, true)]  // centre just outside the right edge (10.26), sphere reaching in
    [InlineData(12.5f, 0f, 10f, 1f, false)] // 1.56 from the right side plane
    public void Spheres_outside_the_view_are_culled(float x, float y, float z, float radius, bool visible)
    {
        var (_, cam) = Make(Vector3.Zero, Vector3.Zero);
        Assert.Equal(visible, cam.IsSphereVisible(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object_tagged_for_it()
    {
        var (runtime, first) = Make(Vector3.Zero, Vector3.Zero);
        var untagged = runtime.CreateObject("Other").AddComponent<Camera>();
        // The untagged camera is enabled and active too, so from here on the tag alone keeps it
        // from being chosen.
        Assert.Same(first, Camera.Main(runtime));
        first.Object.SetActive(false);
        // With the tagged object inactive the answer is null; the lookup does not fall back to the
        // untagged camera.
        Assert.Null(Camera.Main(runtime));
        var second = runtime.CreateObject("Second");
        second.Tag = Camera.MainCameraTag;
        var c2 = second.AddComponent<Camera>();
        Assert.Same(c2, Camera.Main(runtime));
        // Switches off only the component while its object stays active, the other half of the
        // condition.
        c2.Enabled = false;
        Assert.Null(Camera.Main(runtime));
        Assert.NotNull(untagged);
    }

    [Fact]
    public void Camera_and_light_settings_load_from_a_scene_file()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var r = runtime.Loader.ParseScene("""
            { "objects": [ { "name": "Cam", "tag": "MainCamera", "components": [
                { "type": "Camera", "FieldOfView": 42.5, "NearClip": 0.1, "FarClip": 250, "Viewport": [0, 0, 0.5, 1] },
                { "type": "Light", "Kind": "Ambient", "Intensity": 0.75 } ] } ] }
            """, "Test.json");
        // Checked before the roots are used, so a loading error shows up as itself and not as a
        // missing object or component below.
        Assert.Empty(r.Errors);
        var cam = r.Roots[0].GetComponent<Camera>()!;
        Assert.Equal(42.5f, cam.FieldOfView);
        Assert.Equal(250f, cam.FarClip);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), cam.Viewport);
        Assert.Equal(LightKind.Ambient, r.Roots[0].GetComponent<Light>()!.Kind);
    }

    /// <summary>
    /// Besides ordinary settings, the rows cover reversed, zero, negative, NaN and very large
    /// distances, all of which a scene could hold.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1000f)]
    [InlineData(1e38f, 1000f)]        // a near plane far away: near + 0.01 is near itself in floats
    [InlineData(300000f, 10f)]
    [InlineData(500f, 10f)]           // far before near
    [InlineData(0f, 0f)]
    [InlineData(-5f, -1f)]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(0.3f, 3e38f)]
    public void The_clip_planes_drawn_with_are_positive_finite_and_apart(float nearClip, float farClip)
    {
        var (_, cam) = Make(Vector3.Zero, Vector3.Zero);
        cam.NearClip = nearClip;
        cam.FarClip = farClip;
        var (near, far) = cam.ClipPlanes;
        // What a perspective projection needs: 0 < near < far, both finite, and apart in floats.
        Assert.True(near > 0f && float.IsFinite(near) && float.IsFinite(far), $"{near} .. {far}");
        // The gap is relative to near because floats grow coarser with size: around 1e38
        // neighbouring values lie about 1e31 apart, so a fixed small distance would vanish, while
        // near * 1e-4 does not.
        Assert.True(far > near && far - near >= near * 1e-4f, $"{near} .. {far}");
        // Usable settings must come through unchanged. Of the rows above, only the two with a near
        // clip of 0.3 meet this condition; the rest may be adjusted freely within the checks
        // before.
        if (nearClip is > 0.01f and < 1e6f && farClip > nearClip * 1.01f) Assert.Equal((nearClip, farClip), (near, far));
    }
}
