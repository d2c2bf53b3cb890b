using System.Globalization;

namespace Pathblade.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class HostOptions
{
    /// <summary>The scene shown when none is named on the command line.</summary>
    public const string DefaultScene = Pathblade.Flow.SceneNames.TapToContinue;

    public string Scene = DefaultScene;
    public string? DataDir;
    public string? AutoplayFile;
    public readonly List<(long frame, string path)> Screenshots = new();
    public long ExitAfterFrames = -1;
    public float FixedFrameTime = -1f;

    /// <summary>The fixed frame time as written, for script times (frame count times this), free of float rounding.</summary>
    public double FixedFrameSeconds = -1;
    public bool CheckContent;
    public bool Offscreen;
    /// <summary>Frames a second the game holds to where the display's vertical sync does not; 0: the display's rate, or the setting.</summary>
    public int MaxFramesPerSecond;
    /// <summary>Logs where the player is drawn on screen every frame (for checking that motion is even).</summary>
    public bool LogPlayerOnScreen;

    /// <summary>The shortest fixed frame time, in seconds.</summary>
    public const double MinFixedFrameTime = 1e-6;

    public const string Usage = """
        Usage: Pathblade.Desktop [options]
          --scene NAME                 the scene to open (default: TapToContinue, the title screen)
          --data-dir DIR               the folder for the save store and the log
          --autoplay FILE              play timed input from a file (see README.md)
          --screenshot-at-frame N PATH save a PNG of frame N (repeatable)
          --exit-after-frames N        quit after N frames
          --fixed-frame-time S         every frame lasts S seconds of game time (deterministic runs)
          --offscreen                  draw without a window (tests, screenshots)
          --max-fps N                  hold frames to N a second (without vertical sync; default: the display's rate, at most 144)
          --log-player-on-screen       log where the player is drawn on screen, every frame
          --check-content              validate every content file and quit
        """;

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool Has(int n) => i + n < args.Length;
            switch (a)
            {
                case "--scene" when Has(1): o.Scene = args[++i]; break;
                case "--data-dir" when Has(1):
                    if (string.IsNullOrWhiteSpace(args[++i]))
                    {
                        error = "--data-dir needs a folder, not an empty name.";
                        return null;
                    }
                    o.DataDir = args[i];
                    break;
                case "--autoplay" when Has(1): o.AutoplayFile = args[++i]; break;
                case "--screenshot-at-frame" when Has(2):
                    if (!long.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f < 1)
                    {
                        error = $"--screenshot-at-frame needs a frame number of 1 or more, not {Quote(args[i + 1])}.";
                        return null;
                    }
                    o.Screenshots.Add((f, args[i + 2]));
                    i += 2;
                    break;
                case "--exit-after-frames" when Has(1):
                    if (!long.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.ExitAfterFrames) || o.ExitAfterFrames < 1)
                    {
                        error = $"--exit-after-frames needs a number of frames of 1 or more, not {Quote(args[i])}.";
                        return null;
                    }
                    break;
                case "--fixed-frame-time" when Has(1):
                    // Below a microsecond a frame no longer advances the clocks in single precision.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out o.FixedFrameSeconds) || !(o.FixedFrameSeconds >= MinFixedFrameTime) || o.FixedFrameSeconds > 1)
                    {
                        error = $"--fixed-frame-time needs seconds from 0.000001 to 1, not {Quote(args[i])}.";
                        return null;
                    }
                    o.FixedFrameTime = (float)o.FixedFrameSeconds;
                    break;
                case "--offscreen": o.Offscreen = true; break;
                case "--max-fps" when Has(1):
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.MaxFramesPerSecond) || o.MaxFramesPerSecond < 10 || o.MaxFramesPerSecond > 1000)
                    {
                        error = $"--max-fps needs frames a second from 10 to 1000, not {Quote(args[i])}.";
                        return null;
                    }
                    break;
                case "--log-player-on-screen": o.LogPlayerOnScreen = true; break;
                case "--check-content": o.CheckContent = true; break;
                default:
                    error = $"Unknown or incomplete option {Quote(a)}.";
                    return null;
            }
        }
        return o;
    }

    /// <summary>An argument as messages quote it: at most 80 characters.</summary>
    static string Quote(string arg) => arg.Length <= 80 ? arg : arg[..80] + "…";
}
