using System.Diagnostics;

namespace Pathblade.Tests.Smoke;

/// <summary>Finds the built desktop game next to this test build and runs it as a player would.</summary>
internal static class DesktopHost
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pathblade.sln"))) return d.FullName;
            throw new InvalidOperationException("The repository root (with Pathblade.sln) was not found above the test build.");
        }
    }

    /// <summary>The desktop game's dll of the same configuration as these tests (the test project builds it).</summary>
    public static string Dll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0/
            var path = Path.Combine(RepoRoot, "src", "Pathblade.Desktop", "bin", config, "net10.0", "Pathblade.Desktop.dll");
            Assert.True(File.Exists(path), $"The desktop game was not built at {path}.");
            return path;
        }
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the game with the arguments and environment changes (null removes a variable); kills it after the timeout.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"The game did not finish within {timeout.TotalSeconds} s. Output so far:\n{output.Result}\n{errors.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
