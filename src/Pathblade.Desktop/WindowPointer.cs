using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pathblade.Runtime.Input;

namespace Pathblade.Desktop;

/// <summary>
/// The pointer's position over the game window as the window system last reported it in motion events, asked of the
/// window library the framework itself runs on.
/// </summary>
/// <remarks>
/// The framework's mouse state reads the desktop-wide pointer position. On X11 the window library updates that only
/// from raw input events, which stop arriving while a button holds the pointer grabbed (seen under a virtual display,
/// where a drag with a real mouse, or a touch screen's emulated mouse, left the position where the press began until
/// the release). The window's own motion events keep coming during the grab, so while the pointer is over our window
/// (or held by it) its position is taken from them. Where the library cannot be reached, or the window does not
/// have the pointer, the caller keeps the framework's reading.
/// </remarks>
internal static unsafe class WindowPointer
{
    static readonly delegate* unmanaged<int*, int*, uint> getMouseState;
    static readonly delegate* unmanaged<IntPtr> getMouseFocus;
    static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> addEventWatch;
    static PressTaps? clicks;

    static WindowPointer()
    {
        // Only the copy the framework loaded will do: another copy of the library knows nothing of our window.
        foreach (var path in Candidates())
        {
            if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var state)
                || !NativeLibrary.TryGetExport(lib, "SDL_GetMouseFocus", out var focus)) return;
            getMouseState = (delegate* unmanaged<int*, int*, uint>)state;
            getMouseFocus = (delegate* unmanaged<IntPtr>)focus;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var watch))
                addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)watch;
            return;
        }
    }

    /// <summary>Where the framework looks for its window library, in its own order.</summary>
    static IEnumerable<string> Candidates()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2.dylib" : "libSDL2-2.0.so.0";
        string arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native", name);
        if (OperatingSystem.IsMacOS()) yield return Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", name);
        yield return Path.Combine(AppContext.BaseDirectory, name);
    }

    /// <summary>
    /// The pointer in window pixels from the top left, when the window has it (it is over the window, or a held button
    /// keeps it captured there); false otherwise, and whenever the window library is out of reach.
    /// </summary>
    public static bool TryGet(IntPtr window, out int x, out int y)
    {
        x = y = 0;
        if (getMouseState == null || window == IntPtr.Zero || getMouseFocus() != window) return false;
        int px, py;
        getMouseState(&px, &py);
        x = px;
        y = py;
        return true;
    }

    /// <summary>
    /// Hands every mouse button press the window library sees to <paramref name="taps"/> (left 0, right 1, middle 2)
    /// as it happens: the framework only reads the buttons once a frame, and a click let go within that frame (a
    /// touchpad's tap-to-click lets go at once) would be missed. False where the library cannot be reached.
    /// </summary>
    public static bool WatchClicks(PressTaps taps)
    {
        if (addEventWatch == null) return false;
        bool first = clicks == null;
        clicks = taps;
        if (first) addEventWatch(&OnEvent, IntPtr.Zero);
        return true;
    }

    // The library's event watch, called on the main thread as it takes events from the window system.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        const uint MouseButtonDown = 0x401;
        const uint TouchMouse = 0xFFFFFFFF; // presses made up from touches; touches are read as touches
        var ev = (byte*)e;
        if (*(uint*)ev != MouseButtonDown || *(uint*)(ev + 12) == TouchMouse) return 1;
        int button = ev[16] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button >= 0) clicks?.WentDown(button);
        return 1;
    }
}
