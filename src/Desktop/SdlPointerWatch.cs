using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KnockoutColumn.Desktop;

/// <summary>
/// Records mouse button presses and releases as SDL delivers them. Polling the mouse once a frame
/// misses a click that starts and ends between two frames; this does not. Also notes when the window
/// system asks for the window's picture again (uncovered, shown, restored), since an unchanged picture is
/// otherwise not presented again.
/// </summary>
internal static unsafe class SdlPointerWatch
{
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;
    private const uint SDL_WINDOWEVENT = 0x200;
    private const byte SDL_WINDOWEVENT_SHOWN = 1, SDL_WINDOWEVENT_EXPOSED = 3, SDL_WINDOWEVENT_SIZE_CHANGED = 6, SDL_WINDOWEVENT_RESTORED = 9;
    private static int exposed;

    public readonly record struct PointerEvent(bool Down, int X, int Y);

    private static readonly object Gate = new();
    private static readonly List<PointerEvent> Pending = new();

    public static bool Installed { get; private set; }

    public static void Install()
    {
        if (Installed) return;
        try
        {
            if (!TryLoadSdl(out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
            var fn = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
            fn(&OnEvent, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception)
        {
            Installed = false;
        }
    }

    /// <summary>The SDL library MonoGame runs on.</summary>
    public static bool TryLoadSdl(out IntPtr lib) =>
        NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(SdlPointerWatch).Assembly, null, out lib)
        || NativeLibrary.TryLoad("SDL2", typeof(SdlPointerWatch).Assembly, null, out lib)
        || NativeLibrary.TryLoad("libSDL2-2.0.0.dylib", typeof(SdlPointerWatch).Assembly, null, out lib);

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<PointerEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    /// <summary>True once after the window system asked for the picture again.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) == 1;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        var type = *(uint*)ev;
        if (type == SDL_WINDOWEVENT)
        {
            // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's kind.
            var kind = *((byte*)ev + 12);
            if (kind is SDL_WINDOWEVENT_SHOWN or SDL_WINDOWEVENT_EXPOSED or SDL_WINDOWEVENT_SIZE_CHANGED or SDL_WINDOWEVENT_RESTORED)
                Volatile.Write(ref exposed, 1);
            return 1;
        }
        if (type == SDL_MOUSEBUTTONDOWN || type == SDL_MOUSEBUTTONUP)
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, pad, x, y.
            var button = *((byte*)ev + 16);
            if (button != 1) return 1;
            var x = *(int*)((byte*)ev + 20);
            var y = *(int*)((byte*)ev + 24);
            lock (Gate) Pending.Add(new PointerEvent(type == SDL_MOUSEBUTTONDOWN, x, y));
        }
        return 1;
    }
}
