using System.Runtime.InteropServices;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Desktop;

/// <summary>The system clipboard's text through SDL, the library the window already runs on.</summary>
internal sealed unsafe class SdlClipboard : IClipboard
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr> getText;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> free;

    private SdlClipboard(IntPtr getText, IntPtr free)
    {
        this.getText = (delegate* unmanaged[Cdecl]<IntPtr>)getText;
        this.free = (delegate* unmanaged[Cdecl]<IntPtr, void>)free;
    }

    /// <summary>Null when SDL or its clipboard calls cannot be found (pasting then does nothing).</summary>
    public static SdlClipboard? Open()
    {
        if (!SdlPointerWatch.TryLoadSdl(out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get)) return null;
        if (!NativeLibrary.TryGetExport(lib, "SDL_free", out var free)) return null;
        return new SdlClipboard(get, free);
    }

    public string? GetText()
    {
        // SDL hands back a copy to free, an empty string when the clipboard holds no text.
        var p = getText();
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }
}
