using Pathblade.Runtime;
using Pathblade.Runtime.Net;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Ads;

/// <summary>Real HTTP downloads with reachability the test switches, every download kept so steps can wait for them.</summary>
public sealed class RecordingNetwork : INetwork
{
    readonly HttpNetwork inner;

    public RecordingNetwork(TimeSpan timeLimit) => inner = new HttpNetwork(() => true) { TimeLimit = timeLimit };

    public bool Reachable = true;

    public readonly List<Download> Started = new();

    public bool IsReachable => Reachable;

    public Download GetText(string url) => Keep(inner.GetText(url));

    public Download GetPicture(string url) => Keep(inner.GetPicture(url));

    Download Keep(Download d)
    {
        Started.Add(d);
        return d;
    }

    public bool AllDone => Started.TrueForAll(static d => d.IsDone);
}

/// <summary>A device without a connection, as a phone in flight mode: every download fails at once.</summary>
public sealed class OfflineNetwork : INetwork
{
    public bool IsReachable => false;
    public Download GetText(string url) => Download.FailedAtOnce(url, "offline");
    public Download GetPicture(string url) => Download.FailedAtOnce(url, "offline");
}

/// <summary>Records the links the game opens instead of opening them.</summary>
public sealed class FakeOpener : IUrlOpener
{
    public readonly List<string?> Opened = new();

    /// <summary>Runs as a link is opened, before it is recorded.</summary>
    public Action<string?>? WhenOpening;

    public bool Open(string? url)
    {
        WhenOpening?.Invoke(url);
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// A headless game with a local HTTP server, a network whose reachability the test switches and a link recorder.
/// Each frame waits for the downloads it started, so runs do not depend on how fast the machine answers.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public readonly GameRuntime Runtime;
    public readonly RecordingNetwork Net;
    public readonly FakeOpener Links = new();
    public readonly LocalHttpServer Server = new();
    public readonly LogCapture Log;

    public AdsWorld(int timeLimitMs = 3000)
    {
        Pathblade.Runtime.Log.ToConsole = false;
        Log = Pathblade.Runtime.Log.Capture();
        Runtime = new GameRuntime();
        Runtime.Input.ScreenWidth = 1280;
        Runtime.Input.ScreenHeight = 720;
        Net = new RecordingNetwork(TimeSpan.FromMilliseconds(timeLimitMs));
        Runtime.Network = Net;
        Runtime.Links = Links;
    }

    /// <summary>Runs frames of the given length for that many game seconds.</summary>
    public void Frames(float seconds, float dt = 0.1f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Frame(dt);
    }

    public void Frame(float dt = 0.1f)
    {
        Runtime.Step(dt);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Net.AllDone && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    /// <summary>A component whose fields are filled before its creation call, as a scene file would.</summary>
    public T Build<T>(string name, Action<T> fill, Transform? parent = null) where T : Component, new()
    {
        var o = Runtime.NewObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var c = new T();
        o.AddComponent(c);
        fill(c);
        Runtime.FinishConstruction(new[] { o });
        return c;
    }

    public SceneObject Canvas()
    {
        var o = Runtime.CreateObject("Canvas");
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>An image element under the parent, laid over the whole parent.</summary>
    public UiImage Image(SceneObject parent, string name, bool active = true)
    {
        var o = Runtime.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = System.Numerics.Vector2.Zero;
        r.AnchorMax = System.Numerics.Vector2.One;
        r.Size = System.Numerics.Vector2.Zero;
        var image = o.AddComponent<UiImage>();
        o.SetActive(active);
        return image;
    }

    /// <summary>Presses and releases the mouse at a point (pixels from the bottom left), one frame each.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Runtime.Input.MousePosition = at;
        Runtime.Input.SetMouseButton(0, true);
        Frame(0.02f);
        Runtime.Input.SetMouseButton(0, false);
        Frame(0.02f);
    }

    public int LinesWith(string fragment)
    {
        int n = 0;
        foreach (var l in Log.Lines)
            if (l.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Log.Dispose();
        Server.Dispose();
    }
}
