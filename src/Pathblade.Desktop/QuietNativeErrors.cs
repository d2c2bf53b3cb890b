using System.Runtime.InteropServices;

namespace Pathblade.Desktop;

/// <summary>
/// Sends what native libraries print to the error stream to nowhere while a probe runs. Opening the sound device
/// on a machine without one makes the sound libraries print their own lines of complaint; the game says it once.
/// </summary>
internal sealed partial class QuietNativeErrors : IDisposable
{
    const int ErrorStream = 2;
    readonly int saved = -1;

    QuietNativeErrors()
    {
        if (OperatingSystem.IsWindows()) return;
        int nowhere = open("/dev/null", 1);
        if (nowhere < 0) return;
        saved = dup(ErrorStream);
        if (saved >= 0 && dup2(nowhere, ErrorStream) < 0)
        {
            _ = close(saved);
            saved = -1;
        }
        _ = close(nowhere);
    }

    public static IDisposable Begin() => new QuietNativeErrors();

    public void Dispose()
    {
        if (saved < 0) return;
        _ = dup2(saved, ErrorStream);
        _ = close(saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
