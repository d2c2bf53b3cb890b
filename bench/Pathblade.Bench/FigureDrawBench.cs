using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Desktop;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;
using SnMatrix = System.Numerics.Matrix4x4;
using SnVector3 = System.Numerics.Vector3;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Pathblade.Bench;

/// <summary>
/// Fifty animated humanoids (the Enemy template, motors off) standing on a ground in view of the camera, drawn by
/// the game's scene renderer into a real graphics device (the X display named by DISPLAY, else off screen). Per
/// frame: the renderer's own work (gathering, culling, transforming every piece of every figure into the batch,
/// placing the blob shadows, handing the vertices to the driver) beside its draw calls (and the present), and as
/// the baseline the way the renderer used to transform the same pieces (a matrix inverse per piece and every
/// vertex converted from the mesh's own arrays), measured in the same run.
/// Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*FigureDrawBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public partial class FigureDrawBench
{
    public const int Figures = 50;

    sealed class Window : Game
    {
        public readonly GraphicsDeviceManager Graphics;

        public Window()
        {
            Graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = false;
        }
    }

    Window window = null!;
    SceneRenderer renderer = null!;
    GameRuntime runtime = null!;
    readonly List<MeshRenderer> pieces = new();
    VertexPnct[] previousRouteVertices = Array.Empty<VertexPnct>();
    int[] previousRouteIndices = Array.Empty<int>();

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) _ = setenv("SDL_VIDEODRIVER", "offscreen", 1);
        window = new Window();
        window.RunOneFrame();
        renderer = new SceneRenderer(window.GraphicsDevice);

        runtime = new GameRuntime();
        runtime.Input.ScreenWidth = 1280;
        runtime.Input.ScreenHeight = 720;
        var ground = runtime.CreateObject("Ground");
        ground.Transform.Position = new SnVector3(0f, -0.5f, 6f);
        ground.AddComponent<BoxCollider>().Size = new SnVector3(40f, 1f, 20f);
        var floor = ground.AddComponent<ShapeMesh>();
        floor.Size = new SnVector3(40f, 1f, 20f);
        floor.Static = true;
        floor.Rebuild();
        var eye = runtime.CreateObject("Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new SnVector3(0f, 4f, -12f);
        eye.Transform.Rotation = MathX.Euler(12f, 0f, 0f);
        eye.AddComponent<Camera>().FieldOfView = 60f;
        var template = runtime.Content.GetTemplate("Enemy");
        for (int i = 0; i < Figures; i++)
        {
            var at = new SnVector3(-7f + (i % 10) * 1.55f, 0.05f, (i / 10) * 2.2f);
            var o = runtime.Spawn(template, at, System.Numerics.Quaternion.Identity);
            o.GetComponent<CharacterPlatform>()!.Enabled = false;
            o.GetComponent<CharacterMotor>()!.Enabled = false;
        }
        runtime.DrawPoses.Interpolate = true;
        // Let the figures take their poses, then draw a few frames so that every buffer has its size.
        for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);
        for (int i = 0; i < 10; i++)
        {
            OwnDrawSideWork();
            DrawCalls();
        }

        foreach (var o in runtime.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Visible: true, Static: false, Mesh.IndexCount: > 0 } r) pieces.Add(r);
        int v = 0, n = 0;
        foreach (var r in pieces)
        {
            v += r.Mesh!.VertexCount;
            n += r.Mesh!.IndexCount;
        }
        previousRouteVertices = new VertexPnct[v];
        previousRouteIndices = new int[n];
        OwnDrawSideWork();
        DrawCalls();
        Console.WriteLine($"// {Figures} figures: {pieces.Count} moving pieces, {v} vertices, {n / 3} triangles; {renderer.LastFrame.DrawCalls} draw calls a frame.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        window.Dispose();
        Characters.Reset();
    }

    /// <summary>The renderer's own work for a frame: everything but the draw calls.</summary>
    [Benchmark(Description = "own draw-side work (gather, cull, transform, shadows, batch, upload)")]
    public void OwnDrawSideWork()
    {
        renderer.Prepare(runtime);
        renderer.Upload();
    }

    /// <summary>The draw calls of the frame worked out last (and the present that follows them).</summary>
    [Benchmark(Description = "draw calls and present")]
    public void DrawCalls()
    {
        renderer.Submit();
        window.GraphicsDevice.Present();
    }

    /// <summary>
    /// The previous route for the same pieces, transforms only (no gathering, culling, shadows or upload): a full
    /// matrix inverse per piece, and positions, normals, colours and uvs read from the mesh's arrays per vertex.
    /// </summary>
    [Benchmark(Baseline = true, Description = "baseline: the previous transform route (transforms only)")]
    public int PreviousTransformRoute()
    {
        int vertices = 0, indices = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i];
            PreviousAppend(r.Mesh!, r.Transform.LocalToWorld, ref vertices, ref indices);
        }
        return vertices;
    }

    void PreviousAppend(Mesh mesh, in SnMatrix world, ref int vertexCount, ref int indexCount)
    {
        int vc = mesh.VertexCount, ic = mesh.IndexCount;
        SnMatrix.Invert(world, out var inv);
        var normalMatrix = SnMatrix.Transpose(inv);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colours = mesh.Colors;
        var uvs = mesh.Uvs;
        int v0 = vertexCount;
        var dst = previousRouteVertices;
        for (int i = 0; i < vc; i++)
        {
            var p = SnVector3.Transform(verts[i], world);
            var n = i < normals.Length ? SnVector3.TransformNormal(normals[i], normalMatrix) : SnVector3.UnitY;
            float len = n.Length();
            if (len > 1e-8f) n /= len;
            ref var v = ref dst[v0 + i];
            v.Position = new XnaVector3(p.X, p.Y, p.Z);
            v.Normal = new XnaVector3(n.X, n.Y, n.Z);
            v.Color = i < colours.Length ? new Color(Math.Clamp(colours[i].R, 0f, 1f), Math.Clamp(colours[i].G, 0f, 1f), Math.Clamp(colours[i].B, 0f, 1f), Math.Clamp(colours[i].A, 0f, 1f)) : Color.White;
            v.Uv = i < uvs.Length ? new Microsoft.Xna.Framework.Vector2(uvs[i].X, uvs[i].Y) : Microsoft.Xna.Framework.Vector2.Zero;
        }
        var src = mesh.Indices;
        for (int i = 0; i < ic; i++) previousRouteIndices[indexCount + i] = v0 + src[i];
        vertexCount += vc;
        indexCount += ic;
    }
}
