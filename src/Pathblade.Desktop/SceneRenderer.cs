using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using SnMatrix = System.Numerics.Matrix4x4;
using SnQuaternion = System.Numerics.Quaternion;
using SnVector3 = System.Numerics.Vector3;

namespace Pathblade.Desktop;

/// <summary>
/// Draws the active scene through the main camera with MonoGame's built-in effect: the sky gradient, static geometry
/// merged at load into one buffer (drawn per material and region), moving meshes transformed on the CPU into one
/// dynamic buffer per material, blob shadows, then transparent meshes back to front. Everything is drawn where the
/// runtime's draw poses put it. A frame is worked out first (<see cref="Prepare"/>: gathering, culling, transforming,
/// shadows, sorting), then handed over (<see cref="Upload"/>) and drawn (<see cref="Submit"/>), and each part is
/// timed on its own: the first two are the game's own work, the last is the graphics driver's. The buffers are sized
/// for the scene when it loads and kept, so no frame allocates.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>What the last frame cost, in stopwatch ticks.</summary>
    public struct FrameTimes
    {
        /// <summary>Gathering, culling, transforming the moving meshes, placing shadows, sorting: the game's own work.</summary>
        public long Prepare;
        /// <summary>Handing the frame's vertices and indices to the graphics driver.</summary>
        public long Upload;
        /// <summary>The draw calls and the effect changes between them.</summary>
        public long Draw;
        /// <summary>Draw calls made.</summary>
        public int DrawCalls;
    }

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly BasicEffect skyEffect;
    readonly VertexPositionColor[] skyQuad = new VertexPositionColor[4];
    readonly PictureTextures textures;

    // What this frame draws, gathered in one walk over the scene.
    readonly List<MeshRenderer> renderers = new();
    readonly List<BlobShadow> shadows = new();
    readonly List<Light> lights = new();

    /// <summary>The draw calls of the frame, in order, worked out by <see cref="Prepare"/>.</summary>
    readonly List<DrawItem> items = new();

    // The frame being drawn.
    GameRuntime? runtime;
    Camera? camera;
    SceneEnvironment environment = new();
    Viewport fullViewport, cameraViewport;
    SnMatrix worldToCamera;
    SnVector3 cameraPosition;
    float tanHalfFov, aspect;
    bool fogOn;
    FrameTimes times;

    static readonly RasterizerState solid = RasterizerState.CullCounterClockwise;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = true, PreferPerPixelLighting = false };
        skyEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, World = Matrix.Identity, View = Matrix.Identity, Projection = Matrix.Identity };
        textures = new PictureTextures(device, premultiply: false);
    }

    /// <summary>The costs of the frame drawn last.</summary>
    public FrameTimes LastFrame => times;

    /// <summary>Draws one frame: <see cref="Prepare"/>, <see cref="Upload"/>, <see cref="Submit"/>.</summary>
    public void Draw(GameRuntime runtime)
    {
        Prepare(runtime);
        Upload();
        Submit();
    }

    /// <summary>Works out the frame on the CPU: what is seen, where, in which buffers, in which order.</summary>
    public void Prepare(GameRuntime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        this.runtime = runtime;
        times = default;
        items.Clear();
        if (runtime.SceneLoadCount != sizedForLoad) SizeForScene(runtime);
        environment = runtime.Environment;
        fogOn = environment.Fog;
        var pp = device.PresentationParameters;
        fullViewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        camera = Camera.Main(runtime);
        Gather(runtime);
        if (camera != null)
        {
            PlaceCamera(runtime.DrawPoses);
            PrepareStatic();
            PrepareMoving(runtime.DrawPoses);
            PrepareShadows();
            PrepareTransparent(runtime.DrawPoses);
        }
        times.Prepare = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Hands the frame's moving geometry to the graphics driver.</summary>
    public void Upload()
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < batchOrder.Count; i++)
            if (batchOrder[i].IndexCount > 0) UploadBatch(batchOrder[i]);
        if (shadowBatch.IndexCount > 0) UploadBatch(shadowBatch);
        if (transparentBatch.IndexCount > 0) UploadBatch(transparentBatch);
        times.Upload = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Makes the frame's draw calls: the sky, then every item <see cref="Prepare"/> listed.</summary>
    public void Submit()
    {
        long start = Stopwatch.GetTimestamp();
        long calls = device.Metrics.DrawCount;
        device.Viewport = fullViewport;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, new Color(XnaConvert.Rgb(environment.SkyBottom)), 1f, 0);
        if (camera != null)
        {
            device.Viewport = cameraViewport;
            DrawSky(environment);
            SetView();
            SetLights(environment);
            device.DepthStencilState = DepthStencilState.Default;
            device.RasterizerState = solid;
            device.BlendState = BlendState.Opaque;
            device.SamplerStates[0] = SamplerState.LinearWrap;
            DrawItems();
            device.Viewport = fullViewport;
        }
        times.DrawCalls = (int)(device.Metrics.DrawCount - calls);
        times.Draw = Stopwatch.GetTimestamp() - start;
        textures.EndFrame();
    }

    // --- the camera ---

    /// <summary>The view of this frame, from where the camera is drawn.</summary>
    void PlaceCamera(DrawPoses poses)
    {
        var c = camera!;
        var rect = c.PixelRect;
        int top = (int)MathF.Round(fullViewport.Height - (rect.Y + rect.W));
        cameraViewport = new Viewport((int)rect.X, top, (int)rect.Z, (int)rect.W);
        var t = c.Transform;
        cameraPosition = poses.Position(t);
        SnQuaternion rotation = poses.Rotation(t);
        var cameraToWorld = SnMatrix.CreateFromQuaternion(rotation) * SnMatrix.CreateTranslation(cameraPosition);
        SnMatrix.Invert(cameraToWorld, out worldToCamera);
        tanHalfFov = c.TanHalfFieldOfView;
        aspect = c.Aspect;
    }

    void SetView()
    {
        var c = camera!;
        // The world is left-handed as seen on screen; MonoGame's projection expects right-handed view space, so z is
        // mirrored here. The mirror flips the winding: outward faces then appear clockwise, which is what we keep.
        effect.View = XnaConvert.ToXna(worldToCamera) * Matrix.CreateScale(1f, 1f, -1f);
        var (near, far) = c.ClipPlanes;
        effect.Projection = Matrix.CreatePerspectiveFieldOfView(MathF.Atan(tanHalfFov) * 2f, aspect, near, far);
        effect.World = Matrix.Identity;
    }

    bool Visible(SnVector3 centre, float radius) => camera!.IsSphereVisible(worldToCamera, tanHalfFov, aspect, centre, radius);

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

    /// <summary>
    /// Level geometry (and the shadows lying on it) is drawn this much farther from the camera than it is (a fifth: two
    /// metres at the usual ten), scaled about the camera so it looks exactly the same. Walls are deeper than the path
    /// the characters walk in, so a wall's near face stands between the camera and a character touching the wall;
    /// drawn true, it hid the front half of the character whenever the camera looked past the wall's edge.
    /// </summary>
    const float LevelDepthScale = 1.2f;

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

    DirectionalLight Light(int i) => i == 0 ? effect.DirectionalLight0 : i == 1 ? effect.DirectionalLight1 : effect.DirectionalLight2;

    void SetDirectional(int i, Vector3 direction, Vector3 colour)
    {
        var l = Light(i);
        l.Enabled = true;
        l.Direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Down;
        l.DiffuseColor = colour;
        l.SpecularColor = Vector3.Zero;
    }

    void ApplyMaterial(Material m)
    {
        var c = m.Color;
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
    public Texture2D TextureFor(Picture p) => textures.Get(p);

    public void Dispose()
    {
        staticVb?.Dispose();
        staticIb?.Dispose();
        foreach (var b in batchOrder) b.Dispose();
        shadowBatch.Dispose();
        transparentBatch.Dispose();
        textures.Dispose();
        effect.Dispose();
        skyEffect.Dispose();
    }
}
