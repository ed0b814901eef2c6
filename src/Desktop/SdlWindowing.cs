using System.Runtime.InteropServices;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Desktop;

/// <summary>
/// What MonoGame does not tell of the window system, asked of the SDL it ships: the displays' usable areas, and
/// the window's real size, place and state (a fullscreen request a window manager refuses leaves the window as it was).
/// </summary>
internal static unsafe class SdlWindowing
{
    private const uint SDL_WINDOW_FULLSCREEN = 0x1, SDL_WINDOW_HIDDEN = 0x8, SDL_WINDOW_MINIMIZED = 0x40, SDL_WINDOW_MAXIMIZED = 0x80;

    private readonly struct SdlRect
    {
        public readonly int X, Y, W, H;
    }

    private readonly struct SdlDisplayMode
    {
        public readonly uint Format;
        public readonly int W, H, RefreshRate;
        public readonly IntPtr DriverData;
    }

    private static readonly delegate* unmanaged[Cdecl]<int> GetNumDisplays;
    private static readonly delegate* unmanaged[Cdecl]<int, SdlRect*, int> GetDisplayBounds, GetDisplayUsableBounds;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> GetDrawableSize, GetWindowSize, GetWindowPosition;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, uint> GetWindowFlags;
    private static readonly delegate* unmanaged[Cdecl]<byte*, void> GetVersion;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> GetWindowWMInfo;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> GetWindowDisplayIndex;
    private static readonly delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int> GetCurrentDisplayMode;
    private static delegate* unmanaged[Cdecl]<IntPtr, nuint, int*, int> xGetWindowAttributes;
    private static bool xTried;

    static SdlWindowing()
    {
        try
        {
            var asm = typeof(SdlWindowing).Assembly;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", asm, null, out var lib)
                && !NativeLibrary.TryLoad("SDL2", asm, null, out lib)
                && !NativeLibrary.TryLoad("libSDL2-2.0.0.dylib", asm, null, out lib))
                return;
            IntPtr F(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;
            GetNumDisplays = (delegate* unmanaged[Cdecl]<int>)F("SDL_GetNumVideoDisplays");
            GetDisplayBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)F("SDL_GetDisplayBounds");
            GetDisplayUsableBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)F("SDL_GetDisplayUsableBounds");
            GetDrawableSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)F("SDL_GL_GetDrawableSize");
            GetWindowSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)F("SDL_GetWindowSize");
            GetWindowPosition = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)F("SDL_GetWindowPosition");
            GetWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)F("SDL_GetWindowFlags");
            GetVersion = (delegate* unmanaged[Cdecl]<byte*, void>)F("SDL_GetVersion");
            GetWindowWMInfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)F("SDL_GetWindowWMInfo");
            GetWindowDisplayIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("SDL_GetWindowDisplayIndex");
            GetCurrentDisplayMode = (delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)F("SDL_GetCurrentDisplayMode");
        }
        catch (Exception)
        {
            // Without SDL's answers the window opens at the fallback size and draws at MonoGame's idea of its size.
        }
    }

    /// <summary>The displays, the primary one first; empty when SDL cannot say.</summary>
    public static List<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        if (GetNumDisplays == null || GetDisplayBounds == null) return list;
        var n = GetNumDisplays();
        for (var i = 0; i < n && i < 16; i++)
        {
            SdlRect bounds, usable;
            if (GetDisplayBounds(i, &bounds) != 0 || bounds.W <= 0 || bounds.H <= 0) continue;
            // Older SDL, or a failed query: the whole display counts as usable.
            if (GetDisplayUsableBounds == null || GetDisplayUsableBounds(i, &usable) != 0 || usable.W <= 0 || usable.H <= 0) usable = bounds;
            list.Add(new DisplayArea(new RectI(bounds.X, bounds.Y, bounds.W, bounds.H), new RectI(usable.X, usable.Y, usable.W, usable.H)));
        }
        return list;
    }

    /// <summary>
    /// The pixels the window's GL surface really has; null when nothing can say. On X11 the X server is asked: SDL
    /// takes a fullscreen request as granted even where no window manager carries it out.
    /// </summary>
    public static (int Width, int Height)? DrawableSize(IntPtr window)
    {
        if (window == IntPtr.Zero) return null;
        if (X11Size(window) is { } x) return x;
        if (GetDrawableSize == null) return null;
        int w, h;
        GetDrawableSize(window, &w, &h);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private const int SDL_SYSWM_X11 = 2;

    private static (int, int)? X11Size(IntPtr window)
    {
        if (GetVersion == null || GetWindowWMInfo == null) return null;
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then for X11 the Display* and the Window.
        var info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        GetVersion(info);
        if (GetWindowWMInfo(window, info) == 0 || *(int*)(info + 4) != SDL_SYSWM_X11) return null;
        var display = *(IntPtr*)(info + 8);
        var xwindow = *(nuint*)(info + 16);
        if (display == IntPtr.Zero || xwindow == 0) return null;
        if (!xTried)
        {
            xTried = true;
            try
            {
                if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XGetWindowAttributes", out var f))
                    xGetWindowAttributes = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int*, int>)f;
            }
            catch (Exception)
            {
                // SDL's own idea of the size is used instead.
            }
        }
        if (xGetWindowAttributes == null) return null;
        // XWindowAttributes starts x, y, width, height (ints); the whole struct is well under 256 bytes.
        var attrs = stackalloc int[64];
        if (xGetWindowAttributes(display, xwindow, attrs) == 0) return null;
        return attrs[2] > 0 && attrs[3] > 0 ? (attrs[2], attrs[3]) : null;
    }

    /// <summary>
    /// The window's client rectangle while it is a plain window (not fullscreen, minimised or maximised), the one to
    /// remember and to come back to; null otherwise.
    /// </summary>
    public static RectI? PlainWindowBounds(IntPtr window)
    {
        if (window == IntPtr.Zero || GetWindowSize == null || GetWindowPosition == null || GetWindowFlags == null) return null;
        if ((GetWindowFlags(window) & (SDL_WINDOW_FULLSCREEN | SDL_WINDOW_MINIMIZED | SDL_WINDOW_MAXIMIZED)) != 0) return null;
        int x, y, w, h;
        GetWindowPosition(window, &x, &y);
        GetWindowSize(window, &w, &h);
        return w > 0 && h > 0 ? new RectI(x, y, w, h) : null;
    }

    /// <summary>The refresh rate of the display the window is on; 0 when nothing says (SDL, or a virtual display).</summary>
    public static int RefreshRate(IntPtr window)
    {
        if (window == IntPtr.Zero || GetWindowDisplayIndex == null || GetCurrentDisplayMode == null) return 0;
        var index = GetWindowDisplayIndex(window);
        if (index < 0) return 0;
        SdlDisplayMode mode;
        return GetCurrentDisplayMode(index, &mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 0;
    }

    /// <summary>Minimised or hidden: nothing of the window is on screen.</summary>
    public static bool IsMinimised(IntPtr window) =>
        window != IntPtr.Zero && GetWindowFlags != null && (GetWindowFlags(window) & (SDL_WINDOW_MINIMIZED | SDL_WINDOW_HIDDEN)) != 0;
}
