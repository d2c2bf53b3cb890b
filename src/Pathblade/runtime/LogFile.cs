using System.Runtime.InteropServices;
using System.Text;

namespace Pathblade.Runtime;

/// <summary>
/// The log file, shared with any other copy of the game that logs to the same folder: every line goes to the end of
/// the file as one write, so lines of two processes interleave whole and none overwrites another.
/// </summary>
internal sealed partial class LogFile : IDisposable
{
    readonly int descriptor = -1;
    readonly FileStream? stream;
    byte[] buffer = new byte[256];

    LogFile(int descriptor) => this.descriptor = descriptor;

    LogFile(FileStream stream) => this.stream = stream;

    public static LogFile Open(string path)
    {
        // Writing to a pipe waits for a reader that may never come; a device such as /dev/null is fine.
        var what = RegularFile.Describe(path);
        if (what is "a named pipe" or "a socket" or "a folder") throw new IOException($"it is {what}, not a file");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // The system's append mode moves to the end at each write; .NET's Append only does so once, at opening.
            bool mac = OperatingSystem.IsMacOS();
            int flags = WriteOnly | (mac ? 0x8 | 0x200 | 0x1000000 : 0x400 | 0x40 | 0x80000); // append, create, close-on-exec
            int fd = open(path, flags, 0x1A4); // rw-r--r--
            if (fd < 0) throw Failure("opened", Marshal.GetLastPInvokeError());
            return new LogFile(fd);
        }
        return new LogFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1));
    }

    const int WriteOnly = 1;

    public void WriteLine(string line)
    {
        int n = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length < n) buffer = new byte[Math.Max(n, buffer.Length * 2)];
        int length = Encoding.UTF8.GetBytes(line, buffer);
        buffer[length++] = (byte)'\n';
        if (stream != null)
        {
            stream.Seek(0, SeekOrigin.End);
            stream.Write(buffer, 0, length);
            return;
        }
        int done = 0;
        while (done < length)
        {
            nint wrote = Write(descriptor, buffer, done, length - done);
            if (wrote < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4) continue; // interrupted before anything was written
                throw Failure("written", errno);
            }
            done += (int)wrote;
        }
    }

    static unsafe nint Write(int fd, byte[] bytes, int offset, int count)
    {
        fixed (byte* p = bytes) return write(fd, p + offset, count);
    }

    static IOException Failure(string what, int errno) =>
        new($"the file could not be {what}: {Marshal.GetPInvokeErrorMessage(errno)}");

    public void Dispose()
    {
        stream?.Dispose();
        if (descriptor >= 0) _ = close(descriptor);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* bytes, nint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
