using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using SnVector3 = System.Numerics.Vector3;
using SnMatrix = System.Numerics.Matrix4x4;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Desktop;

/// <summary>
/// Draws the active scene through the main camera with MonoGame's built-in effect: the sky gradient, static geometry
/// merged at load into one buffer (drawn per material and region), moving meshes transformed on the CPU into one
/// dynamic buffer per material, blob shadows, then transparent meshes back to front. Nothing here allocates per frame
/// once the buffers have grown to the scene's size.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Static geometry is grouped by material and by square regions of this many metres, so culling still pays.</summary>
    const float RegionSize = 48f;

    /// <summary>
    /// Level geometry (and the shadows lying on it) is drawn this much farther from the camera than it is (a fifth: two
    /// metres at the usual ten), scaled about the camera so it looks exactly the same. Walls are deeper than the path
    /// the characters walk in, so a wall's near face stands between the camera and a character touching the wall;
    /// drawn true, it hid the front half of the character whenever the camera looked past the wall's edge.
    /// </summary>
    const float LevelDepthScale = 1.2f;

    sealed class Batch
    {
        public Material Material = null!;
        public VertexPnct[] Vertices = new VertexPnct[256];
        public int[] Indices = new int[384];
        public int VertexCount, IndexCount;
        public DynamicVertexBuffer? Vb;
        public DynamicIndexBuffer? Ib;
        public int LastUsedFrame;
    }

    struct StaticChunk
    {
        public Material Material;
        public int StartIndex, PrimitiveCount;
        public SnVector3 Centre;
        public float Radius;
    }

    struct TransparentItem
    {
        public MeshRenderer Renderer;
        public float Distance;
    }

    struct TransparentRun
    {
        public Material Material;
        public int StartIndex, PrimitiveCount;
    }

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly BasicEffect skyEffect;
    readonly VertexPositionColor[] skyQuad = new VertexPositionColor[4];
    readonly Dictionary<Picture, (Texture2D texture, int version)> textures = new(ReferenceEqualityComparer.Instance);

    // What this frame draws, gathered in one walk over the scene.
    readonly List<MeshRenderer> renderers = new();
    readonly List<BlobShadow> shadows = new();
    readonly List<Light> lights = new();

    // Static geometry.
    readonly List<StaticChunk> chunks = new();
    readonly List<(SnVector3 min, SnVector3 max)> staticBounds = new();
    VertexBuffer? staticVb;
    IndexBuffer? staticIb;
    long builtSignature = long.MinValue;

    // Moving geometry.
    readonly Dictionary<Material, Batch> dynamicBatches = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> batchOrder = new();
    readonly Batch transparentBatch = new() { Material = ShapeMesh.TransparentShapes };
    readonly Batch shadowBatch = new() { Material = new Material(Rgba.Black, transparent: true) { Unlit = true, Name = "Shadows" } };
    TransparentItem[] transparentItems = new TransparentItem[64];
    int transparentCount;
    readonly List<TransparentRun> transparentRuns = new();
    int frame;

    // The camera of this frame.
    SnMatrix worldToCamera;
    SnVector3 cameraPosition;
    float tanHalfFov, aspect;
    Camera? camera;

    static readonly RasterizerState solid = RasterizerState.CullCounterClockwise;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = true, PreferPerPixelLighting = false };
        skyEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, World = Matrix.Identity, View = Matrix.Identity, Projection = Matrix.Identity };
    }

    public void Draw(GameRuntime runtime)
    {
        frame++;
        var env = runtime.Environment;
        fogOn = env.Fog;
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, new Color(XnaConvert.Rgb(env.SkyBottom)), 1f, 0);
        camera = Camera.Main(runtime);
        Gather(runtime);
        if (camera == null) return;

        var rect = camera.PixelRect;
        int top = (int)MathF.Round(full.Height - (rect.Y + rect.W));
        device.Viewport = new Viewport((int)rect.X, top, (int)rect.Z, (int)rect.W);
        DrawSky(env);

        worldToCamera = camera.WorldToCamera;
        cameraPosition = camera.Transform.Position;
        tanHalfFov = camera.TanHalfFieldOfView;
        aspect = camera.Aspect;
        // The world is left-handed as seen on screen; MonoGame's projection expects right-handed view space, so z is
        // mirrored here. The mirror flips the winding: outward faces then appear clockwise, which is what we keep.
        effect.View = XnaConvert.ToXna(worldToCamera) * Matrix.CreateScale(1f, 1f, -1f);
        effect.Projection = Matrix.CreatePerspectiveFieldOfView(MathF.Atan(tanHalfFov) * 2f, aspect,
            MathF.Max(0.01f, camera.NearClip), MathF.Max(camera.NearClip + 0.01f, camera.FarClip));
        effect.World = Matrix.Identity;
        SetLights(env);

        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
        device.BlendState = BlendState.Opaque;
        device.SamplerStates[0] = SamplerState.LinearWrap;

        RebuildStaticIfChanged();
        LevelDepth(true);
        DrawStatic();
        LevelDepth(false);
        DrawDynamic();
        DrawShadows();
        DrawTransparent();
        device.Viewport = full;
    }

    // --- gathering ---

    void Gather(GameRuntime runtime)
    {
        renderers.Clear();
        shadows.Clear();
        lights.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsBeingDestroyed) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    // A mesh with nothing in it (a trail that has faded) is nothing to draw.
                    case MeshRenderer r when r.Enabled && r.Visible && r.Mesh is { IndexCount: > 0 } && r.EffectiveMaterial != null: renderers.Add(r); break;
                    case BlobShadow s when s.Enabled: shadows.Add(s); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                }
            }
        }
    }

    // --- sky and lights ---

    void DrawSky(SceneEnvironment env)
    {
        var topColour = XnaConvert.Straight(env.SkyTop);
        var bottomColour = XnaConvert.Straight(env.SkyBottom);
        skyQuad[0] = new VertexPositionColor(new Vector3(-1f, 1f, 0f), topColour);
        skyQuad[1] = new VertexPositionColor(new Vector3(1f, 1f, 0f), topColour);
        skyQuad[2] = new VertexPositionColor(new Vector3(-1f, -1f, 0f), bottomColour);
        skyQuad[3] = new VertexPositionColor(new Vector3(1f, -1f, 0f), bottomColour);
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.BlendState = BlendState.Opaque;
        skyEffect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, skyQuad, 0, 2);
    }

    void SetLights(SceneEnvironment env)
    {
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        int directional = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var colour = XnaConvert.Rgb(l.Color) * l.Intensity;
            if (l.Kind == LightKind.Ambient)
            {
                ambient += colour;
                anyAmbient = true;
            }
            else if (directional < 3) SetDirectional(directional++, XnaConvert.ToXna(l.Direction), colour);
        }
        if (!anyAmbient) ambient = XnaConvert.Rgb(env.Ambient);
        if (directional == 0) SetDirectional(directional++, XnaConvert.ToXna(env.LightDirection), XnaConvert.Rgb(env.LightColor));
        for (int i = directional; i < 3; i++) Light(i).Enabled = false;
        effect.AmbientLightColor = ambient;
        effect.SpecularPower = 16f;
        effect.SpecularColor = Vector3.Zero;
        effect.EmissiveColor = Vector3.Zero;
        effect.FogColor = XnaConvert.Rgb(env.FogColor);
        fogStart = env.FogStart;
        fogEnd = MathF.Max(env.FogStart + 0.01f, env.FogEnd);
        effect.FogStart = fogStart;
        effect.FogEnd = fogEnd;
    }

    float fogStart, fogEnd;

    DirectionalLight Light(int i) => i == 0 ? effect.DirectionalLight0 : i == 1 ? effect.DirectionalLight1 : effect.DirectionalLight2;

    void SetDirectional(int i, Vector3 direction, Vector3 colour)
    {
        var l = Light(i);
        l.Enabled = true;
        l.Direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Down;
        l.DiffuseColor = colour;
        l.SpecularColor = Vector3.Zero;
    }

    bool fogOn;

    void ApplyMaterial(Material m, Rgba tint)
    {
        var c = XnaConvert.Multiply(m.Color, tint);
        effect.DiffuseColor = XnaConvert.Rgb(c);
        effect.Alpha = Math.Clamp(c.A, 0f, 1f);
        effect.LightingEnabled = !m.Unlit;
        effect.FogEnabled = fogOn && !m.Unlit;
        if (m.Picture != null)
        {
            effect.TextureEnabled = true;
            effect.Texture = TextureFor(m.Picture);
        }
        else
        {
            effect.TextureEnabled = false;
            effect.Texture = null;
        }
        effect.CurrentTechnique.Passes[0].Apply();
    }

    /// <summary>The GPU copy of a picture, uploaded again when the picture changes.</summary>
    public Texture2D TextureFor(Picture p)
    {
        if (textures.TryGetValue(p, out var t) && t.version == p.Version) return t.texture;
        t.texture?.Dispose();
        var tex = new Texture2D(device, p.Width, p.Height, false, SurfaceFormat.Color);
        tex.SetData(p.Pixels, 0, p.Width * p.Height * 4);
        textures[p] = (tex, p.Version);
        return tex;
    }

    // --- culling helpers ---

    static float MaxScale(in SnMatrix m)
    {
        float x = new SnVector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new SnVector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new SnVector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    static void WorldSphere(Mesh mesh, in SnMatrix world, out SnVector3 centre, out float radius)
    {
        var c = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        centre = SnVector3.Transform(c, world);
        radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
    }

    bool Visible(SnVector3 centre, float radius) => camera!.IsSphereVisible(worldToCamera, tanHalfFov, aspect, centre, radius);

    // --- static geometry ---

    static bool IsStaticOpaque(MeshRenderer r) => r.Static && !r.EffectiveMaterial!.Transparent;

    void RebuildStaticIfChanged()
    {
        long sig = 17;
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsStaticOpaque(r)) continue;
            count++;
            sig = sig * 1000003 + RuntimeHelpers.GetHashCode(r);
            sig = sig * 31 + r.Transform.HierarchyStamp * 7919 + r.Mesh!.Version;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(r.EffectiveMaterial!);
        }
        sig = sig * 31 + count;
        if (sig == builtSignature) return;
        builtSignature = sig;
        BuildStatic();
    }

    void BuildStatic()
    {
        chunks.Clear();
        staticBounds.Clear();
        staticVb?.Dispose();
        staticIb?.Dispose();
        staticVb = null;
        staticIb = null;
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();
        foreach (var r in renderers)
        {
            if (!IsStaticOpaque(r)) continue;
            var world = r.Transform.LocalToWorld;
            WorldSphere(r.Mesh!, world, out var c, out _);
            var key = (r.EffectiveMaterial!, (int)MathF.Floor(c.X / RegionSize), (int)MathF.Floor(c.Z / RegionSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        // Regions of one material sit next to each other in the index buffer, so neighbours draw as one call.
        order.Sort((a, b) =>
        {
            int m = RuntimeHelpers.GetHashCode(a.Item1).CompareTo(RuntimeHelpers.GetHashCode(b.Item1));
            if (m != 0) return m;
            int x = a.Item2.CompareTo(b.Item2);
            return x != 0 ? x : a.Item3.CompareTo(b.Item3);
        });
        var batch = new Batch();
        foreach (var key in order)
        {
            int start = batch.IndexCount;
            var min = new SnVector3(float.MaxValue);
            var max = new SnVector3(float.MinValue);
            foreach (var r in groups[key])
            {
                int v0 = batch.VertexCount;
                Append(batch, r.Mesh!, r.Transform.LocalToWorld);
                var bmin = new SnVector3(float.MaxValue);
                var bmax = new SnVector3(float.MinValue);
                for (int i = v0; i < batch.VertexCount; i++)
                {
                    var p = batch.Vertices[i].Position;
                    var sp = new SnVector3(p.X, p.Y, p.Z);
                    bmin = SnVector3.Min(bmin, sp);
                    bmax = SnVector3.Max(bmax, sp);
                }
                if (batch.VertexCount > v0) staticBounds.Add((bmin, bmax));
                min = SnVector3.Min(min, bmin);
                max = SnVector3.Max(max, bmax);
            }
            int prims = (batch.IndexCount - start) / 3;
            if (prims == 0) continue;
            chunks.Add(new StaticChunk
            {
                Material = key.Item1,
                StartIndex = start,
                PrimitiveCount = prims,
                Centre = (min + max) * 0.5f,
                Radius = (max - min).Length() * 0.5f,
            });
        }
        if (batch.VertexCount == 0) return;
        staticVb = new VertexBuffer(device, VertexPnct.Declaration, batch.VertexCount, BufferUsage.WriteOnly);
        staticVb.SetData(batch.Vertices, 0, batch.VertexCount);
        staticIb = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, batch.IndexCount, BufferUsage.WriteOnly);
        staticIb.SetData(batch.Indices, 0, batch.IndexCount);
    }

    /// <summary>Draws what follows pushed back in depth (see <see cref="LevelDepthScale"/>), fog kept where it was; or true again.</summary>
    void LevelDepth(bool pushed)
    {
        if (!pushed)
        {
            effect.World = Matrix.Identity;
            effect.FogStart = fogStart;
            effect.FogEnd = fogEnd;
            return;
        }
        var eye = XnaConvert.ToXna(cameraPosition);
        effect.World = Matrix.CreateTranslation(-eye) * Matrix.CreateScale(LevelDepthScale) * Matrix.CreateTranslation(eye);
        effect.FogStart = fogStart * LevelDepthScale;
        effect.FogEnd = fogEnd * LevelDepthScale;
    }

    void DrawStatic()
    {
        if (staticVb == null || staticIb == null) return;
        device.SetVertexBuffer(staticVb);
        device.Indices = staticIb;
        Material? runMaterial = null;
        int runStart = 0, runPrims = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!Visible(c.Centre, c.Radius)) continue;
            if (runMaterial == c.Material && runStart + runPrims * 3 == c.StartIndex)
            {
                runPrims += c.PrimitiveCount;
                continue;
            }
            if (runMaterial != null) DrawRange(runMaterial, runStart, runPrims);
            runMaterial = c.Material;
            runStart = c.StartIndex;
            runPrims = c.PrimitiveCount;
        }
        if (runMaterial != null) DrawRange(runMaterial, runStart, runPrims);
    }

    void DrawRange(Material m, int startIndex, int primitives)
    {
        ApplyMaterial(m, Rgba.White);
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, startIndex, primitives);
    }

    // --- moving geometry ---

    /// <summary>Frames a moving batch may stay unused before its buffers are released (materials of an old scene).</summary>
    const int BatchIdleFrames = 600;

    void DrawDynamic()
    {
        if (frame % BatchIdleFrames == 0) ReleaseIdleBatches();
        for (int i = 0; i < batchOrder.Count; i++)
        {
            batchOrder[i].VertexCount = 0;
            batchOrder[i].IndexCount = 0;
        }
        transparentCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.EffectiveMaterial!;
            if (m.Transparent)
            {
                QueueTransparent(r);
                continue;
            }
            if (r.Static) continue;
            var world = r.Transform.LocalToWorld;
            WorldSphere(r.Mesh!, world, out var c, out float radius);
            if (!Visible(c, radius)) continue;
            if (!dynamicBatches.TryGetValue(m, out var batch))
            {
                batch = new Batch { Material = m };
                dynamicBatches[m] = batch;
                batchOrder.Add(batch);
            }
            batch.LastUsedFrame = frame;
            Append(batch, r.Mesh!, world);
        }
        for (int i = 0; i < batchOrder.Count; i++)
        {
            var b = batchOrder[i];
            if (b.IndexCount == 0) continue;
            Upload(b);
            device.SetVertexBuffer(b.Vb);
            device.Indices = b.Ib;
            DrawRange(b.Material, 0, b.IndexCount / 3);
        }
    }

    void ReleaseIdleBatches()
    {
        for (int i = batchOrder.Count - 1; i >= 0; i--)
        {
            var b = batchOrder[i];
            if (frame - b.LastUsedFrame < BatchIdleFrames) continue;
            b.Vb?.Dispose();
            b.Ib?.Dispose();
            dynamicBatches.Remove(b.Material);
            batchOrder.RemoveAt(i);
        }
    }

    void QueueTransparent(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        WorldSphere(r.Mesh!, world, out var c, out float radius);
        if (!Visible(c, radius)) return;
        if (transparentCount == transparentItems.Length) Array.Resize(ref transparentItems, transparentItems.Length * 2);
        transparentItems[transparentCount++] = new TransparentItem { Renderer = r, Distance = SnVector3.DistanceSquared(c, cameraPosition) };
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        // Back to front; insertion sort keeps this allocation-free and the list is short.
        for (int i = 1; i < transparentCount; i++)
        {
            var item = transparentItems[i];
            int j = i - 1;
            while (j >= 0 && transparentItems[j].Distance < item.Distance)
            {
                transparentItems[j + 1] = transparentItems[j];
                j--;
            }
            transparentItems[j + 1] = item;
        }
        var b = transparentBatch;
        b.VertexCount = b.IndexCount = 0;
        transparentRuns.Clear();
        for (int i = 0; i < transparentCount; i++)
        {
            var r = transparentItems[i].Renderer;
            var m = r.EffectiveMaterial!;
            int start = b.IndexCount;
            Append(b, r.Mesh!, r.Transform.LocalToWorld);
            int prims = (b.IndexCount - start) / 3;
            int last = transparentRuns.Count - 1;
            if (last >= 0 && transparentRuns[last].Material == m)
            {
                var run = transparentRuns[last];
                run.PrimitiveCount += prims;
                transparentRuns[last] = run;
            }
            else transparentRuns.Add(new TransparentRun { Material = m, StartIndex = start, PrimitiveCount = prims });
            transparentItems[i].Renderer = null!;
        }
        if (b.IndexCount == 0) return;
        Upload(b);
        device.SetVertexBuffer(b.Vb);
        device.Indices = b.Ib;
        BeginBlended();
        for (int i = 0; i < transparentRuns.Count; i++)
            DrawRange(transparentRuns[i].Material, transparentRuns[i].StartIndex, transparentRuns[i].PrimitiveCount);
        EndBlended();
    }

    /// <summary>See-through things blend by alpha, test depth without writing it, and show both faces.</summary>
    void BeginBlended()
    {
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
    }

    void EndBlended()
    {
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }

    // --- blob shadows ---

    void DrawShadows()
    {
        var b = shadowBatch;
        b.VertexCount = b.IndexCount = 0;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            float ground = float.NegativeInfinity;
            for (int k = 0; k < staticBounds.Count; k++)
            {
                var (min, max) = staticBounds[k];
                if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
                if (max.Y <= p.Y + 0.05f && max.Y > ground) ground = max.Y;
            }
            float height = p.Y - ground;
            if (float.IsInfinity(ground) || height > s.MaxDistance) continue;
            // Higher up, the shadow grows a little and fades.
            float fade = 1f - MathX.Clamp01(height / s.MaxDistance);
            AppendDisc(b, new SnVector3(p.X, ground + 0.03f, p.Z), s.Radius * (1f + 0.3f * (1f - fade)), s.Opacity * fade);
        }
        if (b.IndexCount == 0) return;
        Upload(b);
        device.SetVertexBuffer(b.Vb);
        device.Indices = b.Ib;
        BeginBlended();
        // The shadows lie on the level, so they are drawn at its depth.
        LevelDepth(true);
        DrawRange(b.Material, 0, b.IndexCount / 3);
        LevelDepth(false);
        EndBlended();
    }

    static void AppendDisc(Batch b, SnVector3 centre, float radius, float opacity)
    {
        const int sides = 16;
        Ensure(b, sides + 1, sides * 3);
        int v0 = b.VertexCount;
        var up = Vector3.Up;
        b.Vertices[b.VertexCount++] = new VertexPnct { Position = XnaConvert.ToXna(centre), Normal = up, Color = new Color(0f, 0f, 0f, opacity) };
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var p = centre + new SnVector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            b.Vertices[b.VertexCount++] = new VertexPnct { Position = XnaConvert.ToXna(p), Normal = up, Color = new Color(0f, 0f, 0f, 0f) };
        }
        for (int i = 0; i < sides; i++)
        {
            b.Indices[b.IndexCount++] = v0;
            b.Indices[b.IndexCount++] = v0 + 1 + i;
            b.Indices[b.IndexCount++] = v0 + 1 + (i + 1) % sides;
        }
    }

    // --- buffers ---

    static void Ensure(Batch b, int moreVertices, int moreIndices)
    {
        if (b.VertexCount + moreVertices > b.Vertices.Length)
            Array.Resize(ref b.Vertices, Math.Max(b.Vertices.Length * 2, b.VertexCount + moreVertices));
        if (b.IndexCount + moreIndices > b.Indices.Length)
            Array.Resize(ref b.Indices, Math.Max(b.Indices.Length * 2, b.IndexCount + moreIndices));
    }

    /// <summary>Transforms a mesh into the batch: world positions, world normals, colours and uvs.</summary>
    static void Append(Batch b, Mesh mesh, in SnMatrix world)
    {
        int vc = mesh.VertexCount, ic = mesh.IndexCount;
        Ensure(b, vc, ic);
        SnMatrix.Invert(world, out var inv);
        var normalMatrix = SnMatrix.Transpose(inv);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colours = mesh.Colors;
        var uvs = mesh.Uvs;
        int v0 = b.VertexCount;
        var dst = b.Vertices;
        for (int i = 0; i < vc; i++)
        {
            var p = SnVector3.Transform(verts[i], world);
            var n = i < normals.Length ? SnVector3.TransformNormal(normals[i], normalMatrix) : SnVector3.UnitY;
            float len = n.Length();
            if (len > 1e-8f) n /= len;
            ref var v = ref dst[v0 + i];
            v.Position = new Vector3(p.X, p.Y, p.Z);
            v.Normal = new Vector3(n.X, n.Y, n.Z);
            v.Color = i < colours.Length ? XnaConvert.Straight(colours[i]) : Color.White;
            v.Uv = i < uvs.Length ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero;
        }
        var src = mesh.Indices;
        var di = b.Indices;
        int at = b.IndexCount;
        for (int i = 0; i < ic; i++) di[at + i] = v0 + src[i];
        b.VertexCount += vc;
        b.IndexCount += ic;
    }

    void Upload(Batch b)
    {
        if (b.Vb == null || b.Vb.VertexCount < b.VertexCount)
        {
            b.Vb?.Dispose();
            b.Vb = new DynamicVertexBuffer(device, VertexPnct.Declaration, Math.Max(b.VertexCount, b.Vertices.Length), BufferUsage.WriteOnly);
        }
        if (b.Ib == null || b.Ib.IndexCount < b.IndexCount)
        {
            b.Ib?.Dispose();
            b.Ib = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(b.IndexCount, b.Indices.Length), BufferUsage.WriteOnly);
        }
        b.Vb.SetData(b.Vertices, 0, b.VertexCount, SetDataOptions.Discard);
        b.Ib.SetData(b.Indices, 0, b.IndexCount, SetDataOptions.Discard);
    }

    public void Dispose()
    {
        staticVb?.Dispose();
        staticIb?.Dispose();
        foreach (var b in batchOrder)
        {
            b.Vb?.Dispose();
            b.Ib?.Dispose();
        }
        foreach (var (t, _) in textures.Values) t.Dispose();
        effect.Dispose();
        skyEffect.Dispose();
    }
}
