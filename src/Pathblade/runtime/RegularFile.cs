using System.Runtime.InteropServices;

namespace Pathblade.Runtime;

/// <summary>
/// What kind of thing a path names. Opening a named pipe for reading waits for a writer that never comes, and a
/// device may never end, so the game's own files are opened only when they are plain files.
/// </summary>
public static partial class RegularFile
{
    const int AtCurrentFolder = -100, StatxType = 1;
    const int TypeMask = 0xF000, Fifo = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000,
        Regular = 0x8000, Socket = 0xC000;

    /// <summary>Null for a plain file or nothing at all; otherwise what is there instead, such as "a named pipe".</summary>
    public static string? Describe(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        int type;
        try
        {
            type = TypeOf(path);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null; // a C library without statx: the plain checks above are all there is
        }
        return type switch
        {
            -1 or Regular => null,
            Fifo => "a named pipe",
            Socket => "a socket",
            CharacterDevice or BlockDevice => "a device",
            Folder => "a folder",
            _ => "not a plain file",
        };
    }

    /// <summary>The file type bits of the path (links followed), or -1 when it cannot be looked at.</summary>
    static unsafe int TypeOf(string path)
    {
        // struct statx is the same on every Linux architecture; its mode is the 16-bit field at byte 28.
        byte* buffer = stackalloc byte[256];
        if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return -1;
        return *(ushort*)(buffer + 28) & TypeMask;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
