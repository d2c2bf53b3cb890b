
namespace Pathblade.Runtime;

/// <summary>Where the user's files live: the save store, the log and user settings.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that points the game at another data folder (tests, portable installs).</summary>
    public const string EnvironmentVariable = "PATHBLADE_DATA_DIR";

    /// <summary>The data folder: the explicit choice, else the environment override, else the platform's usual place.</summary>
    public static string Resolve(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pathblade");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Pathblade");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrWhiteSpace(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(baseDir, "pathblade");
    }
}
