using System.Runtime.InteropServices;

namespace Pathblade.Desktop;

/// <summary>
/// The refresh rate of the display the window is on, asked of the window library itself (MonoGame does not say):
/// 0 when it cannot be asked or the display does not tell.
/// </summary>
internal static class DisplayRefresh
{
    [StructLayout(LayoutKind.Sequential)]
    struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetWindowDisplayIndex(IntPtr window);

    public static int Rate(IntPtr window)
    {
        if (!TryLoad(out var lib)) return 0;
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentDisplayMode", out var modeOf)) return 0;
        int display = 0;
        if (window != IntPtr.Zero && NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var indexOf))
            display = Math.Max(0, Marshal.GetDelegateForFunctionPointer<GetWindowDisplayIndex>(indexOf)(window));
        var get = Marshal.GetDelegateForFunctionPointer<GetCurrentDisplayMode>(modeOf);
        return get(display, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 0;
    }

    /// <summary>The window library MonoGame has loaded already: by its usual name, else from the game's own folder.</summary>
    static bool TryLoad(out IntPtr lib)
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(name, out lib)) return true;
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        return NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name), out lib);
    }
}
