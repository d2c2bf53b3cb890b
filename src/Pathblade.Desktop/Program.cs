using Pathblade.Runtime;

namespace Pathblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        string? scene = null, dataDir = null;
        bool checkContent = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--check-content": checkContent = true; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option {args[i]}.");
                    return 64;
            }
        }
        if (checkContent) return CheckContent();

        var dir = DataFolder.Resolve(dataDir);
        Log.OpenFile(Path.Combine(dir, "pathblade.log"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Pathblade needs a display to draw its window, and none was found (DISPLAY and WAYLAND_DISPLAY are not set).");
            return 2;
        }
        var runtime = new GameRuntime(new RuntimeOptions { DataDir = dir });
        using var game = new PathbladeGame(runtime, scene ?? "Empty");
        game.Run();
        runtime.Shutdown();
        return 0;
    }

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
            errors = e.Message.Split(Environment.NewLine).ToList();
        }
        foreach (var e in errors) Console.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "All content files are valid." : errors.Count == 1 ? "1 problem found in the content files." : $"{errors.Count} problems found in the content files.");
        return errors.Count == 0 ? 0 : 1;
    }
}
