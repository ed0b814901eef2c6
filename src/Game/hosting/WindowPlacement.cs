using System.Globalization;
using System.Text;
using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Hosting;

/// <summary>A display as the window system reports it: its whole rectangle and the part free of panels and docks.</summary>
public readonly record struct DisplayArea(RectI Bounds, RectI Usable);

/// <summary>The window as it was left: its windowed rectangle (client area, screen pixels) and whether it was fullscreen.</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>Where and how large the window opens; a null position leaves it to the window system.</summary>
public readonly record struct WindowStart(int? X, int? Y, int Width, int Height, bool Fullscreen, string Why);

/// <summary>
/// Chooses the window's first size and place: the size it was left at when that still fits, else the largest
/// portrait (9:16) size that fits the display's usable area with room for the title bar and borders.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The size when nothing is known of the displays.</summary>
    public const int FALLBACK_WIDTH = 540, FALLBACK_HEIGHT = 960;

    /// <summary>Room left for the window manager's frame: borders at the sides, the title bar above, a border below.</summary>
    public const int FRAME_SIDES = 16, FRAME_TOP = 40, FRAME_BOTTOM = 8;

    /// <summary>Smaller than this the screens cannot be read; a remembered size below it is not restored.</summary>
    public const int MIN_WIDTH = 90, MIN_HEIGHT = 160;

    /// <summary>Beyond any display; a larger remembered value is damage.</summary>
    public const int MAX_SIDE = 16384, MAX_COORDINATE = 1 << 20;

    /// <summary>How much of the window must lie on a display's usable area for a remembered position to count.</summary>
    public const int MIN_VISIBLE = 64;

    /// <summary>The largest 9:16 client size whose frame fits <paramref name="usable"/>; never larger than the area.</summary>
    public static (int Width, int Height) FitPortrait(RectI usable)
    {
        var roomW = usable.W - FRAME_SIDES;
        var roomH = usable.H - FRAME_TOP - FRAME_BOTTOM;
        // A display too small for the frame still gets a window that fits it whole.
        if (roomW < MIN_WIDTH || roomH < MIN_HEIGHT) (roomW, roomH) = (Math.Max(1, usable.W), Math.Max(1, usable.H));
        var h = Math.Min(roomH, roomW * 16 / 9);
        var w = h * 9 / 16;
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>
    /// The window's start on <paramref name="displays"/> (the first is the primary one): <paramref name="explicitSize"/>
    /// (--window-size) wins over the remembered size and opens windowed; a remembered position counts only while
    /// enough of the window lies on some display.
    /// </summary>
    public static WindowStart Choose(IReadOnlyList<DisplayArea> displays, WindowState? remembered, (int Width, int Height)? explicitSize)
    {
        if (displays.Count == 0)
        {
            // Nothing known of the screen: the asked size, or the remembered one, at the window system's place.
            if (explicitSize is { } e) return new WindowStart(null, null, e.Width, e.Height, false, "the size asked for; no display information");
            if (remembered is { } r && Sane(r)) return new WindowStart(null, null, r.Width, r.Height, r.Fullscreen, "the size it was left at; no display information");
            return new WindowStart(null, null, FALLBACK_WIDTH, FALLBACK_HEIGHT, false, "no display information");
        }

        var home = displays[0];
        var position = false;
        if (remembered is { } m && Sane(m))
            foreach (var d in displays)
                if (Overlaps(new RectI(m.X, m.Y, m.Width, m.Height), d.Usable))
                {
                    home = d;
                    position = true;
                    break;
                }

        int width, height;
        string why;
        if (explicitSize is { } asked)
        {
            (width, height) = asked;
            why = "the size asked for";
        }
        else if (remembered is { } r && Sane(r) && Fits(r.Width, r.Height, home.Usable))
        {
            (width, height) = (r.Width, r.Height);
            why = "the size it was left at";
        }
        else
        {
            (width, height) = FitPortrait(home.Usable);
            why = remembered is { } && Sane(remembered.Value)
                ? "the largest portrait size that fits the display (the size it was left at does not)"
                : "the largest portrait size that fits the display";
        }

        if (position)
        {
            var m2 = remembered!.Value;
            // The size may have changed: the place is kept only while the window still shows on that display.
            if (Overlaps(new RectI(m2.X, m2.Y, width, height), home.Usable))
                return new WindowStart(m2.X, m2.Y, width, height, explicitSize == null && m2.Fullscreen, why + ", where it was left");
        }
        else if (remembered is { } && Sane(remembered.Value)) why += "; the place it was left at is off every display";

        var (x, y) = Centre(home.Usable, width, height);
        return new WindowStart(x, y, width, height, explicitSize == null && remembered is { Fullscreen: true } f && Sane(f), why);
    }

    /// <summary>The client area's top-left that centres the framed window on the area (the title bar kept on it).</summary>
    public static (int X, int Y) Centre(RectI usable, int width, int height)
    {
        var x = usable.X + (usable.W - width) / 2;
        var room = usable.H - FRAME_TOP - FRAME_BOTTOM - height;
        var y = usable.Y + FRAME_TOP + Math.Max(0, room / 2);
        // A window taller than the room starts at the area's top rather than above it.
        if (room < 0) y = usable.Y + Math.Max(0, Math.Min(FRAME_TOP, usable.H - height));
        return (Math.Max(usable.X, x), y);
    }

    private static bool Fits(int width, int height, RectI usable) =>
        width >= MIN_WIDTH && height >= MIN_HEIGHT && width <= usable.W - FRAME_SIDES && height <= usable.H - FRAME_TOP - FRAME_BOTTOM;

    private static bool Sane(WindowState s) =>
        s.Width is >= 1 and <= MAX_SIDE && s.Height is >= 1 and <= MAX_SIDE
        && Math.Abs((long)s.X) <= MAX_COORDINATE && Math.Abs((long)s.Y) <= MAX_COORDINATE;

    private static bool Overlaps(RectI window, RectI area)
    {
        var w = Math.Min(window.Right, area.Right) - Math.Max(window.X, area.X);
        var h = Math.Min(window.Bottom, area.Bottom) - Math.Max(window.Y, area.Y);
        return w >= Math.Min(MIN_VISIBLE, window.W) && h >= Math.Min(MIN_VISIBLE, window.H);
    }
}

/// <summary>
/// The window's state between runs, a small file of its own in the user data folder ("window.json"): written
/// whole or not at all, read with a size limit, and anything but the expected numbers and flag ignored.
/// </summary>
public static class WindowMemory
{
    public const string FILE_NAME = "window.json";

    /// <summary>Far more than the file ever holds; a larger file is not ours.</summary>
    public const int MAX_BYTES = 4096;

    /// <summary>The remembered state, or null: no file (problem null), or a file that does not hold one (problem says why).</summary>
    public static WindowState? Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) problem = "it is a folder";
                return null;
            }
            // A pipe or device reports no length: it is never opened, so a start cannot hang on it.
            if (info.Length == 0) { problem = "it is empty or not a regular file"; return null; }
            if (info.Length > MAX_BYTES) { problem = $"larger than {MAX_BYTES} bytes"; return null; }
            var buffer = new byte[MAX_BYTES + 1];
            int read = 0, n;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > MAX_BYTES) { problem = $"larger than {MAX_BYTES} bytes"; return null; }
            return Parse(buffer.AsSpan(0, read), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The state in <paramref name="json"/>, or null with the reason.</summary>
    public static WindowState? Parse(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        string? bad = null;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            int? Int(string name, int min, int max)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
                {
                    bad ??= $"\"{name}\" is missing or not a whole number from {min} to {max}";
                    return null;
                }
                return i;
            }
            var x = Int("x", -WindowPlacement.MAX_COORDINATE, WindowPlacement.MAX_COORDINATE);
            var y = Int("y", -WindowPlacement.MAX_COORDINATE, WindowPlacement.MAX_COORDINATE);
            var w = Int("width", 1, WindowPlacement.MAX_SIDE);
            var h = Int("height", 1, WindowPlacement.MAX_SIDE);
            var full = false;
            if (root.TryGetProperty("fullscreen", out var f))
            {
                if (f.ValueKind is JsonValueKind.True or JsonValueKind.False) full = f.GetBoolean();
                else bad ??= "\"fullscreen\" is not true or false";
            }
            problem = bad;
            if (bad != null) return null;
            return new WindowState(x!.Value, y!.Value, w!.Value, h!.Value, full);
        }
        catch (JsonException e)
        {
            problem = $"not JSON ({e.Message})";
            return null;
        }
    }

    public static byte[] Serialize(WindowState s) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\":{s.X},\"y\":{s.Y},\"width\":{s.Width},\"height\":{s.Height},\"fullscreen\":{(s.Fullscreen ? "true" : "false")}}}\n"));

    /// <summary>Writes the state whole (never half a file); null, or why it could not.</summary>
    public static string? Save(string path, WindowState state)
    {
        try
        {
            StateFile.WriteAtomic(path, Serialize(state));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
