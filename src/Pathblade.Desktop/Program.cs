using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Input;

namespace Pathblade.Desktop;

public static partial class Program
{
    public const int ExitUsage = 64, ExitBadAutoplay = 65, ExitNoDisplay = 2, ExitSceneFailed = 3;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitUsage;
        }
        if (options.CheckContent) return CheckContent();

        var dir = DataFolder.Resolve(options.DataDir);
        Log.OpenFile(Path.Combine(dir, "pathblade.log"));

        InputScript? autoplay = null;
        if (options.AutoplayFile != null)
        {
            try
            {
                autoplay = InputScript.Parse(File.ReadAllText(options.AutoplayFile), Path.GetFileName(options.AutoplayFile));
                Log.Write($"Playing {autoplay.Events.Count} scripted input events from {options.AutoplayFile}.");
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Fatal($"The autoplay file cannot be used: {e.Message}");
                return ExitBadAutoplay;
            }
        }

        if (!ChooseVideoDriver(options.Offscreen, out var why))
        {
            Fatal(why);
            return ExitNoDisplay;
        }

        IAudio? audio = null;
        if (MonoGameAudio.TryOpenDevice())
        {
            var a = new MonoGameAudio();
            try
            {
                a.Preload();
                audio = a;
            }
            catch (Exception e) when (e is Microsoft.Xna.Framework.Audio.NoAudioHardwareException or InvalidOperationException)
            {
                Log.Write($"The audio device failed while the sounds were prepared ({e.Message}), so the game runs silent.");
            }
        }

        var runtime = new GameRuntime(new RuntimeOptions { DataDir = dir });
        if (audio != null) runtime.Audio = audio;
        try
        {
            using var game = new PathbladeGame(runtime, options, autoplay);
            game.Run();
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            Fatal($"Pathblade could not open its window: the graphics device could not be created on the display ({e.Message}).");
            return ExitNoDisplay;
        }
        finally
        {
            runtime.Shutdown();
            (audio as IDisposable)?.Dispose();
        }
        // A run that ended on the error screen (a scene or project file that could not be loaded) did not play.
        return runtime.SceneErrors.Count > 0 ? ExitSceneFailed : 0;
    }

    /// <summary>A reason the game cannot start: once on the error stream, and in the log file.</summary>
    static void Fatal(string message)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Write(message);
        Log.ToConsole = console;
        Console.Error.WriteLine(message);
    }

    /// <summary>
    /// Left alone, the window library falls back to drawing off screen when no display answers, and the player sees
    /// nothing at all. So the driver is chosen here: off screen only when asked for, otherwise the display's own.
    /// </summary>
    static bool ChooseVideoDriver(bool offscreen, out string why)
    {
        why = "";
        if (offscreen)
        {
            SetNativeEnvironment("SDL_VIDEODRIVER", "offscreen");
            return true;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x11 && !wayland)
        {
            why = "Pathblade needs a display to draw its window, and none was found (DISPLAY and WAYLAND_DISPLAY are not set); use --offscreen to draw without one.";
            return false;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            SetNativeEnvironment("SDL_VIDEODRIVER", x11 && wayland ? "wayland,x11" : x11 ? "x11" : "wayland");
        return true;
    }

    /// <summary>The native libraries read the process environment, which .NET's own setter does not change on Unix.</summary>
    static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Validates every content file and prints each problem; non-zero when any was found.</summary>
    static int CheckContent()
    {
        Log.ToConsole = false;
        List<string> errors;
        try
        {
            var runtime = new GameRuntime();
            errors = runtime.Loader.CheckAll();
        }
        catch (ContentException e)
        {
            errors = e.Errors.ToList();
        }
        foreach (var e in errors) Console.WriteLine(Log.Printable(e));
        Console.WriteLine(errors.Count == 0 ? "All content files are valid." : errors.Count == 1 ? "1 problem found in the content files." : $"{errors.Count} problems found in the content files.");
        return errors.Count == 0 ? 0 : 1;
    }
}
