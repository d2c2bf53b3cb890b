using System.Diagnostics;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;
using Pathblade.Runtime.Input;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Desktop;

/// <summary>
/// The desktop host: a window that feeds devices into the runtime, runs one runtime frame per drawn frame and draws
/// what exists. It holds no game rule.
/// </summary>
public sealed class PathbladeGame : Game
{
    readonly GameRuntime runtime;
    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly InputDevices devices = new();
    readonly InputScript? autoplay;
    SceneRenderer? scene;
    RenderTarget2D? offscreenTarget;
    UiRenderer? ui;
    int deviceMaxSize; // the most pixels a side the graphics driver draws, 0 until asked

    // Overlay and figures.
    bool overlay;
    Rectangle? windowedBounds;
    readonly StringBuilder overlayText = new(128);
    readonly StringBuilder errorText = new(512);
    IReadOnlyList<string>? errorsShown;
    long allocatedAtFrameStart;
    long allocatedLastFrame;
    long maxAllocatedAfterWarmUp;
    int drawCallsLastFrame;
    int maxDrawCalls;
    double fpsShown, frameMsShown, fpsWindowStart;
    int fpsWindowFrames;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double measureStart = -1;
    long measureStartFrame;
    const int WarmUpFrames = 60;
    long stepTicks, drawTicks;
    // The scene renderer's own parts, summed after the warm-up: its work, the upload, its draw calls.
    long prepareTicks, uploadTicks, drawCallTicks;
    long worstDrawWork;
    FrameCap? frameCap;
    int screenshotIndex;
    bool savedLastFrame;
    readonly List<(long frame, string path)> screenshots;

    public PathbladeGame(GameRuntime runtime, HostOptions options, InputScript? autoplay)
    {
        this.runtime = runtime;
        this.options = options;
        this.autoplay = autoplay;
        screenshots = options.Screenshots.OrderBy(s => s.frame).ToList();
        bool timed = options.FixedFrameTime > 0f;
        var (width, height) = Bounded(runtime.Project.ScreenWidth, runtime.Project.ScreenHeight);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            // Deterministic runs go as fast as they can; play follows the display.
            SynchronizeWithVerticalRetrace = !timed,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
        };
        Window.Title = "Pathblade";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        IsMouseVisible = true;
        IsFixedTimeStep = false;
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        // A window dragged smaller than the smallest window or larger than the device can draw keeps a drawing
        // surface within both (a one-pixel surface used to follow a one-pixel window); a minimised one keeps its own.
        if (!WindowSize.ForWindow(b.Width, b.Height, deviceMaxSize, out int w, out int h)) return;
        if (w == graphics.PreferredBackBufferWidth && h == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
    }

    /// <summary>The size kept within what the window and the device can have, with a log line when it had to change.</summary>
    (int, int) Bounded(int w, int h)
    {
        if (!WindowSize.Clamp(w, h, deviceMaxSize, out int cw, out int ch)) return (w, h);
        int max = deviceMaxSize > 0 ? Math.Min(deviceMaxSize, WindowSize.Max) : WindowSize.Max;
        Log.Write($"The window size {w}x{h} is out of bounds (from {WindowSize.Min} to {max} pixels a side on this graphics device); it is {cw}x{ch} instead.");
        return (cw, ch);
    }

    void Resize(int width, int height)
    {
        var (w, h) = Bounded(width, height);
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
        Log.Write($"The window was resized to {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}.");
    }

    /// <summary>
    /// Fullscreen is a borderless window over the whole display: it switches instantly, keeps the desktop's mode, and
    /// does not depend on a window manager honouring a fullscreen request.
    /// </summary>
    void ToggleFullscreen()
    {
        if (windowedBounds is { } w)
        {
            windowedBounds = null;
            Window.IsBorderless = false;
            Resize(w.Width, w.Height);
            Window.Position = w.Location;
            return;
        }
        windowedBounds = Window.ClientBounds;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        Window.IsBorderless = true;
        Window.Position = Point.Zero;
        Resize(mode.Width, mode.Height);
    }

    protected override void Initialize()
    {
        base.Initialize();
        devices.WindowHandle = Window.Handle;
        Window.KeyDown += (_, e) => devices.DeviceKeyDown(e.Key);
        devices.WatchClicks();
        scene = new SceneRenderer(GraphicsDevice);
        ui = new UiRenderer(GraphicsDevice);
        deviceMaxSize = GraphicsLimits.MaxSurfaceSize();
        var pp = GraphicsDevice.PresentationParameters;
        if (WindowSize.Clamp(pp.BackBufferWidth, pp.BackBufferHeight, deviceMaxSize, out _, out _))
        {
            Resize(pp.BackBufferWidth, pp.BackBufferHeight);
            pp = GraphicsDevice.PresentationParameters;
        }
        runtime.Input.ScreenWidth = pp.BackBufferWidth;
        runtime.Input.ScreenHeight = pp.BackBufferHeight;
        Log.Write($"Drawing with {GraphicsAdapter.DefaultAdapter.Description} into {pp.BackBufferWidth}x{pp.BackBufferHeight}.");
        // Bodies are drawn between their last two physics steps, so motion is even at any frame rate.
        runtime.DrawPoses.Interpolate = true;
        frameCap = MakeFrameCap();
        runtime.LoadSceneNow(options.Scene);
        allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Frames are held to the display's refresh rate (at most the "frameRateCap" setting, 144 unless changed) where its
    /// vertical sync does not hold them; deterministic runs go as fast as they can. --max-fps sets the rate itself.
    /// </summary>
    FrameCap? MakeFrameCap()
    {
        if (options.FixedFrameTime > 0f) return null;
        int refresh = DisplayRefresh.Rate(Window.Handle);
        int setting = int.TryParse(runtime.Settings.Get("frameRateCap", "144"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s) && s >= 10 ? s : 144;
        int rate = options.MaxFramesPerSecond > 0 ? options.MaxFramesPerSecond : refresh > 0 ? Math.Min(refresh, setting) : setting;
        Log.Write(refresh > 0
            ? $"The display refreshes {refresh} times a second; frames are held to {rate} a second where its vertical sync does not hold them."
            : $"The display does not tell its refresh rate; frames are held to {rate} a second where vertical sync does not hold them.");
        return new FrameCap(rate);
    }

    /// <summary>After the frame is shown: the wait the frame cap asks for before the next one begins.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (frameCap == null) return;
        double wait = frameCap.WaitBeforeNextFrame(clock.Elapsed.TotalSeconds);
        if (wait > 0) Pause(wait);
    }

    /// <summary>Sleeps most of the time (the scheduler wakes late by up to a millisecond or so), then yields to the moment.</summary>
    void Pause(double seconds)
    {
        double until = clock.Elapsed.TotalSeconds + Math.Min(seconds, 0.25);
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep((int)((left - 0.0015) * 1000));
            else Thread.Yield();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        frameCap?.Watch(gameTime.ElapsedGameTime.TotalSeconds);
        long now = GC.GetAllocatedBytesForCurrentThread();
        allocatedLastFrame = now - allocatedAtFrameStart;
        allocatedAtFrameStart = now;
        // A screenshot frame allocates its picture on purpose; it does not count.
        if (runtime.Time.FrameCount > WarmUpFrames && !savedLastFrame && allocatedLastFrame > maxAllocatedAfterWarmUp) maxAllocatedAfterWarmUp = allocatedLastFrame;
        savedLastFrame = false;

        float dt = options.FixedFrameTime > 0f ? options.FixedFrameTime : (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (autoplay != null)
        {
            // Script times are unscaled seconds at the end of the coming frame; fixed runs count frames exactly.
            double due = options.FixedFrameSeconds > 0
                ? (runtime.Time.FrameCount + 1) * options.FixedFrameSeconds
                : runtime.Time.UnscaledTime + MathF.Min(dt, Clock.MaxFrameTime);
            while (autoplay.TryNext(due, out var e)) devices.Apply(e);
        }
        if (devices.RequestedResize is { } size)
        {
            devices.RequestedResize = null;
            Resize(size.X, size.Y);
        }
        var pp = GraphicsDevice.PresentationParameters;
        devices.Fill(runtime.Input, pp.BackBufferWidth, pp.BackBufferHeight, IsActive || options.Offscreen, clock.Elapsed.TotalSeconds);
        if (runtime.Input.GetKeyDown(Key.F3)) overlay = !overlay;
        if (runtime.Input.GetKeyDown(Key.F11)) ToggleFullscreen();
        long stepStart = Stopwatch.GetTimestamp();
        runtime.Step(dt);
        if (runtime.Time.FrameCount > WarmUpFrames) stepTicks += Stopwatch.GetTimestamp() - stepStart;
        if (runtime.Audio is MonoGameAudio audio && Camera.Main(runtime) is { } cam) audio.SetListener(cam.Transform.Position, cam.Transform.Right);
        if (runtime.QuitRequested)
        {
            LogFigures();
            Exit();
            return;
        }
        base.Update(gameTime);
    }

    /// <summary>
    /// Off screen there is no window whose surface follows the back buffer's size, so frames are drawn into a target
    /// of that size instead, and screenshots read it.
    /// </summary>
    RenderTarget2D? OffscreenTarget()
    {
        if (!options.Offscreen) return null;
        var pp = GraphicsDevice.PresentationParameters;
        if (offscreenTarget == null || offscreenTarget.Width != pp.BackBufferWidth || offscreenTarget.Height != pp.BackBufferHeight)
        {
            offscreenTarget?.Dispose();
            offscreenTarget = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24);
        }
        return offscreenTarget;
    }

    protected override void Draw(GameTime gameTime)
    {
        long drawStart = Stopwatch.GetTimestamp();
        var target = OffscreenTarget();
        if (target != null) GraphicsDevice.SetRenderTarget(target);
        scene!.Draw(runtime);
        runtime.Ui.Layout();
        ui!.Begin();
        ui.DrawUi(runtime.Ui);
        if (runtime.SceneErrors.Count > 0) DrawErrors();
        if (overlay) DrawOverlay();
        ui.End();
        drawCallsLastFrame = (int)GraphicsDevice.Metrics.DrawCount;
        if (runtime.Time.FrameCount > WarmUpFrames)
        {
            drawTicks += Stopwatch.GetTimestamp() - drawStart;
            var f = scene.LastFrame;
            prepareTicks += f.Prepare;
            uploadTicks += f.Upload;
            drawCallTicks += f.Draw;
            worstDrawWork = Math.Max(worstDrawWork, f.Prepare + f.Upload);
        }
        if (options.LogPlayerOnScreen) LogPlayerOnScreen();
        if (runtime.Time.FrameCount > WarmUpFrames) maxDrawCalls = Math.Max(maxDrawCalls, drawCallsLastFrame);
        CountFrame();
        TakeScreenshots();
        if (target != null) GraphicsDevice.SetRenderTarget(null);
        base.Draw(gameTime);
        if (options.ExitAfterFrames > 0 && runtime.Time.FrameCount >= options.ExitAfterFrames)
        {
            LogFigures();
            Exit();
        }
    }

    void CountFrame()
    {
        double t = clock.Elapsed.TotalSeconds;
        if (runtime.Time.FrameCount == WarmUpFrames)
        {
            measureStart = t;
            measureStartFrame = runtime.Time.FrameCount;
        }
        fpsWindowFrames++;
        if (t - fpsWindowStart >= 0.5)
        {
            fpsShown = fpsWindowFrames / (t - fpsWindowStart);
            frameMsShown = 1000.0 * (t - fpsWindowStart) / fpsWindowFrames;
            fpsWindowStart = t;
            fpsWindowFrames = 0;
        }
    }

    void LogFigures()
    {
        double t = clock.Elapsed.TotalSeconds;
        long frames = runtime.Time.FrameCount - measureStartFrame;
        if (measureStart < 0 || frames < 10)
        {
            Log.Write($"Ran {runtime.Time.FrameCount} frames; {drawCallsLastFrame} draw calls in the last one (too few frames to time after the {WarmUpFrames}-frame warm-up).");
            return;
        }
        double fps = frames / (t - measureStart);
        Log.Write($"Frame figures after a {WarmUpFrames}-frame warm-up: {frames} frames at {fps:F1} frames per second ({1000.0 / fps:F2} ms a frame), " +
            $"{drawCallsLastFrame} draw calls in the last frame (at most {maxDrawCalls}), {allocatedLastFrame} bytes allocated in the last frame (at most {maxAllocatedAfterWarmUp}); " +
            $"the game's frame took {Ms(stepTicks, frames):F2} ms and handing the drawing to the graphics driver {Ms(drawTicks, frames):F2} ms on average.");
        Log.Write($"Scene drawing after the warm-up, on average a frame: the game's own work {Ms(prepareTicks + uploadTicks, frames):F3} ms " +
            $"(gathering, transforming, batching, shadows {Ms(prepareTicks, frames):F3} ms; handing over the vertices {Ms(uploadTicks, frames):F3} ms; at most {Ms(worstDrawWork, 1):F3} ms), " +
            $"its draw calls {Ms(drawCallTicks, frames):F3} ms.");
    }

    /// <summary>Where the player is drawn on screen this frame, from the top left, as the camera sees the drawn pose.</summary>
    void LogPlayerOnScreen()
    {
        var player = runtime.FindWithTag("Player");
        var eye = Camera.Main(runtime);
        if (player == null || eye == null) return;
        var p = eye.WorldToScreenPoint(runtime.DrawPoses.Position(player.Transform));
        float height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame {runtime.Time.FrameCount} at {clock.Elapsed.TotalSeconds:F4} s: the player is drawn at {p.X:F2}, {height - p.Y:F2} on screen."));
    }

    static double Ms(long ticks, long frames) => frames <= 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / frames;

    void DrawOverlay()
    {
        var sb = overlayText;
        sb.Clear();
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{fpsShown:F1} fps   {frameMsShown:F2} ms   {drawCallsLastFrame} draw calls   {allocatedLastFrame} B allocated (worst frame {maxAllocatedAfterWarmUp} B)");
        // Where no HUD element is, so the figures never hide what they measure (the coin counter, the buttons).
        const float size = 18f, padX = 6f, padY = 4f;
        var m = ui!.MeasureText(sb, size);
        var box = new System.Numerics.Vector2(m.X + 2 * padX, m.Y + 2 * padY);
        var pp = GraphicsDevice.PresentationParameters;
        var spot = OverlaySpot.Find(runtime.Ui.DrawList, pp.BackBufferWidth, pp.BackBufferHeight, box, 8f);
        ui.DrawText(sb, new Vector2(spot.X + padX, pp.BackBufferHeight - spot.YMax + padY), size, Rgba.White, new Rgba(0f, 0f, 0f, 0.6f));
    }

    void DrawErrors()
    {
        var sb = errorText;
        if (!ReferenceEquals(errorsShown, runtime.SceneErrors))
        {
            errorsShown = runtime.SceneErrors;
            sb.Clear();
            sb.Append("The scene ").Append(runtime.SceneName).Append(" could not be loaded:");
            float width = GraphicsDevice.PresentationParameters.BackBufferWidth - 72f;
            foreach (var e in runtime.SceneErrors) AppendWrapped(sb, e, width, 20f);
        }
        ui!.DrawText(sb, new Vector2(24, 48), 20f, new Rgba(1f, 0.85f, 0.85f), new Rgba(0.35f, 0f, 0f, 0.85f));
    }

    /// <summary>A new line of text, broken between words so that no line is wider than the window (built only when the errors change).</summary>
    void AppendWrapped(StringBuilder sb, string text, float width, float size)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            int before = line.Length;
            if (before > 0) line.Append(' ');
            line.Append(word);
            if (before == 0 || ui!.MeasureText(line, size).X <= width) continue;
            line.Length = before;
            sb.Append('\n').Append(line);
            line.Clear().Append("    ").Append(word);
        }
        sb.Append('\n').Append(line);
    }

    void TakeScreenshots()
    {
        long f = runtime.Time.FrameCount;
        while (screenshotIndex < screenshots.Count && screenshots[screenshotIndex].frame <= f)
        {
            var path = screenshots[screenshotIndex++].path;
            if (screenshots[screenshotIndex - 1].frame != f) continue;
            SaveScreenshot(path);
            savedLastFrame = true;
        }
    }

    void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        try
        {
            var data = new Color[w * h];
            if (offscreenTarget != null) offscreenTarget.GetData(data);
            else GraphicsDevice.GetBackBufferData(data);
            // The picture is opaque whatever alpha the frame left behind.
            for (int i = 0; i < data.Length; i++) data[i].A = 255;
            using var tex = new Texture2D(GraphicsDevice, w, h);
            tex.SetData(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var fs = File.Create(path)) tex.SaveAsPng(fs, w, h);
            Log.Write($"Saved a {w}x{h} screenshot of frame {runtime.Time.FrameCount} to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The screenshot {path} could not be saved: {e.Message}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            scene?.Dispose();
            offscreenTarget?.Dispose();
            ui?.Dispose();
        }
        base.Dispose(disposing);
    }
}
