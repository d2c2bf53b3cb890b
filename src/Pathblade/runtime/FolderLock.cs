using System.Runtime.InteropServices;

namespace Pathblade.Runtime;

/// <summary>
/// An exclusive lock on a data folder, held while a store saves into it, so two copies of the game never write one
/// save file at once. The system drops the lock when the process ends, however it ends. Stores of one process share
/// their folder's lock. Where the system has no such locks (Windows) every store may save.
/// </summary>
internal static partial class FolderLock
{
    public enum Result { Taken, HeldByAnother, Unavailable }

    static readonly Dictionary<string, (int descriptor, int users)> held = new(StringComparer.Ordinal);

    /// <summary>Takes (or shares) the folder's lock; Unavailable when the folder cannot be opened or locks are not supported.</summary>
    public static Result Take(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Result.Unavailable;
        lock (held)
        {
            if (held.TryGetValue(folder, out var h))
            {
                held[folder] = (h.descriptor, h.users + 1);
                return Result.Taken;
            }
            int flags = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000; // read-only, close-on-exec
            int fd;
            try
            {
                fd = open(folder, flags);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return Result.Unavailable;
            }
            if (fd < 0) return Result.Unavailable;
            const int exclusive = 2, dontWait = 4;
            if (flock(fd, exclusive | dontWait) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                _ = close(fd);
                // EWOULDBLOCK is 11 on Linux and 35 on macOS; anything else means the folder cannot be locked at all.
                return errno is 11 or 35 ? Result.HeldByAnother : Result.Unavailable;
            }
            held[folder] = (fd, 1);
            return Result.Taken;
        }
    }

    public static void Release(string folder)
    {
        lock (held)
        {
            if (!held.TryGetValue(folder, out var h)) return;
            if (h.users > 1)
            {
                held[folder] = (h.descriptor, h.users - 1);
                return;
            }
            held.Remove(folder);
            _ = close(h.descriptor);
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
