using System.Runtime.InteropServices;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Desktop;

/// <summary>
/// Puts our icon on the window (MonoGame's own logo is there until then), from the PNG shipped in the assets'
/// icons folder, through the SDL MonoGame ships. A missing or damaged icon costs the icon, never the game.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>The size the window carries; window managers scale it for the task bar and the switcher.</summary>
    public const int SIZE = 128;

    public const string FILE = "icons/knockout-column-128.png";

    // SDL_PIXELFORMAT_ABGR8888: the bytes R, G, B, A in memory on a little-endian machine.
    private const uint SDL_PIXELFORMAT_RGBA32 = 0x16762004;

    public static void Set(IntPtr window, string assetsRoot)
    {
        if (window == IntPtr.Zero) return;
        var path = Path.Combine(assetsRoot, FILE);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window keeps no icon of ours: {path} cannot be read ({e.Message}).");
            return;
        }
        var rgba = PngFile.Decode(file, out var w, out var h, out var problem);
        if (rgba == null)
        {
            Log.Warning($"The window keeps no icon of ours: {path} is refused, {problem}.");
            return;
        }
        if (!BitConverter.IsLittleEndian || !TryLoad(out var create, out var setIcon, out var free))
        {
            Log.Warning("The window keeps no icon of ours: SDL offers no way to set one.");
            return;
        }
        fixed (byte* pixels = rgba)
        {
            var surface = create(pixels, w, h, 32, 4 * w, SDL_PIXELFORMAT_RGBA32);
            if (surface == IntPtr.Zero)
            {
                Log.Warning("The window keeps no icon of ours: SDL could not make a surface of it.");
                return;
            }
            // SDL copies the pixels to the window system here.
            setIcon(window, surface);
            free(surface);
        }
    }

    private static bool TryLoad(out delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, IntPtr> create,
        out delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> setIcon, out delegate* unmanaged[Cdecl]<IntPtr, void> free)
    {
        create = null;
        setIcon = null;
        free = null;
        var asm = typeof(WindowIcon).Assembly;
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", asm, null, out var lib)
            && !NativeLibrary.TryLoad("SDL2", asm, null, out lib)
            && !NativeLibrary.TryLoad("libSDL2-2.0.0.dylib", asm, null, out lib))
            return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceWithFormatFrom", out var c)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var s)
            || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var f))
            return false;
        create = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, IntPtr>)c;
        setIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)s;
        free = (delegate* unmanaged[Cdecl]<IntPtr, void>)f;
        return true;
    }
}
