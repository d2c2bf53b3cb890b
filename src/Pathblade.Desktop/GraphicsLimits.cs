using System.Runtime.InteropServices;

namespace Pathblade.Desktop;

/// <summary>
/// The largest surface the graphics driver can draw into, asked of OpenGL itself (the window library does not say):
/// the smallest of its texture, render buffer and viewport limits. Asked on the drawing thread with the window's
/// context current; 0 when the driver cannot be asked.
/// </summary>
internal static partial class GraphicsLimits
{
    const int MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8;

    delegate void GetIntegers(int name, IntPtr values);

    public static unsafe int MaxSurfaceSize()
    {
        var get = Find();
        if (get == null) return 0;
        int max = int.MaxValue;
        int* v = stackalloc int[4];
        foreach (var name in new[] { MaxTextureSize, MaxRenderbufferSize, MaxViewportDims })
        {
            v[0] = v[1] = 0;
            get(name, (IntPtr)v);
            if (v[0] > 0) max = Math.Min(max, v[0]);
            if (name == MaxViewportDims && v[1] > 0) max = Math.Min(max, v[1]);
        }
        return max == int.MaxValue ? 0 : max;
    }

    static GetIntegers? Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var f)) return Marshal.GetDelegateForFunctionPointer<GetIntegers>(f);
        }
        return null;
    }
}
