// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using System.Text;
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

/// <summary>Builds the one-page interface atlas and its JSON index.</summary>
static partial class UiAtlas
{
    /// <summary>
    /// Width in pixels of the main page, and the spacing handed to the packer. The glyph page has
    /// its own width but shares PAD.
    /// </summary>
    const int PAGE_W = 2048, PAD = 4;

    /// <summary>
    /// Draw receives a canvas already moved to the sprite's own top left corner, plus W and H, so
    /// its coordinates are local to the sprite. Border holds four slice widths: entries 0 and 2 are
    /// the sides, as badge_new_best with 90, 0, 90, 0 shows, and 1 and 3 are the top and bottom
    /// edges. A null Border leaves the key out of the JSON.
    /// </summary>
    sealed record Sprite(string Name, int W, int H, int[]? Border, Action<SKCanvas, int, int> Draw);

    /// <summary>Sprites the labels can show with &lt;sprite=N&gt;; the price labels use 15 for the coin.</summary>
    public static readonly string[] Inline =
    [
        "icon_settings", "icon_sound_on", "icon_sound_off", "icon_pause", "icon_play", "icon_back",
        "icon_arrow_left", "icon_arrow_right", "icon_lock", "icon_leaderboard", "icon_shop", "icon_gift",
        "icon_privacy", "icon_close", "flag_en", "icon_coin", "flag_es",
    ];

    /// <summary>
    /// The dark outline colour shared by the frames, icons and banners. Shapes get their border by
    /// laying down a larger or stroked copy in this colour first and the coloured face on top.
    /// </summary>
    static readonly SKColor Ink = Hex(0x1B1530);

    /// <summary>
    /// Builds a fresh list on each call, ending with the entries from ScreenSprites. Names must be
    /// unique: WritePage keys its rectangles by name, so a duplicate would silently replace the
    /// earlier rectangle and put the same key into the JSON twice. Names also go into the JSON
    /// unescaped, so keep quotes and backslashes out of them.
    /// </summary>
    static List<Sprite> Sprites() =>
    [
        new("panel", 192, 192, [56, 56, 56, 56], (c, w, h) => Panel(c, w, h, Hex(0xFFF6E0), Hex(0xF1DDB0), Hex(0xFFFFFF, 200))),
        new("panel_dark", 192, 192, [56, 56, 56, 56], (c, w, h) => Panel(c, w, h, Hex(0x2E3566), Hex(0x1C2046), Hex(0x6C78C8, 200))),
        new("button", 256, 128, [52, 56, 52, 52], (c, w, h) => Button(c, w, h, Hex(0xFFD23A), Hex(0xF08A12), Hex(0xB4520A), false)),
        new("button_pressed", 256, 128, [52, 56, 52, 52], (c, w, h) => Button(c, w, h, Hex(0xF4B92C), Hex(0xD97208), Hex(0xB4520A), true)),
        new("button_disabled", 256, 128, [52, 56, 52, 52], (c, w, h) => Button(c, w, h, Hex(0xC9C9CF), Hex(0x9A9AA4), Hex(0x6C6C76), false)),
        new("button_green", 256, 128, [52, 56, 52, 52], (c, w, h) => Button(c, w, h, Hex(0x8BEA5A), Hex(0x2FB03C), Hex(0x16732A), false)),
        new("button_round", 128, 128, [60, 56, 60, 64], RoundButton),
        new("icon_coin", 64, 64, null, (c, w, h) => Coin(c, w / 2f, h / 2f, w / 2f - 3, true)),
        new("icon_settings", 96, 96, null, (c, w, h) => Icon(c, Gear(48, 48), SKColors.White)),
        new("icon_sound_on", 96, 96, null, (c, w, h) => Icon(c, Speaker(true), SKColors.White)),
        new("icon_sound_off", 96, 96, null, (c, w, h) => Icon(c, Speaker(false), SKColors.White)),
        new("icon_pause", 96, 96, null, (c, w, h) => Icon(c, Pause(), SKColors.White)),
        new("icon_play", 96, 96, null, (c, w, h) => Icon(c, Rounded(Poly(30, 18, 78, 48, 30, 78), 8), SKColors.White)),
        new("icon_back", 96, 96, null, (c, w, h) => Icon(c, Back(), SKColors.White)),
        new("icon_arrow_left", 96, 96, null, (c, w, h) => Icon(c, Arrow(false), SKColors.White)),
        new("icon_arrow_right", 96, 96, null, (c, w, h) => Icon(c, Arrow(true), SKColors.White)),
        new("icon_lock", 96, 96, null, (c, w, h) => Lock(c)),
        new("icon_leaderboard", 96, 96, null, (c, w, h) => Leaderboard(c)),
        new("icon_stats", 96, 96, null, (c, w, h) => Icon(c, StatsChart(), SKColors.White)),
        new("icon_shop", 96, 96, null, (c, w, h) => Icon(c, Cart(), SKColors.White)),
        new("icon_gift", 96, 96, null, (c, w, h) => Gift(c, 0, 0, 1)),
        new("icon_privacy", 96, 96, null, (c, w, h) => Shield(c)),
        new("icon_close", 96, 96, null, (c, w, h) => Icon(c, Cross(48, 48, 28, 13), SKColors.White)),
        new("flag_en", 96, 64, null, FlagEn),
        new("flag_es", 96, 64, null, FlagEs),
        new("gpgs_login", 128, 128, null, (c, w, h) => Gpgs(c, true)),
        new("gpgs_logout", 128, 128, null, (c, w, h) => Gpgs(c, false)),
        new("logo", 1000, 460, null, Logo),
        new("timebar_frame", 800, 80, [40, 38, 40, 38], TimebarFrame),
        new("timebar_fill", 768, 48, null, TimebarFill),
        new("banner_ko", 640, 440, null, BannerKo),
        new("banner_timeup", 900, 320, null, BannerTimeUp),
        new("glove_red", 300, 300, null, (c, w, h) => Glove(c, Hex(0xFF4A3D), Hex(0xC41414), Hex(0x6E0707), true)),
        new("glove_blue", 300, 300, null, (c, w, h) => Glove(c, Hex(0x4AA8FF), Hex(0x1650D8), Hex(0x0A2470), false)),
        // The colour-blind assist's arrows on the player's gloves, the same shape as on the opponents.
        new("mark_left", 96, 96, null, (c, w, h) => Marks.Stamp(c, 48, 48, 74, true, 6)),
        new("mark_right", 96, 96, null, (c, w, h) => Marks.Stamp(c, 48, 48, 74, false, 6)),
        new("coin", 96, 96, null, (c, w, h) => Coin(c, 48, 48, 44, true)),
        new("floor", 1080, 40, null, Floor),
        new("reward_tip_0", 320, 420, null, (c, _, _) => UiFigures.Referee(c, UiFigures.Pose.TipLow)),
        new("reward_tip_1", 320, 420, null, (c, _, _) => UiFigures.Referee(c, UiFigures.Pose.TipHigh)),
        new("reward_coins_0", 320, 420, null, (c, _, _) => UiFigures.Referee(c, UiFigures.Pose.CoinsLow)),
        new("reward_coins_1", 320, 420, null, (c, _, _) => UiFigures.Referee(c, UiFigures.Pose.CoinsHigh)),
        new("reward_item_tip", 200, 200, null, Bulb),
        new("reward_item_coins", 200, 200, null, (c, w, h) => CoinPile(c, 100, 150, 3)),
        new("continue_0", 320, 420, null, (c, _, _) => UiFigures.CornerMan(c, false)),
        new("continue_1", 320, 420, null, (c, _, _) => UiFigures.CornerMan(c, true)),
        new("coinbag_small", 200, 200, null, (c, w, h) => CoinBag(c, 0)),
        new("coinbag_medium", 200, 200, null, (c, w, h) => CoinBag(c, 1)),
        new("coinbag_large", 200, 200, null, (c, w, h) => CoinBag(c, 2)),
        // Sliced between the tails, so the band widens to the language's words; the game puts the star on top.
        new("badge_new_best", 440, 160, [90, 0, 90, 0], BadgeNewBest),
        new("white", 8, 8, null, (c, w, h) => c.Clear(SKColors.White)),
        new("shadow", 128, 48, null, ShadowBlob),
        .. ScreenSprites(),
    ];

    /// <summary>
    /// Gives four zeros for a sprite without a border, so callers need no null check. An unknown
    /// name makes First throw InvalidOperationException. The sprite list is rebuilt per call, so
    /// keep the result rather than asking in a loop.
    /// </summary>
    public static int[] BorderOf(string name) => Sprites().First(s => s.Name == name).Border ?? [0, 0, 0, 0];

    /// <summary>
    /// Covers the main page alone; the glyph sprites are not listed. The list is built anew on each
    /// read.
    /// </summary>
    public static IReadOnlyList<string> Names => Sprites().Select(s => s.Name).ToList();

    /// <summary>
    /// Draws and saves both pages, then hands the main page back as an image with the pixel
    /// rectangle of each of its sprites. The caller owns the atlas image and must dispose it. The
    /// glyph page's image is disposed here and its rectangles are dropped, so rects holds no glyph
    /// entries.
    /// </summary>
    public static void Write(string uiDir, out SKImage atlas, out Dictionary<string, SKRectI> rects)
    {
        // The list passed here is the one whose order decides the order of the JSON entries;
        // Inline goes into the index unchanged, because its positions are the numbers the labels
        // use.
        atlas = WritePage(uiDir, "atlas", PAGE_W, Sprites(), Inline, out rects);
        // The prompts' glyphs have a page of their own: the first page is as tall as a page may be.
        using var glyphs = WritePage(uiDir, "glyphs", GLYPH_PAGE_W, GlyphSprites().ToList(), GlyphNames.ToArray(), out _);
    }

    /// <summary>
    /// Packs the sprites, draws them on one surface while building the index text, then saves
    /// name.kct and name.json side by side in uiDir. Returns the page image, which the caller must
    /// dispose.
    /// </summary>
    static SKImage WritePage(string uiDir, string name, int pageW, List<Sprite> sprites, string[] inline, out Dictionary<string, SKRectI> rects)
    {
        rects = new Dictionary<string, SKRectI>();
        // The packer sees sizes alone, and pos comes back in the order of the input: pos[i]
        // belongs to sprites[i]. Sorting or filtering sprites after this call would draw them in
        // each other's places.
        var (_, h) = UiPacker.PackSkyline(sprites.Select(s => (s.W, s.H)).ToList(), pageW, PAD, out var pos);
        // Rounds the height up to a multiple of 8 with integer division: 1001 becomes 1008 / 8 * 8
        // = 1008, while 1000 becomes 1007 / 8 * 8 = 1000. The width is used as given, so a page
        // width should itself suit the texture format.
        int pageH = (h + 7) / 8 * 8;
        using var surface = Surface(pageW, pageH);
        var c = surface.Canvas;
        var json = new StringBuilder();
        // The index is assembled by hand, so the braces opened here are closed after the loop.
        // Doubled braces are literal ones inside the interpolated string.
        json.Append($"{{ \"page\": \"{name}.kct\",\n  \"inline\": [");
        json.Append(string.Join(", ", inline.Select(n => $"\"{n}\"")));
        json.Append("],\n  \"sprites\": {\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var (x, y) = pos[i];
            // Right and bottom are exclusive: a 96 by 64 sprite at 10, 20 gets the rectangle 10,
            // 20, 106, 84. The origin is the page's top left corner.
            rects[s.Name] = new SKRectI(x, y, x + s.W, y + s.H);
            // Save and Restore bracket the move and the clip so that the next sprite starts from
            // the page's own origin. A Draw that calls Save must also call Restore, since the
            // Restore here undoes a single level and a leftover one would shift the sprites that
            // follow.
            c.Save();
            c.Translate(x, y);
            // Keeps thick outlines and glows from spilling onto neighbouring sprites. The white
            // sprite depends on it too: it calls Clear, which fills the current clip and would
            // otherwise wipe the whole page.
            c.ClipRect(new SKRect(0, 0, s.W, s.H));
            s.Draw(c, s.W, s.H);
            c.Restore();
            json.Append($"    \"{s.Name}\": {{ \"x\": {x}, \"y\": {y}, \"w\": {s.W}, \"h\": {s.H}, \"pivotX\": 0.5, \"pivotY\": 0.5");
            // The four values keep the order of the Border array. Sprites without one get no
            // border key, so a reader must treat it as optional.
            if (s.Border is int[] b) json.Append($", \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}]");
            // JSON allows no trailing comma, so the last entry closes without one.
            json.Append(i + 1 < sprites.Count ? " },\n" : " }\n");
        }
        json.Append("  } }\n");
        // The snapshot stays valid after the surface is disposed at the end of this method, which
        // is why it can be returned.
        var image = surface.Snapshot();
        SaveTexture(image, Path.Combine(uiDir, name + ".kct"));
        File.WriteAllText(Path.Combine(uiDir, name + ".json"), json.ToString());
        return image;
    }

    // ---------- frames and buttons ----------

    static void Panel(SKCanvas c, int w, int h, SKColor top, SKColor bottom, SKColor rim)
    {
        // Three nested rounded rectangles, inset by 3, 10 and 20 with radii 40, 34 and 26. The
        // outer curve ends 43 pixels in and the rim's 46 pixels in, both inside the panels' 56
        // pixel border, so stretching the middle leaves the corners undistorted. Larger radii or
        // insets need a larger border.
        var outer = new SKRect(3, 3, w - 3, h - 3);
        using var ink = Fill(Ink);
        c.DrawRoundRect(outer, 40, 40, ink);
        var face = new SKRect(10, 10, w - 10, h - 10);
        using var g = Linear(0, 10, 0, h - 10, top, bottom);
        c.DrawRoundRect(face, 34, 34, g);
        using var r = Stroke(rim, 4);
        c.DrawRoundRect(new SKRect(20, 20, w - 20, h - 20), 26, 26, r);
    }

    /// <summary>
    /// Draws ink, then a deep-coloured body, then a shorter face on top, so the body shows below
    /// the face as a lip. The pressed state moves the face down without changing the sprite's size,
    /// so the two images can be swapped in place.
    /// </summary>
    static void Button(SKCanvas c, int w, int h, SKColor light, SKColor mid, SKColor deep, bool pressed)
    {
        // For a height of 128 the raised face spans 8 to 106 and the pressed one 18 to 116: it
        // drops by 10 and keeps its height of 98, while the lip under it shrinks from 14 to 4. The
        // two values must change together, top rising by what depth loses, or the face would
        // change height when pressed.
        float depth = pressed ? 4 : 14;
        float top = pressed ? 14 : 4;
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(2, top - 2 + (pressed ? 0 : 0), w - 2, h - 2), 40, 40, ink);
        using var d = Fill(deep);
        c.DrawRoundRect(new SKRect(8, top + 4, w - 8, h - 8), 34, 34, d);
        var face = new SKRect(8, top + 4, w - 8, h - 8 - depth);
        using var g = Linear(0, face.Top, 0, face.Bottom, light, mid);
        c.DrawRoundRect(face, 34, 34, g);
        // Gloss on the upper half.
        using var gloss = Linear(0, face.Top, 0, face.MidY, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 20));
        // Inset by 14 at the sides and ending at the middle of the face, where the gradient has
        // faded to almost nothing, so the highlight has no hard lower edge.
        c.DrawRoundRect(new SKRect(face.Left + 14, face.Top + 6, face.Right - 14, face.MidY), 20, 20, gloss);
    }

    /// <summary>
    /// Coordinates are fixed for a 128 by 128 sprite and w and h are not used, so another size in
    /// the list needs new numbers here.
    /// </summary>
    static void RoundButton(SKCanvas c, int w, int h)
    {
        using var ink = Fill(Ink);
        c.DrawCircle(64, 64, 62, ink);
        using var deep = Fill(Hex(0xB4520A));
        // The deep disc reaches down to y 122 and the face drawn over it to 114, which leaves a
        // lip of 8 pixels at the bottom.
        c.DrawCircle(64, 66, 56, deep);
        using var g = Linear(0, 8, 0, 112, Hex(0xFFD23A), Hex(0xF08A12));
        c.DrawCircle(64, 60, 54, g);
        using var gloss = Linear(0, 10, 0, 60, new SKColor(255, 255, 255, 160), new SKColor(255, 255, 255, 10));
        c.DrawOval(new SKRect(28, 14, 100, 56), gloss);
    }

    // ---------- icons ----------

    static void Icon(SKCanvas c, SKPath shape, SKColor fill)
    {
        // Takes ownership of the shape and disposes it, so callers pass a newly built path and
        // must not use it again.
        using (shape)
        {
            // The stroke is centred on the edge and the fill then covers its inner half, leaving 6
            // pixels of ink outside. Shapes therefore need at least 6 pixels of room to the
            // sprite's edge.
            using var o = Stroke(Ink, 12);
            c.DrawPath(shape, o);
            using var f = Fill(fill);
            c.DrawPath(shape, f);
        }
    }

    /// <summary>
    /// Turns a centre line into a closed outline of the given width, so that it can be merged with
    /// other shapes and inked by Icon. Disposes the skeleton; the caller owns the result.
    /// </summary>
    static SKPath Stroked(SKPath skeleton, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using (skeleton)
        {
            using var p = Stroke(SKColors.White, width, cap);
            using var f = p.GetFillPath(skeleton);
            // Simplify removes overlaps, such as the crossing of an X, which would otherwise get
            // ink lines through the middle. It returns null on failure; the copy is then needed
            // because f is disposed on leaving.
            return f.Simplify() ?? new SKPath(f);
        }
    }

    /// <summary>
    /// Merges the parts into one outline, so that inking it draws no lines where they overlap.
    /// Needs at least one part, and disposes the parts once they are merged, so they must not be
    /// reused or passed twice.
    /// </summary>
    static SKPath Union(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            // Op returns null when it fails. The shape so far is then carried on and that part is
            // missing from the icon, with no error raised.
            var next = acc.Op(parts[i], SKPathOp.Union) ?? new SKPath(acc);
            acc.Dispose();
            acc = next;
        }
        foreach (var p in parts) p.Dispose();
        return acc;
    }

    /// <summary>
    /// Cuts b out of a and disposes both. If the operation fails, the result is a copy of a without
    /// the cut.
    /// </summary>
    static SKPath Minus(SKPath a, SKPath b)
    {
        var r = a.Op(b, SKPathOp.Difference) ?? new SKPath(a);
        a.Dispose(); b.Dispose();
        return r;
    }

    /// <summary>
    /// Bakes a corner effect into the geometry, so the rounding survives later unions and strokes.
    /// Disposes its input; the caller owns the returned path.
    /// </summary>
    static SKPath Rounded(SKPath p, float r)
    {
        using (p)
        {
            using var pe = SKPathEffect.CreateCorner(r);
            using var paint = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
            return paint.GetFillPath(p);
        }
    }

    static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    static SKPath RRect(float l, float t, float r, float b, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), rad, rad);
        return p;
    }

    /// <summary>
    /// Eight tapering teeth at steps of 45 degrees are merged with a disc, and the hole is cut last
    /// so that no part of the union can fill it again.
    /// </summary>
    static SKPath Gear(float cx, float cy)
    {
        var teeth = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
            float hw = 8;
            // Pairs of offset across the tooth and distance from the centre: half width 8 at
            // radius 22, narrowing to 6.4 at radius 40. The root corners lie about 23.4 from the
            // centre, inside the disc of radius 29, so no gap appears between tooth and body.
            float[] pts = [-hw, 22, hw, 22, hw * 0.8f, 40, -hw * 0.8f, 40];
            for (int k = 0; k < 8; k += 2)
            {
                // Rotates the pair into place. For the first tooth the angle is 0, so the corner
                // -8, 22 lands at cx + 22, cy - 8: the tooth points right.
                float x = cx + pts[k] * -sa + pts[k + 1] * ca, y = cy + pts[k] * ca + pts[k + 1] * sa;
                if (k == 0) teeth.MoveTo(x, y); else teeth.LineTo(x, y);
            }
            teeth.Close();
        }
        var body = Union(Circle(cx, cy, 29), Rounded(teeth, 3));
        return Minus(body, Circle(cx, cy, 12));
    }

    static SKPath Speaker(bool on)
    {
        var box = Rounded(Poly(14, 36, 30, 36, 50, 18, 50, 78, 30, 60, 14, 60), 4);
        if (on)
        {
            // Angle 0 points right and angles grow clockwise, so starting at -50 and sweeping 100
            // gives an arc that is symmetric about the horizontal and opens towards the speaker.
            var w1 = new SKPath(); w1.AddArc(new SKRect(38, 30, 66, 66), -50, 100);
            var w2 = new SKPath(); w2.AddArc(new SKRect(36, 16, 84, 80), -52, 104);
            return Union(box, Stroked(w1, 8), Stroked(w2, 8));
        }
        var x = new SKPath();
        // A second MoveTo starts a separate line in the same path, so a single Stroked call makes
        // the whole cross.
        x.MoveTo(60, 36); x.LineTo(82, 60); x.MoveTo(82, 36); x.LineTo(60, 60);
        return Union(box, Stroked(x, 9));
    }

    static SKPath Pause() => Union(RRect(24, 18, 42, 78, 5), RRect(54, 18, 72, 78, 5));

    static SKPath Back()
    {
        var tail = new SKPath();
        tail.MoveTo(34, 40); tail.LineTo(56, 40);
        // Runs from the top of the oval clockwise round its right side to the bottom. The false
        // argument joins the arc to the line before it instead of starting a new contour, so the
        // tail is stroked as one bend.
        tail.ArcTo(new SKRect(38, 40, 78, 76), -90, 180, false);
        tail.LineTo(40, 76);
        // The tail starts at x 34, inside the arrowhead that reaches back to 38, so the union
        // leaves no seam between them.
        return Union(Stroked(tail, 12), Rounded(Poly(12, 40, 38, 18, 38, 62), 4));
    }

    static SKPath Arrow(bool right)
    {
        var p = Rounded(Poly(18, 36, 48, 36, 48, 16, 80, 48, 48, 80, 48, 60, 18, 60), 5);
        // Mirrors about x 48, the middle of a 96 pixel icon: the tip at 80 moves to 16. Both
        // arrows thus come from one set of points.
        if (!right) p.Transform(SKMatrix.CreateScale(-1, 1, 48, 48));
        return p;
    }

    /// <summary>
    /// r is the reach of the arms from the centre along both axes, and w is scaled by 1.4 for the
    /// pen: the close icon's 13 gives strokes 18.2 wide, running from 20 to 76.
    /// </summary>
    static SKPath Cross(float cx, float cy, float r, float w)
    {
        var s = new SKPath();
        s.MoveTo(cx - r, cy - r); s.LineTo(cx + r, cy + r); s.MoveTo(cx + r, cy - r); s.LineTo(cx - r, cy + r);
        return Stroked(s, w * 1.4f);
    }

    static SKPath Cart()
    {
        var frame = new SKPath();
        frame.MoveTo(10, 20); frame.LineTo(22, 20); frame.LineTo(30, 60); frame.LineTo(74, 60);
        var basket = Rounded(Poly(24, 28, 84, 28, 76, 54, 30, 54), 4);
        // The wheels begin at y 66, two pixels below the frame's lower edge at 64. They stay
        // separate contours, and the ink that Icon adds around both fills the gap.
        return Union(Stroked(frame, 8), basket, Circle(34, 74, 8), Circle(70, 74, 8));
    }

    static void Lock(SKCanvas c)
    {
        var shackle = new SKPath();
        shackle.MoveTo(30, 46); shackle.LineTo(30, 34);
        // A half turn from the left leg over the top to the right leg, around 48, 34 with radius
        // 18.
        shackle.ArcTo(new SKRect(30, 16, 66, 52), 180, 180, false);
        shackle.LineTo(66, 46);
        // Stroked disposes the skeleton. The outline is inked and filled here rather than through
        // Icon because the metal needs a gradient instead of a flat colour.
        using var sh = Stroked(shackle, 10);
        using var o = Stroke(Ink, 10);
        c.DrawPath(sh, o);
        using var grey = Linear(0, 16, 0, 52, Hex(0xF2F2F6), Hex(0x9EA3B4));
        c.DrawPath(sh, grey);
        var body = new SKRect(18, 42, 78, 86);
        using var ink = Fill(Ink);
        // Drawn after the shackle on purpose: the body's ink and gold cover the lower ends of the
        // legs, so the shackle seems to enter the lock.
        c.DrawRoundRect(new SKRect(13, 37, 83, 91), 14, 14, ink);
        using var gold = Linear(0, 42, 0, 86, Hex(0xFFE070), Hex(0xE09A16));
        c.DrawRoundRect(body, 10, 10, gold);
        c.DrawCircle(48, 60, 7, ink);
        c.DrawRect(new SKRect(45, 60, 51, 74), ink);
    }

    // Two axes and a rising zigzag: the stats screen's button.
    static SKPath StatsChart()
    {
        var axes = new SKPath();
        axes.MoveTo(16, 14); axes.LineTo(16, 80); axes.LineTo(84, 80);
        var line = new SKPath();
        line.MoveTo(28, 64); line.LineTo(44, 44); line.LineTo(58, 56); line.LineTo(78, 26);
        // The bottom axis ends at x 84; half the line width of 11 and Icon's 6 pixels of ink bring
        // that to 95.5, just inside the 96 pixel sprite. Longer or thicker lines would be cut off.
        return Union(Stroked(axes, 11), Stroked(line, 11), Circle(78, 26, 9));
    }

    static void Leaderboard(SKCanvas c)
    {
        using var ink = Fill(Ink);
        (float l, float t, float r, uint col)[] bars = [(10, 44, 36, 0xC9D2E0), (35, 22, 61, 0xFFD23A), (60, 54, 86, 0xE58F4A)];
        // The ink for the three bars goes down before any colour. Neighbouring bars overlap by a
        // pixel and the ink extends 5 past each side, so drawing bar by bar would paint ink over
        // the one before.
        foreach (var (l, t, r, _) in bars) c.DrawRoundRect(new SKRect(l - 5, t - 5, r + 5, 89), 8, 8, ink);
        foreach (var (l, t, r, col) in bars)
        {
            using var f = Linear(0, t, 0, 84, Mix(Hex(col), SKColors.White, 0.35f), Hex(col));
            c.DrawRoundRect(new SKRect(l, t, r, 84), 5, 5, f);
        }
        Text(c, "1", 30, 48, 40, Ink);
    }

    /// <summary>
    /// Laid out in a 96 by 96 space that ox, oy and s place and scale; the icon uses 0, 0, 1.
    /// Leaves the canvas transform as it found it.
    /// </summary>
    static void Gift(SKCanvas c, float ox, float oy, float s)
    {
        c.Save();
        c.Translate(ox, oy);
        c.Scale(s);
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(10, 34, 86, 90), 10, 10, ink);
        using var box = Linear(0, 40, 0, 86, Hex(0xFF5A5A), Hex(0xC8202C));
        c.DrawRoundRect(new SKRect(17, 46, 79, 84), 5, 5, box);
        using var lid = Linear(0, 38, 0, 52, Hex(0xFF7A6A), Hex(0xE0303A));
        c.DrawRoundRect(new SKRect(14, 38, 82, 52), 5, 5, lid);
        using var ribbon = Fill(Hex(0xFFD23A));
        c.DrawRect(new SKRect(42, 38, 54, 84), ribbon);
        using var bowO = Stroke(Ink, 18);
        using var bow = Stroke(Hex(0xFFD23A), 9);
        var b = new SKPath();
        b.MoveTo(48, 36); b.CubicTo(30, 10, 16, 30, 48, 36); b.MoveTo(48, 36); b.CubicTo(66, 10, 80, 30, 48, 36);
        c.DrawPath(b, bowO); c.DrawPath(b, bow);
        // The ribbon is painted again because the bow's ink, 18 wide and knotted at y 36, reaches
        // down to 45 and has covered its top end.
        c.DrawRect(new SKRect(42, 38, 54, 46), ribbon);
        b.Dispose();
        c.Restore();
    }

    static void Shield(SKCanvas c)
    {
        var s = new SKPath();
        s.MoveTo(48, 10); s.CubicTo(62, 18, 72, 20, 82, 20); s.CubicTo(82, 54, 70, 76, 48, 88);
        s.CubicTo(26, 76, 14, 54, 14, 20); s.CubicTo(24, 20, 34, 18, 48, 10); s.Close();
        using var o = Stroke(Ink, 12);
        c.DrawPath(s, o);
        using var g = Linear(0, 10, 0, 88, Hex(0x7FD6FF), Hex(0x2476D8));
        c.DrawPath(s, g);
        var tick = new SKPath();
        tick.MoveTo(32, 48); tick.LineTo(44, 60); tick.LineTo(64, 36);
        // Ink 14 wide under white 7 wide leaves a border of 3.5 pixels around the tick.
        using var to = Stroke(Ink, 14); c.DrawPath(tick, to);
        using var tw = Stroke(SKColors.White, 7); c.DrawPath(tick, tw);
        tick.Dispose(); s.Dispose();
    }

    /// <summary>
    /// Details are proportional to the radius, so one routine serves small inline coins and large
    /// ones. r is the full outer radius either way: with an outline the gold shrinks to 0.91 of it,
    /// so r = 44 gives gold of about 40 inside the ink, and without one the gold fills r.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r, bool outline)
    {
        using var ink = Fill(Ink);
        if (outline) c.DrawCircle(cx, cy, r, ink);
        float rr = outline ? r - r * 0.09f : r;
        using var rim = Linear(cx - rr, cy - rr, cx + rr, cy + rr, Hex(0xFFE98A), Hex(0xE39B12), Hex(0xB06A06));
        c.DrawCircle(cx, cy, rr, rim);
        using var face = Linear(cx, cy - rr, cx, cy + rr, Hex(0xFFE35A), Hex(0xF5B421));
        c.DrawCircle(cx, cy, rr * 0.74f, face);
        using var star = Star(cx, cy, rr * 0.46f, rr * 0.2f, 5);
        using var starFill = Fill(Hex(0xFFF6C0));
        using var starEdge = Fill(Hex(0xC07A08));
        // A copy, because Offset changes the path in place and the star itself is still drawn
        // afterwards at its own position.
        using var sh = new SKPath(star);
        sh.Offset(rr * 0.04f, rr * 0.06f);
        c.DrawPath(sh, starEdge);
        c.DrawPath(star, starFill);
        using var gloss = Fill(new SKColor(255, 255, 255, 110));
        c.DrawOval(new SKRect(cx - rr * 0.6f, cy - rr * 0.8f, cx + rr * 0.1f, cy - rr * 0.45f), gloss);
    }

    // ---------- flags and service badges ----------

    // Dark rounded frame; the canvas is left clipped to the flag's face until the caller restores it.
    static SKRect BeginFlag(SKCanvas c, int w, int h)
    {
        // The face sits 4 pixels inside the frame. Because of the clip set below, the flag
        // routines can draw bars and diagonals across the whole sprite without touching the frame.
        var rect = new SKRect(4, 4, w - 4, h - 4);
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(0, 0, w, h), 10, 10, ink);
        c.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(rect, 7, 7);
        c.ClipPath(clip, antialias: true);
        return rect;
    }

    static void FlagEn(SKCanvas c, int w, int h)
    {
        var rect = BeginFlag(c, w, h);
        using var blue = Fill(Hex(0x1E3A8A)); c.DrawRect(rect, blue);
        // Wide white goes under narrow red: 14 against 5 on the diagonals leaves 4.5 of white on
        // either side. The upright cross follows the same way, after both diagonals, so that it
        // covers their crossing.
        using var wd = Stroke(SKColors.White, 14, SKStrokeCap.Butt);
        c.DrawLine(rect.Left, rect.Top, rect.Right, rect.Bottom, wd); c.DrawLine(rect.Right, rect.Top, rect.Left, rect.Bottom, wd);
        using var rd = Stroke(Hex(0xD7263D), 5, SKStrokeCap.Butt);
        c.DrawLine(rect.Left, rect.Top, rect.Right, rect.Bottom, rd); c.DrawLine(rect.Right, rect.Top, rect.Left, rect.Bottom, rd);
        using var white = Fill(SKColors.White);
        c.DrawRect(new SKRect(w / 2f - 11, 0, w / 2f + 11, h), white); c.DrawRect(new SKRect(0, h / 2f - 10, w, h / 2f + 10), white);
        using var red = Fill(Hex(0xD7263D));
        c.DrawRect(new SKRect(w / 2f - 6, 0, w / 2f + 6, h), red); c.DrawRect(new SKRect(0, h / 2f - 6, w, h / 2f + 6), red);
        // Ends the clip that BeginFlag opened; without it the canvas would stay clipped to this
        // flag.
        c.Restore();
    }

    static void FlagEs(SKCanvas c, int w, int h)
    {
        var rect = BeginFlag(c, w, h);
        using var red = Fill(Hex(0xC8102E)); c.DrawRect(rect, red);
        // For a height of 64 the band runs from about 17.3 to 46.7. The emblem has fixed
        // coordinates from 24 to 40 and so lies inside it; a different sprite size would need the
        // emblem moved as well.
        using var yellow = Fill(Hex(0xFFC400)); c.DrawRect(new SKRect(0, h * 0.27f, w, h * 0.73f), yellow);
        // Simplified emblem: a small red-and-gold shield.
        using var emb = Fill(Hex(0xB0182A)); c.DrawRoundRect(new SKRect(22, 24, 36, 40), 3, 3, emb);
        using var embRim = Stroke(Hex(0x8A5A00), 2); c.DrawRoundRect(new SKRect(22, 24, 36, 40), 3, 3, embRim);
        c.Restore();
    }

    static void Gpgs(SKCanvas c, bool login)
    {
        using var ink = Fill(Ink);
        c.DrawCircle(64, 64, 62, ink);
        using var g = Linear(0, 6, 0, 122, Hex(0x6EE07A), Hex(0x149A48));
        c.DrawCircle(64, 64, 56, g);
        // Gamepad.
        var pad = new SKPath();
        pad.AddRoundRect(new SKRect(30, 30, 98, 62), 16, 16);
        using var padFill = Fill(SKColors.White);
        using var padO = Stroke(Ink, 6);
        c.DrawPath(pad, padO); c.DrawPath(pad, padFill);
        using var dark = Fill(Hex(0x149A48));
        c.DrawRect(new SKRect(38, 43, 54, 49), dark); c.DrawRect(new SKRect(43, 38, 49, 54), dark);
        c.DrawCircle(78, 41, 4, dark); c.DrawCircle(86, 50, 4, dark);
        pad.Dispose();
        // Door bracket and arrow: in for sign-in, out for sign-out.
        var door = new SKPath();
        // dx is the bracket's upright and dir the side its arms turn away from. For login the arms
        // run from 78 to 88 and open left, towards the arrow; for logout from 50 to 40 and open
        // right, where the arrow leaves.
        float dx = login ? 88 : 40;
        float dir = login ? 1 : -1;
        door.MoveTo(dx - 10 * dir, 72); door.LineTo(dx, 72); door.LineTo(dx, 108); door.LineTo(dx - 10 * dir, 108);
        using var doorO = Stroke(Ink, 14); using var doorW = Stroke(SKColors.White, 7);
        c.DrawPath(door, doorO); c.DrawPath(door, doorW);
        door.Dispose();
        var arrow = new SKPath();
        // Both arrows point right. At login the tip stops at 76, short of the upright at 88; at
        // logout the shaft starts at 52, beyond the upright at 40, and leads away from it.
        if (login) { arrow.MoveTo(38, 90); arrow.LineTo(74, 90); arrow.MoveTo(64, 80); arrow.LineTo(76, 90); arrow.LineTo(64, 100); }
        else { arrow.MoveTo(52, 90); arrow.LineTo(90, 90); arrow.MoveTo(80, 80); arrow.LineTo(92, 90); arrow.LineTo(80, 100); }
        c.DrawPath(arrow, doorO); c.DrawPath(arrow, doorW);
        arrow.Dispose();
    }

    // ---------- match pieces ----------

    static void Logo(SKCanvas c, int w, int h)
    {
        // Burst behind the words.
        using var burst = Star(w / 2f, h / 2f, 330, 220, 18, -90);
        // Squashes the round star to fit the wide sprite: the radius of 330 becomes at most 478.5
        // across and 217.8 down, inside the half sizes of 500 and 230 with room for the ink.
        burst.Transform(SKMatrix.CreateScale(1.45f, 0.66f, w / 2f, h / 2f));
        using var burstO = Fill(Ink);
        using var burstO2 = Stroke(Ink, 12);
        c.DrawPath(burst, burstO2);
        using var burstF = Radial(w / 2f, h / 2f, 420, Hex(0xFFE76A), Hex(0xFF9C1A), Hex(0xE8501A));
        c.DrawPath(burst, burstF);

        // Both words sit 40 pixels right of the middle, which leaves space for the glove on the
        // left.
        Word(c, "KNOCKOUT", 150, w / 2f + 40, 150, Hex(0xFFFFFF), Hex(0xFFD84A), Hex(0xA0140E));
        Word(c, "COLUMN", 150, w / 2f + 40, 320, Hex(0xFFFFFF), Hex(0x9FE3FF), Hex(0x0E3A8A));
        // A red glove punching in from the left.
        c.Save();
        c.Translate(40, 160);
        // Canvas calls apply to the drawing in reverse: the glove is scaled first, then turned,
        // then moved. The pivot 90, 90 is therefore in scaled units, near the middle of a glove
        // that is 300 * 0.62 = 186 pixels wide.
        c.RotateDegrees(-20, 90, 90);
        c.Scale(0.62f);
        Glove(c, Hex(0xFF4A3D), Hex(0xC41414), Hex(0x6E0707), false);
        c.Restore();
    }

    /// <summary>
    /// Draws a block of raised lettering centred on cx, cy: ink for the whole block, then its
    /// coloured side, then the face with a highlight. The block extends right and down, so leave
    /// more space there.
    /// </summary>
    static void Word(SKCanvas c, string text, float size, float cx, float cy, SKColor top, SKColor bottom, SKColor extrude)
    {
        using var path = GlyphFont.CenteredTextPath(text, size, cx, cy);
        using var ink = Stroke(Ink, 26);
        using var inkFill = Fill(Ink);
        using var ex = Fill(extrude);
        // Overlapping copies, one pixel apart in height, form a solid slab. At i = 12 the copy is
        // 6 right and 12 down, and with half of the 26 pixel stroke the ink reaches 25 below the
        // face.
        for (int i = 12; i >= 1; i -= 1)
        {
            using var p = new SKPath(path);
            p.Offset(i * 0.5f, i);
            c.DrawPath(p, ink);
        }
        c.DrawPath(path, ink);
        // Stops at 10 where the ink went to 12, and has no stroke, so a dark border remains around
        // the side. It must follow all the ink, which would otherwise cover it.
        for (int i = 10; i >= 1; i--)
        {
            using var p = new SKPath(path);
            p.Offset(i * 0.5f, i);
            c.DrawPath(p, ex);
        }
        var b = path.TightBounds;
        using var g = Linear(0, b.Top, 0, b.Bottom, top, bottom);
        c.DrawPath(path, g);
        using var shine = Stroke(new SKColor(255, 255, 255, 170), 3);
        c.Save();
        // Limits the highlight to the letters, so a plain rectangle over the top 38 percent of
        // their bounds does not show between them.
        c.ClipPath(path, antialias: true);
        using var hi = Fill(new SKColor(255, 255, 255, 90));
        c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.38f), hi);
        c.Restore();
    }

    static void TimebarFrame(SKCanvas c, int w, int h)
    {
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 38, 38, ink);
        using var rim = Linear(0, 6, 0, h - 6, Hex(0xE8ECF8), Hex(0x8790B0));
        c.DrawRoundRect(new SKRect(7, 7, w - 7, h - 7), 33, 33, rim);
        using var slot = Fill(new SKColor(16, 12, 32, 200));
        // The opening is inset by 16, which makes it 768 by 48 in the 800 by 80 sprite: exactly
        // the size of timebar_fill, with the same radius of 24. Change the two sprites together or
        // the fill will no longer fit.
        c.DrawRoundRect(new SKRect(16, 16, w - 16, h - 16), 24, 24, slot);
    }

    static void TimebarFill(SKCanvas c, int w, int h)
    {
        // The middle colour sits at 45 percent instead of halfway, which gives the lower, darker
        // part of the bar slightly more room.
        using var g = LinearStops(0, 0, 0, h, [Hex(0xFFF3A0), Hex(0xFFC21A), Hex(0xF0701A)], [0, 0.45f, 1]);
        c.DrawRoundRect(new SKRect(0, 0, w, h), 24, 24, g);
        using var gloss = Fill(new SKColor(255, 255, 255, 110));
        c.DrawRoundRect(new SKRect(14, 6, w - 14, 18), 6, 6, gloss);
    }

    static void BannerKo(SKCanvas c, int w, int h)
    {
        using var burst = Star(w / 2f, h / 2f, 300, 170, 14, -90);
        burst.Transform(SKMatrix.CreateScale(1.05f, 0.72f, w / 2f, h / 2f));
        using var o = Stroke(Ink, 14);
        c.DrawPath(burst, o);
        using var f = Radial(w / 2f, h / 2f, 300, Hex(0xFFF27A), Hex(0xFFB21A), Hex(0xE8401A));
        c.DrawPath(burst, f);
        // The inner star starts at -77 instead of -90. That is about half of the 25.7 degrees
        // between 14 points, so its points fall between those of the outer burst.
        using var inner = Star(w / 2f, h / 2f, 210, 140, 14, -77);
        inner.Transform(SKMatrix.CreateScale(1.05f, 0.72f, w / 2f, h / 2f));
        using var fi = Fill(new SKColor(255, 255, 255, 90));
        c.DrawPath(inner, fi);
        Word(c, "KO!", 230, w / 2f, h / 2f, Hex(0xFFFFFF), Hex(0xFF5A3A), Hex(0x8A0A0A));
    }

    static void BannerTimeUp(SKCanvas c, int w, int h) => TimeUpRibbon(c, w, "TIME UP!");

    /// <summary>
    /// Draws in a fixed 300 by 300 space, so other sizes come from scaling the canvas first, as
    /// Logo does. The three colours shade fist and thumb from light to dark, and mid also colours
    /// the cuff's band.
    /// </summary>
    public static void Glove(SKCanvas c, SKColor light, SKColor mid, SKColor dark, bool thumbRight)
    {
        c.Save();
        // The glove is described with its thumb on the right. The other hand is a mirror image
        // about x 150, which flips the highlight and lacing as well.
        if (!thumbRight) c.Scale(-1, 1, 150, 150);
        using var ink = Fill(Ink);
        using var o = Stroke(Ink, 14);
        // Cuff.
        var cuff = new SKRect(92, 206, 208, 292);
        c.DrawRoundRect(cuff, 22, 22, o);
        using var cuffF = Linear(0, 206, 0, 292, Hex(0xFFFFFF), Hex(0xC8CCD8));
        c.DrawRoundRect(cuff, 22, 22, cuffF);
        using var band = Fill(mid);
        c.DrawRect(new SKRect(94, 238, 206, 258), band);
        // Thumb on the inner side.
        var thumb = new SKPath();
        thumb.AddOval(new SKRect(178, 102, 262, 214));
        // Turns the thumb about its own centre, 220, 158, so it leans without moving away from the
        // fist.
        thumb.Transform(SKMatrix.CreateRotationDegrees(-18, 220, 158));
        // Fist, seen from behind: a big rounded mitt.
        var fist = new SKPath();
        fist.MoveTo(150, 22);
        fist.CubicTo(230, 22, 250, 90, 240, 150);
        fist.CubicTo(232, 200, 200, 228, 150, 228);
        fist.CubicTo(96, 228, 62, 200, 56, 150);
        fist.CubicTo(48, 84, 72, 22, 150, 22);
        fist.Close();
        // Both outlines come before either fill. The fills then cover the ink where thumb and fist
        // overlap, so they read as one mitt; outlining the fist after filling the thumb would draw
        // a line between them. The cuff is already finished, so the fist overlaps its top.
        c.DrawPath(thumb, o); c.DrawPath(fist, o);
        using var tf = Radial(200, 130, 110, light, mid, dark);
        c.DrawPath(thumb, tf);
        using var ff = Radial(120, 80, 190, light, mid, dark);
        c.DrawPath(fist, ff);
        // Seam between back of the hand and the finger roll, and a lacing stripe.
        using var seam = Stroke(new SKColor(dark.Red, dark.Green, dark.Blue, 180), 6);
        var s = new SKPath();
        s.MoveTo(76, 96); s.CubicTo(110, 76, 190, 76, 226, 96);
        c.DrawPath(s, seam);
        using var lace = Stroke(new SKColor(255, 255, 255, 230), 7);
        c.DrawLine(150, 150, 150, 212, lace);
        for (int i = 0; i < 3; i++) c.DrawLine(140, 160 + i * 18, 160, 168 + i * 18, lace);
        using var gloss = Fill(new SKColor(255, 255, 255, 120));
        c.DrawOval(new SKRect(88, 40, 150, 76), gloss);
        thumb.Dispose(); fist.Dispose(); s.Dispose();
        c.Restore();
    }

    static void Floor(SKCanvas c, int w, int h)
    {
        // Built from translucent white and black alone, so it shades whatever lies behind it and
        // fades out completely at the bottom.
        using var g = Linear(0, 0, 0, h, new SKColor(255, 255, 255, 70), new SKColor(0, 0, 0, 60), new SKColor(0, 0, 0, 0));
        c.DrawRect(new SKRect(0, 4, w, h), g);
        using var line = Fill(new SKColor(255, 255, 255, 120));
        c.DrawRect(new SKRect(0, 2, w, 6), line);
    }

    // ---------- rewards and shop ----------

    static void Bulb(SKCanvas c, int w, int h)
    {
        // The outer colour has alpha 0, so the glow fades out at the circle's edge instead of
        // ending in a visible rim.
        using var glow = Radial(100, 82, 96, Hex(0xFFF6A0, 200), Hex(0xFFE060, 0));
        c.DrawCircle(100, 82, 96, glow);
        using var ray = Stroke(Hex(0xFFC21A), 8);
        for (int i = 0; i < 7; i++)
        {
            // Seven rays at steps of 30 degrees over the upper half: with y growing downwards, i =
            // 0 points left, i = 3 straight up and i = 6 right.
            double a = Math.PI + i * Math.PI / 6;
            float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
            c.DrawLine(100 + ca * 68, 82 + sa * 68, 100 + ca * 90, 82 + sa * 90, ray);
        }
        var bulb = new SKPath();
        bulb.AddCircle(100, 78, 50);
        bulb.AddRoundRect(new SKRect(76, 100, 124, 140), 8, 8);
        // Joins the glass and the neck into one outline so the ink shows no line where they
        // overlap. The copy stands in when Simplify fails and returns null.
        using var bulbU = bulb.Simplify() ?? new SKPath(bulb);
        using var o = Stroke(Ink, 12);
        c.DrawPath(bulbU, o);
        using var bf = Radial(86, 62, 70, Hex(0xFFFFF0), Hex(0xFFE860), Hex(0xFFB81A));
        c.DrawPath(bulbU, bf);
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(72, 136, 128, 176), 10, 10, ink);
        using var metal = Linear(78, 0, 122, 0, Hex(0xB8BECC), Hex(0xF4F6FA), Hex(0x8A92A4));
        // Bands 9 high at steps of 11 leave 2 pixels of the ink plate showing between them as the
        // grooves of the screw thread.
        for (int i = 0; i < 3; i++) c.DrawRoundRect(new SKRect(78, 140 + i * 11, 122, 149 + i * 11), 4, 4, metal);
        using var fil = Stroke(Hex(0xE07A10), 5);
        var f = new SKPath();
        f.MoveTo(90, 104); f.LineTo(90, 86); f.QuadTo(100, 66, 110, 86); f.LineTo(110, 104);
        c.DrawPath(f, fil);
        using var gloss = Fill(new SKColor(255, 255, 255, 170));
        c.DrawOval(new SKRect(70, 46, 96, 70), gloss);
        bulb.Dispose(); f.Dispose();
    }

    /// <summary>
    /// bottom is the centre height of the lowest coin's face, not the lowest pixel: the rim and ink
    /// reach 1.6 * t + 4 further down, about 20 pixels for r = 30. A count of 0 draws nothing.
    /// </summary>
    static void CoinStack(SKCanvas c, float cx, float bottom, int count, float r)
    {
        using var ink = Fill(Ink);
        using var edge = Fill(Hex(0xC07A08));
        using var face = Linear(cx - r, 0, cx + r, 0, Hex(0xFFE98A), Hex(0xF5B421));
        float t = r * 0.34f;
        // Works from the bottom up so that each coin covers the one beneath it apart from its
        // edge. With r = 30, t is 10.2 and a coin sits about 9.2 above the last.
        for (int i = 0; i < count; i++)
        {
            float y = bottom - i * t * 0.9f;
            c.DrawOval(new SKRect(cx - r - 4, y - t - 4, cx + r + 4, y + t + 4 + t * 0.6f), ink);
            c.DrawOval(new SKRect(cx - r, y - t + t * 0.6f, cx + r, y + t + t * 0.6f), edge);
            c.DrawOval(new SKRect(cx - r, y - t, cx + r, y + t), face);
        }
    }

    static void CoinPile(SKCanvas c, float cx, float bottom, int size)
    {
        CoinStack(c, cx - 46, bottom, 3 + size, 30);
        CoinStack(c, cx + 46, bottom + 4, 2 + size, 30);
        // The middle stack comes last and 14 lower, so it stands in front of the other two. With
        // size 3 the stacks hold 6, 5 and 7 coins.
        CoinStack(c, cx, bottom + 14, 4 + size, 32);
        Coin(c, cx - 30, bottom - 90 - size * 4, 26, true);
        Coin(c, cx + 34, bottom - 70 - size * 6, 24, true);
    }

    static void CoinBag(SKCanvas c, int size)
    {
        // Sizes 0, 1 and 2 give scales of 0.72, 0.86 and 1. The bag's points are relative to the
        // spot set by Translate, so it grows around that spot.
        float s = 0.72f + size * 0.14f;
        c.Save();
        c.Translate(100, 112);
        c.Scale(s);
        var bag = new SKPath();
        bag.MoveTo(-30, -62);
        bag.CubicTo(-20, -44, -14, -40, -26, -30);
        bag.CubicTo(-92, 10, -84, 86, 0, 86);
        bag.CubicTo(84, 86, 92, 10, 26, -30);
        bag.CubicTo(14, -40, 20, -44, 30, -62);
        bag.CubicTo(10, -52, -10, -52, -30, -62);
        bag.Close();
        using var o = Stroke(Ink, 12);
        c.DrawPath(bag, o);
        using var f = Radial(-20, 0, 110, Hex(0xE8B878), Hex(0xB87838), Hex(0x7A4A1E));
        c.DrawPath(bag, f);
        using var tie = Stroke(Hex(0xD7263D), 10);
        c.DrawLine(-26, -36, 26, -36, o);
        c.DrawLine(-26, -36, 26, -36, tie);
        Coin(c, 0, 28, 30, true);
        bag.Dispose();
        c.Restore();
        // After Restore these coins are in the sprite's own coordinates and do not scale with the
        // bag. The tests add up: size 1 gets two loose coins, size 2 gets those and three more.
        if (size >= 1) { Coin(c, 40, 172, 22, true); Coin(c, 160, 170, 20, true); }
        if (size >= 2) { Coin(c, 22, 140, 18, true); Coin(c, 178, 136, 18, true); Coin(c, 100, 182, 16, true); }
    }

    // The words are a label of the game's, in its language.
    static void BadgeNewBest(SKCanvas c, int w, int h) => RibbonBand(c, w);

    static void ShadowBlob(SKCanvas c, int w, int h)
    {
        c.Save();
        // Squashes a circle as wide as the sprite into an ellipse that fills it: 48 / 128 = 0.375
        // brings the centre from y 64 to 24. The cast matters, since integer division would give a
        // scale of 0 and draw nothing.
        c.Scale(1, h / (float)w, 0, 0);
        using var g = Radial(w / 2f, w / 2f, w / 2f, new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 80), new SKColor(0, 0, 0, 0));
        c.DrawCircle(w / 2f, w / 2f, w / 2f, g);
        c.Restore();
    }
}
