/*
 * Gives UI tests a headless runtime with a canvas and a small font built in memory. A test adds
 * widgets, changes Input directly or through Press, Move, Release and Tap, and each frame updates,
 * draws into List and clears the input. Layout, clicks and draw items are therefore read after a
 * frame has run. TestFont generates its glyph table from a character string, and Cell repeats the
 * same arithmetic to tell where a glyph lies.
 */
using System.Numerics;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

/// <summary>A runtime with one canvas, stepped frame by frame with scripted pointer input.</summary>
internal sealed class UiHarness
{
    public readonly Runtime Rt = new(new HeadlessPlatform());
    public readonly DrawList List = new();
    public readonly InputFrame Input = new();
    public readonly Canvas Canvas;
    public readonly Texture Atlas = new("atlas", 256, 256);

    public UiHarness(int sortOrder = 0)
    {
        Canvas = NewCanvas("canvas", sortOrder);
    }

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var c = Rt.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Without a parent the widget goes straight under the harness's own canvas.
    /// </summary>
    public T Add<T>(string name, Transform? parent = null) where T : Widget, new() =>
        Rt.CreateObject(name, parent ?? Canvas.Transform).AddComponent<T>();

    /// <summary>One whole frame: update, draw, end; input is cleared afterwards (held state stays).</summary>
    public void Frame()
    {
        // The step is fixed at a sixtieth of a second, so tests can work out distances exactly:
        // 600 px per second is 10 px a frame.
        Rt.Update(1 / 60f, Input);
        Rt.Draw(List);
        Rt.EndFrame();
        Input.Clear();
    }

    public void Press(Vector2 p) { Input.PointerPresses.Add(p); Input.PointerPosition = p; Input.PointerDown = true; Frame(); }
    public void Move(Vector2 p) { Input.PointerPosition = p; Frame(); }
    public void Release(Vector2 p) { Input.PointerReleases.Add(p); Input.PointerPosition = p; Input.PointerDown = false; Frame(); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public void Tap(Vector2 p) { Press(p); Release(p); }

    public DrawItem[] Items => List.Items.ToArray();
    public DrawItem[] ItemsOf(Texture t) => List.Items.ToArray().Where(i => i.Texture == t).ToArray();

    public static Image Panel(UiHarness h, string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var img = h.Add<Image>(name, parent);
        img.SetLayout(Vector2.Zero, center, size);
        return img;
    }
}

/// <summary>A tiny monospaced font: every glyph an 8×10 cell with 10 px advance at size 10, line height 12.</summary>
internal static class TestFont
{
    /// <summary>
    /// The order matters: a character's index here decides its cell on the page. Space is left out
    /// because it gets a separate entry with no size.
    /// </summary>
    public const string Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,!<>/=#\"'";

    public static string Json(bool withQuestionMark = true, bool withSpace = true)
    {
        var sb = new StringBuilder("{ \"page\": \"main.png\", \"size\": 10, \"lineHeight\": 12, \"base\": 10, \"glyphs\": [");
        var cells = Chars + (withQuestionMark ? "?" : "");
        // Sixteen glyphs fit in a row, so Q at index 16 starts the second row at (0, 12).
        for (var i = 0; i < cells.Length; i++)
            sb.Append($"{{ \"c\": {(int)cells[i]}, \"x\": {i % 16 * 10}, \"y\": {i / 16 * 12}, \"w\": 8, \"h\": 10, \"xoffset\": 1, \"yoffset\": 1, \"xadvance\": 10 }},");
        // The loop leaves a trailing comma. The space entry follows it, or else the comma is cut
        // off to keep the JSON valid.
        if (withSpace) sb.Append("{ \"c\": 32, \"x\": 0, \"y\": 0, \"w\": 0, \"h\": 0, \"xoffset\": 0, \"yoffset\": 0, \"xadvance\": 10 }");
        else sb.Length--;
        sb.Append("] }");
        return sb.ToString();
    }

    public static UiFont Load(Texture page, bool withQuestionMark = true) =>
        UiFont.Load(Json(withQuestionMark), page) ?? throw new InvalidOperationException("fixture font did not load");

    /// <summary>Source cell of a fixture character.</summary>
    public static RectI Cell(char c)
    {
        // Takes the characters of Chars and the question mark, which comes last at index 72 and so
        // lies at (80, 48).
        var i = (Chars + "?").IndexOf(c);
        return new RectI(i % 16 * 10, i / 16 * 12, 8, 10);
    }
}
