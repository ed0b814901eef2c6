// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using KnockoutColumn.Engine;
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

// The prompts' glyphs: a key cap for every key a player can bind and a picture of every gamepad
// button, named key_<Key> and pad_<GamepadButton> after the engine's own names, on a page of their
// own (ui/glyphs.json), every one an inline sprite so a label can show it in its text. And the icons
// of the second settings page, on the same page.
static partial class UiAtlas
{
    /// <summary>
    /// Key caps and pad pictures share this height; only their widths vary.
    /// </summary>
    const int GLYPH_H = 96, GLYPH_PAGE_W = 1024;

    /// <summary>
    /// These names must stay spelled as GlyphSprites spells them, since both are built separately
    /// from the same enums. The two settings icons are left out here but are part of
    /// GlyphPageNames.
    /// </summary>
    public static IEnumerable<string> GlyphNames =>
        Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => "key_" + k)
            .Concat(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).Select(b => "pad_" + b));

    /// <summary>Every sprite of the glyph page.</summary>
    public static IReadOnlyList<string> GlyphPageNames => GlyphSprites().Select(s => s.Name).ToList();

    /// <summary>
    /// Yields a name, a size and a drawing callback for each sprite; nothing is painted while the
    /// list is walked, so asking for the names alone costs no drawing. A new enum member gets its
    /// sprite without a change here, though its label or shape may need a case below.
    /// </summary>
    static IEnumerable<Sprite> GlyphSprites()
    {
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var label = KeyLabel(k);
            // Arrow keys stay square because they show a drawn arrow: by its label, LEFT would get
            // 160. Otherwise the width follows the label's length, so A gives 96, ESC 124, ENTER
            // 160 and L SHIFT 196.
            var w = k is Key.Left or Key.Right or Key.Up or Key.Down ? 96 : label.Length <= 2 ? 96 : label.Length <= 3 ? 124 : label.Length <= 5 ? 160 : 196;
            yield return new Sprite("key_" + k, w, GLYPH_H, null, (c, cw, ch) => KeyCap(c, cw, ch, k, label));
        }
        foreach (var b in Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None))
        {
            // Wide enough for the shapes PadGlyph draws: the bumpers, and the pills that carry a
            // whole word. The triggers take the default square.
            var w = b switch
            {
                GamepadButton.LeftShoulder or GamepadButton.RightShoulder => 132,
                GamepadButton.Start or GamepadButton.Back => 160,
                _ => 96,
            };
            yield return new Sprite("pad_" + b, w, GLYPH_H, null, (c, cw, ch) => PadGlyph(c, cw, ch, b));
        }
        // Both icon paths are laid out directly in this 96 by 96 square, so changing the size
        // means changing their coordinates too.
        yield return new Sprite("icon_more", 96, 96, null, (c, w, h) => Icon(c, Sliders(), SKColors.White));
        yield return new Sprite("icon_gamepad", 96, 96, null, (c, w, h) => Icon(c, Gamepad(), SKColors.White));
    }

    /// <summary>
    /// The text's length also sets the cap's width in GlyphSprites and the type size in KeyCap, so
    /// a longer label changes the layout. Digits rely on D0 to D9 being consecutive: D7 minus D0
    /// gives "7", where the fallback would print "D7". Keys without a case show their enum name in
    /// capitals.
    /// </summary>
    static string KeyLabel(Key k) => k switch
    {
        Key.Escape => "ESC",
        Key.Enter => "ENTER",
        Key.Space => "SPACE",
        Key.Backspace => "BKSP",
        Key.Tab => "TAB",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.Insert => "INS",
        Key.Delete => "DEL",
        Key.Home => "HOME",
        Key.End => "END",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(Inv),
        _ => k.ToString().ToUpperInvariant(),
    };

    // A light key seen from the front a little above: the face on a darker skirt, the name on the face.
    static void KeyCap(SKCanvas c, int w, int h, Key k, string label)
    {
        // Painted back to front: outline, skirt, face. The face stops 13 px above the skirt's
        // lower edge but only 2 px below its top, which gives the key its depth. At a height of 96
        // the face runs from 12 to 76, so the label is centred on 44 and not on 48.
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(2, 4, w - 2, h - 2), 18, 18, ink);
        using var skirt = Fill(Hex(0x9AA0B4));
        c.DrawRoundRect(new SKRect(7, 10, w - 7, h - 7), 14, 14, skirt);
        var face = new SKRect(12, 12, w - 12, h - 20);
        using var g = Linear(0, face.Top, 0, face.Bottom, Hex(0xFFFFFF), Hex(0xDCE0EA));
        c.DrawRoundRect(face, 11, 11, g);
        float cx = w / 2f, cy = face.MidY;
        if (k is Key.Left or Key.Right or Key.Up or Key.Down)
        {
            // The arrow is drawn around the origin pointing right, then turned, then moved. Moving
            // it first would swing it around the canvas corner. With y downward, -90 degrees takes
            // the tip from (22, 0) to (0, -22), which is up.
            using var arrow = Rounded(Poly(-20, -7, 2, -7, 2, -19, 22, 0, 2, 19, 2, 7, -20, 7), 3);
            float deg = k switch { Key.Left => 180, Key.Up => -90, Key.Down => 90, _ => 0 };
            arrow.Transform(SKMatrix.CreateRotationDegrees(deg));
            arrow.Offset(cx, cy);
            c.DrawPath(arrow, ink);
            return;
        }
        // Type shrinks in steps as labels grow, alongside the wider caps: 46 for one character, 36
        // for two or three, 30 beyond that.
        float size = label.Length <= 1 ? 46 : label.Length <= 3 ? 36 : 30;
        Text(c, label, size, cx, cy, Ink);
    }

    /// <summary>
    /// Shared by PadGlyph and DPad, so the cross matches the other buttons.
    /// </summary>
    static readonly SKColor PadBody = Hex(0x2B3050), PadRim = Hex(0x59608C);

    /// <summary>
    /// Picks a shape by button and paints each over a dark outline. The ink, body and rim paints
    /// are made once for whichever case runs; the body gradient spans the cell's height, not the
    /// shape's.
    /// </summary>
    static void PadGlyph(SKCanvas c, int w, int h, GamepadButton b)
    {
        using var ink = Fill(Ink);
        using var body = Linear(0, 6, 0, h - 6, Mix(PadBody, SKColors.White, 0.18f), PadBody);
        using var rim = Stroke(PadRim, 4);
        float cx = w / 2f, cy = h / 2f;
        switch (b)
        {
            case GamepadButton.A or GamepadButton.B or GamepadButton.X or GamepadButton.Y:
                {
                    // The last arm can only be Y, as the case admits just these four. The letter
                    // drawn further down is the enum member's own name.
                    var col = b switch
                    {
                        GamepadButton.A => Hex(0x5BD65A),
                        GamepadButton.B => Hex(0xFF5A4A),
                        GamepadButton.X => Hex(0x4AA8FF),
                        _ => Hex(0xFFD23A),
                    };
                    c.DrawCircle(cx, cy, 45, ink);
                    c.DrawCircle(cx, cy, 39, body);
                    c.DrawCircle(cx, cy, 37, rim);
                    Text(c, b.ToString(), 48, cx, cy, col);
                    break;
                }
            case GamepadButton.LeftShoulder or GamepadButton.RightShoulder:
                {
                    using var p = Bumper(w, h, b == GamepadButton.RightShoulder);
                    // A 10 px stroke is centred on the edge and the body then covers its inner
                    // half, leaving a 5 px outline.
                    using var o = Stroke(Ink, 10);
                    c.DrawPath(p, o);
                    c.DrawPath(p, body);
                    Text(c, b == GamepadButton.LeftShoulder ? "LB" : "RB", 36, cx, cy + 8, SKColors.White);
                    break;
                }
            case GamepadButton.LeftTrigger or GamepadButton.RightTrigger:
                {
                    var r = new SKRect(16, 6, w - 16, h - 6);
                    c.DrawRoundRect(new SKRect(r.Left - 5, r.Top - 2, r.Right + 5, r.Bottom + 4), 30, 20, ink);
                    c.DrawRoundRect(r, 26, 16, body);
                    Text(c, b == GamepadButton.LeftTrigger ? "LT" : "RT", 34, cx, cy + 4, SKColors.White);
                    break;
                }
            case GamepadButton.Start or GamepadButton.Back:
                {
                    var r = new SKRect(6, 16, w - 6, h - 16);
                    c.DrawRoundRect(new SKRect(2, 11, w - 2, h - 11), 36, 36, ink);
                    c.DrawRoundRect(r, 31, 31, body);
                    Text(c, b == GamepadButton.Start ? "START" : "BACK", 30, cx, cy, SKColors.White);
                    break;
                }
            case GamepadButton.DPadLeft or GamepadButton.DPadRight or GamepadButton.DPadUp or GamepadButton.DPadDown:
                DPad(c, cx, cy, b);
                break;
            // Takes whatever the cases above do not name. Only RightStick reads RS, so a new enum
            // member without a case of its own would come out as a left stick.
            default:
                {
                    // A stick from above: its cap, with the way it is pushed for the two directions.
                    c.DrawCircle(cx, cy, 45, ink);
                    using var cap = Radial(cx - 10, cy - 12, 50, Mix(PadBody, SKColors.White, 0.3f), PadBody);
                    c.DrawCircle(cx, cy, 39, cap);
                    c.DrawCircle(cx, cy, 26, rim);
                    var name = b is GamepadButton.RightStick ? "RS" : "LS";
                    if (b is GamepadButton.LeftStickUp or GamepadButton.LeftStickDown)
                    {
                        // Points up around the origin, and is flipped before it is moved so that
                        // the mirror keeps it in place. Arrow and letter shift to opposite sides:
                        // for up, in a 96 px cell, the arrow is placed at y = 26 and the L at 58.
                        using var arrow = Rounded(Poly(-14, 6, 0, -10, 14, 6), 3);
                        if (b == GamepadButton.LeftStickDown) arrow.Transform(SKMatrix.CreateScale(1, -1));
                        arrow.Offset(cx, b == GamepadButton.LeftStickUp ? cy - 22 : cy + 22);
                        using var gold = Fill(Hex(0xFFD23A));
                        c.DrawPath(arrow, gold);
                        Text(c, "L", 30, cx, cy + (b == GamepadButton.LeftStickUp ? 10 : -10), SKColors.White);
                    }
                    else Text(c, name, 32, cx, cy, SKColors.White);
                    break;
                }
        }
    }

    /// <summary>
    /// Returns a path the caller must dispose. The outline is laid out for the left bumper; the
    /// right one is its mirror image.
    /// </summary>
    static SKPath Bumper(int w, int h, bool right)
    {
        var p = new SKPath();
        p.MoveTo(10, h - 14);
        p.LineTo(10, 44);
        p.CubicTo(10, 22, 40, 12, w / 2f, 12);
        p.CubicTo(w - 30, 12, w - 10, 26, w - 10, 44);
        p.LineTo(w - 10, h - 14);
        p.Close();
        using var round = SKPathEffect.CreateCorner(10);
        using var paint = new SKPaint { PathEffect = round, Style = SKPaintStyle.Fill };
        // Turns the corner effect into real geometry, so the same rounded shape can be both
        // stroked and filled by the caller's paints.
        var r = paint.GetFillPath(p);
        p.Dispose();
        // Mirrors about the middle, x to w - x, so the bumper stays within the same 10 px margins.
        if (right) r.Transform(SKMatrix.CreateScale(-1, 1, w / 2f, 0));
        return r;
    }

    // A cross with the arm it stands for lit.
    static void DPad(SKCanvas c, float cx, float cy, GamepadButton lit)
    {
        using var ink = Fill(Ink);
        // Both are measured from the centre: bars 32 px thick and 84 px long. In a 96 px cell that
        // leaves 6 px at each tip, enough for the 5 px of outline.
        const float arm = 16, len = 42;
        // Joined into one path so that the outline follows the cross and does not run through the
        // middle where the bars overlap.
        using var cross = Union(RRect(cx - arm, cy - len, cx + arm, cy + len, 7), RRect(cx - len, cy - arm, cx + len, cy + arm, 7));
        using var o = Stroke(Ink, 10);
        c.DrawPath(cross, o);
        using var body = Fill(PadBody);
        c.DrawPath(cross, body);
        // The lit patch keeps 4 px from the arm's tip and sides and reaches 2 px into the hub. For
        // left with cx = 48 it spans x from 10 to 34. The last arm is down, as PadGlyph passes
        // only the four directions.
        var r = lit switch
        {
            GamepadButton.DPadLeft => new SKRect(cx - len + 4, cy - arm + 4, cx - arm + 2, cy + arm - 4),
            GamepadButton.DPadRight => new SKRect(cx + arm - 2, cy - arm + 4, cx + len - 4, cy + arm - 4),
            GamepadButton.DPadUp => new SKRect(cx - arm + 4, cy - len + 4, cx + arm - 4, cy - arm + 2),
            _ => new SKRect(cx - arm + 4, cy + arm - 2, cx + arm - 4, cy + len - 4),
        };
        using var gold = Fill(Hex(0xFFD23A));
        c.DrawRoundRect(r, 4, 4, gold);
    }

    // A pad from above, its cross and two buttons cut out: the controls.
    static SKPath Gamepad()
    {
        var body = Union(RRect(10, 28, 86, 62, 17), Circle(25, 62, 15), Circle(71, 62, 15));
        // The cross's two bars share the centre (29, 44.5). Subtracting the holes leaves real
        // gaps, so the background shows through the one-colour icon.
        var holes = Union(RRect(19, 41, 39, 48, 2), RRect(25.5f, 34.5f, 32.5f, 54.5f, 2), Circle(64, 40, 5), Circle(73, 50, 5));
        return Minus(body, holes);
    }

    // Three slider tracks with their knobs: more settings.
    static SKPath Sliders()
    {
        var tracks = new SKPath();
        foreach (var y in new[] { 26f, 48f, 70f }) { tracks.MoveTo(16, y); tracks.LineTo(80, y); }
        // The tracks are bare lines with no area, so they are stroked into 8 px bars before the
        // union. Each knob's y must match its track's: 26, 48 and 70.
        return Union(Stroked(tracks, 8), Circle(62, 26, 11), Circle(34, 48, 11), Circle(56, 70, 11));
    }
}
