// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

/// <summary>Pieces of the menus and dialogs around the match: skins, shop, settings, stand-in services.</summary>
static partial class UiAtlas
{
    /// <summary>
    /// Green and GreenLight mark the "on" look of the checkbox, toggle and slider, while Gold and
    /// GoldDeep shade the star and the slider knob, so a change here recolours several sprites.
    /// </summary>
    static readonly SKColor Gold = Hex(0xFFD23A), GoldDeep = Hex(0xF08A12), Green = Hex(0x2FB03C), GreenLight = Hex(0x8BEA5A);

    /// <summary>
    /// An entry gives a name, a stored size, optional nine-slice borders and a painter. With
    /// Scaled, the design width times the factor must equal the stored width: the logo's 640 * 0.75
    /// = 480, the ribbon's 440 * 0.75 = 330. Borders have to enclose the corners: ad_card's outer
    /// corner ends at 3 + 44 = 47, inside its border of 56. The store sheet needs only 16 at the
    /// bottom, where it has no rounded corners.
    /// </summary>
    static List<Sprite> ScreenSprites() =>
    [
        new("torva_logo", 480, 240, null, (c, w, h) => Scaled(c, 0.75f, () => TorvaLogo(c, 640))),
        new("banner_timeup_es", 720, 256, null, (c, w, h) => Scaled(c, 0.8f, () => TimeUpRibbon(c, 900, "¡TIEMPO!"))),
        // Blank ribbon and pills: their words are labels, so they follow the language.
        new("ribbon", 330, 120, [72, 30, 72, 30], (c, w, h) => Scaled(c, 0.75f, () => Ribbon(c, 440))),
        new("pill", 128, 64, [30, 30, 30, 30], (c, w, h) => Pill(c, w, h, SKColors.White, Hex(0xD8DCE8))),
        new("ad_badge", 128, 64, [30, 30, 30, 30], (c, w, h) => Pill(c, w, h, Hex(0xFFE45A), Hex(0xF5B421))),
        new("reward_container", 200, 200, null, (c, w, h) => Scaled(c, 200 / 260f, () => RewardContainer(c, 260, 260))),
        new("icon_credits", 96, 96, null, (c, w, h) => Icon(c, Scroll(), SKColors.White)),
        new("icon_community", 96, 96, null, (c, w, h) => Icon(c, People(), SKColors.White)),
        new("icon_megaphone", 96, 96, null, (c, w, h) => Icon(c, Megaphone(), SKColors.White)),
        new("icon_more_games", 96, 96, null, MoreGames),
        new("icon_home", 96, 96, null, (c, w, h) => Icon(c, House(), SKColors.White)),
        new("icon_video", 96, 96, null, (c, w, h) => Icon(c, Video(), SKColors.White)),
        new("icon_offline", 96, 96, null, Offline),
        new("icon_star", 96, 96, null, (c, w, h) => StarIcon(c, true)),
        new("icon_star_empty", 96, 96, null, (c, w, h) => StarIcon(c, false)),
        new("checkbox_off", 80, 80, null, (c, w, h) => Checkbox(c, false)),
        new("checkbox_on", 80, 80, null, (c, w, h) => Checkbox(c, true)),
        new("toggle_off", 160, 88, null, (c, w, h) => Toggle(c, w, h, false)),
        new("toggle_on", 160, 88, null, (c, w, h) => Toggle(c, w, h, true)),
        new("slider_track", 96, 48, [24, 20, 24, 20], (c, w, h) => SliderBar(c, w, h, Hex(0x2A2440), Hex(0x3E3760))),
        new("slider_fill", 96, 48, [24, 20, 24, 20], (c, w, h) => SliderBar(c, w, h, GreenLight, Green)),
        new("slider_knob", 72, 72, null, SliderKnob),
        new("textfield", 128, 112, [40, 40, 40, 40], TextField),
        new("ad_card", 160, 160, [56, 56, 56, 56], AdCard),
        new("store_sheet", 160, 160, [56, 56, 56, 16], StoreSheet),
        new("sandbox_stripe", 540, 36, null, SandboxStripe),
        new("list_row", 128, 96, [40, 40, 40, 40], (c, w, h) => Panel(c, w, h, Hex(0x3A4380), Hex(0x2A3166), Hex(0x6C78C8, 140))),
        new("medal_1", 80, 80, null, (c, w, h) => Scaled(c, 80 / 96f, () => Medal(c, "1", Hex(0xFFE070), Hex(0xE09A16)))),
        new("medal_2", 80, 80, null, (c, w, h) => Scaled(c, 80 / 96f, () => Medal(c, "2", Hex(0xF2F4FA), Hex(0x9EA3B4)))),
        new("medal_3", 80, 80, null, (c, w, h) => Scaled(c, 80 / 96f, () => Medal(c, "3", Hex(0xF4B27A), Hex(0xB0652A)))),
    ];

    // Pieces drawn at their design size and stored smaller: the page is nearly full.
    static void Scaled(SKCanvas c, float f, Action draw)
    {
        // The matrix is restored after the callback so the scale does not leak into later drawing.
        // Strokes shrink along with the shapes: a 12 pixel outline at 0.75 is stored as 9.
        c.Save();
        c.Scale(f);
        draw();
        c.Restore();
    }

    // ---------- words and ribbons ----------

    static void TorvaLogo(SKCanvas c, int w)
    {
        // The masked bull-horned fighter: two cream horns over a dark mask-shaped plate.
        using var o = Stroke(Ink, 12);
        c.Save();
        // The horn tips lie at y = 14 and their outline reaches above that, so the whole logo
        // moves down to leave headroom.
        c.Translate(0, 8);
        // The sign mirrors one horn about the centre line: at w = 640 the tips land at x = 30 and
        // x = 610.
        foreach (var s in new[] { -1f, 1f })
        {
            var horn = new SKPath();
            float cx = w / 2f;
            horn.MoveTo(cx + s * 120, 120);
            horn.CubicTo(cx + s * 210, 110, cx + s * 270, 70, cx + s * 290, 14);
            horn.CubicTo(cx + s * 300, 70, cx + s * 260, 150, cx + s * 150, 176);
            horn.Close();
            // Half of the 12 pixel stroke lies inside the shape and is covered by the fill that
            // follows, which leaves a 6 pixel outline. Filling first would let the ink eat into
            // the horn.
            c.DrawPath(horn, o);
            using var hf = Linear(0, 14, 0, 176, Hex(0xFFF8E6), Hex(0xD8C8A0));
            c.DrawPath(horn, hf);
            horn.Dispose();
        }
        // The plate is painted after the horns so that it hides their roots.
        var plate = new SKPath();
        plate.MoveTo(w / 2f - 230, 92);
        plate.LineTo(w / 2f + 230, 92);
        plate.LineTo(w / 2f + 200, 244);
        plate.LineTo(w / 2f, 294);
        plate.LineTo(w / 2f - 200, 244);
        plate.Close();
        using var rounded = Rounded(plate, 26);
        c.DrawPath(rounded, o);
        using var pf = Linear(0, 92, 0, 294, Hex(0x3A3544), Hex(0x1C1924));
        c.DrawPath(rounded, pf);
        using var rim = Stroke(Hex(0xD7263D), 6);
        c.Save();
        // The clip keeps the red rim inside the plate, and the inner Restore lifts it again before
        // the word is drawn.
        c.ClipPath(rounded, antialias: true);
        using var inset = new SKPath(rounded);
        // Shrinking about (w / 2, 190) gives an even-looking margin: the half width goes from 230
        // to 207, the top from 92 to about 103.8 and the bottom from 294 to about 281.5. The
        // transform runs on a copy, so the clip shape is unaffected.
        inset.Transform(SKMatrix.CreateScale(0.9f, 0.88f, w / 2f, 190));
        c.DrawPath(inset, rim);
        c.Restore();
        Word(c, "TORVA", 120, w / 2f, 186, Hex(0xFFFFFF), Hex(0xFFC83A), Hex(0x9A1020));
        c.Restore();
    }

    /// <summary>
    /// The layout is measured inward from both ends, so w changes only the length of the band. The
    /// text is not fitted to it: at w = 900 the band is 760 wide and the lettering stays at size
    /// 150.
    /// </summary>
    static void TimeUpRibbon(SKCanvas c, int w, string text)
    {
        using var ink = Fill(Ink);
        // The fifth point pulls the outer edge in by 40 pixels to form the swallowtail notch, and
        // the right tail is the same polygon mirrored.
        var tailL = Poly(10, 110, 130, 110, 130, 250, 10, 250, 50, 180);
        var tailR = Poly(w - 10, 110, w - 130, 110, w - 130, 250, w - 10, 250, w - 50, 180);
        using var tailO = Stroke(Ink, 12);
        using var tailF = Fill(Hex(0x1F4FB8));
        foreach (var t in new[] { tailL, tailR }) { c.DrawPath(t, tailO); c.DrawPath(t, tailF); t.Dispose(); }
        // The band starts at x = 70 while the tails run to 130, so it must be drawn after them to
        // cover their inner ends.
        var band = new SKRect(70, 60, w - 70, 260);
        c.DrawRoundRect(new SKRect(band.Left - 6, band.Top - 6, band.Right + 6, band.Bottom + 6), 30, 30, ink);
        using var g = Linear(0, band.Top, 0, band.Bottom, Hex(0x6FB6FF), Hex(0x2A62E0));
        c.DrawRoundRect(band, 26, 26, g);
        Word(c, text, 150, w / 2f, 162, Hex(0xFFFFFF), Hex(0xFFE04A), Hex(0x9A3A06));
    }

    // Red band with folded tails, shared by the new-best badge and the blank ribbon.
    static void RibbonBand(SKCanvas c, int w)
    {
        using var o = Stroke(Ink, 10);
        // The tails reach y = 140 and the band stops at 126, so 14 pixels hang below it and look
        // folded behind. Their inner 30 pixels are hidden by the band, which is drawn last.
        var tailL = Poly(8, 50, 80, 50, 80, 140, 8, 140, 34, 95);
        var tailR = Poly(w - 8, 50, w - 80, 50, w - 80, 140, w - 8, 140, w - 34, 95);
        using var tf = Fill(Hex(0x9A1020));
        foreach (var t in new[] { tailL, tailR }) { c.DrawPath(t, o); c.DrawPath(t, tf); t.Dispose(); }
        var band = new SKRect(50, 24, w - 50, 126);
        c.DrawRoundRect(band, 18, 18, o);
        using var g = Linear(0, band.Top, 0, band.Bottom, Hex(0xFF6A5A), Hex(0xD01A2A));
        c.DrawRoundRect(band, 18, 18, g);
    }

    /// <summary>
    /// The gloss covers only the upper part of the band, from y = 32 to 69 where the band spans 24
    /// to 126, and is set in 12 pixels from its sides.
    /// </summary>
    static void Ribbon(SKCanvas c, int w)
    {
        RibbonBand(c, w);
        using var gloss = Fill(new SKColor(255, 255, 255, 60));
        c.DrawRoundRect(new SKRect(62, 32, w - 62, 69), 10, 10, gloss);
    }

    /// <summary>
    /// At 128 by 64 the dark outline is 124 by 60 and the coloured face 114 by 50, both with fully
    /// round ends.
    /// </summary>
    static void Pill(SKCanvas c, int w, int h, SKColor top, SKColor bottom) => Capsule(c, new SKRect(2, 2, w - 2, h - 2), 5, top, bottom);

    // A rounded-end bar: dark outline, then a face inset by the rim with a top-to-bottom gradient.
    static void Capsule(SKCanvas c, SKRect outer, float rim, SKColor top, SKColor bottom)
    {
        using var ink = Fill(Ink);
        c.DrawRoundRect(outer, outer.Height / 2, outer.Height / 2, ink);
        // The inset applies to all four sides and the radius is again half the height, so the rim
        // stays equally thick around the ends. The outer height must exceed twice the rim, or no
        // face is left.
        var face = new SKRect(outer.Left + rim, outer.Top + rim, outer.Right - rim, outer.Bottom - rim);
        using var g = Linear(0, face.Top, 0, face.Bottom, top, bottom);
        c.DrawRoundRect(face, face.Height / 2, face.Height / 2, g);
    }

    /// <summary>
    /// The disc, rays and ring follow w and h only through the centre. The radius and the sparkle
    /// positions are fixed for a 260 by 260 design, where the ink reaches 114 from the centre and
    /// leaves a 16 pixel margin.
    /// </summary>
    static void RewardContainer(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = 104;
        // A warm disc with light rays, framed by a gold ring, so the coin pile reads on any panel.
        using var ink = Stroke(Ink, 20);
        c.DrawCircle(cx, cy, r, ink);
        using var disc = Radial(cx, cy, r, Hex(0xFFFBE0), Hex(0xFFE9A0), Hex(0xF8C85A));
        c.DrawCircle(cx, cy, r, disc);
        using var rays = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays start 22.5 degrees apart and are 10 degrees wide, which leaves 12.5
            // degrees of plain disc between neighbours.
            double a0 = i * Math.PI / 8, a1 = a0 + Math.PI / 18;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + r * (float)Math.Cos(a0), cy + r * (float)Math.Sin(a0));
            // The outer edge of a ray is a straight chord that falls just short of the circle; the
            // gold ring, covering radius 99 to 109, hides the difference.
            rays.LineTo(cx + r * (float)Math.Cos(a1), cy + r * (float)Math.Sin(a1));
            rays.Close();
        }
        using var rf = Radial(cx, cy, r, new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 40));
        c.DrawPath(rays, rf);
        using var ring = Stroke(Gold, 10);
        // The ring ends at radius 109 and the ink beneath it at 114, so a 5 pixel dark edge
        // remains outside the gold.
        c.DrawCircle(cx, cy, r, ring);
        using var sparkle = Fill(SKColors.White);
        using var sparkleO = Stroke(Ink, 5);
        // The sparkles overlap the rim of the disc, so they come after the ring.
        foreach (var (x, y, sr) in new[] { (40f, 52f, 16f), (220f, 64f, 12f), (212f, 210f, 14f) })
        {
            using var st = Star(x, y, sr, sr * 0.3f, 4, 0);
            c.DrawPath(st, sparkleO);
            c.DrawPath(st, sparkle);
        }
    }

    // ---------- icons ----------

    static SKPath Scroll()
    {
        // A paper sheet with rolled ends; the text lines are cut out of it.
        var sheet = Union(RRect(22, 18, 74, 78, 6), RRect(14, 12, 82, 26, 7), RRect(14, 70, 82, 84, 7));
        var lines = new SKPath();
        // The bars are 5 pixels high at y = 36, 47 and 58, between the two rolls, and the last
        // stops at x = 54 instead of 64 like the end of a paragraph.
        for (int i = 0; i < 3; i++) lines.AddRoundRect(new SKRect(32, 36 + i * 11, i == 2 ? 54 : 64, 41 + i * 11), 2.5f, 2.5f);
        return Minus(sheet, lines);
    }

    static SKPath People()
    {
        var back = Union(Circle(64, 32, 12), RRect(44, 48, 84, 82, 16));
        var front = Union(Circle(38, 36, 15), RRect(12, 56, 64, 90, 18));
        // A gap between the two figures keeps them apart under the outline.
        var gap = Union(Circle(38, 36, 21), RRect(6, 50, 70, 96, 22));
        // The gap is the front figure grown by 6 pixels. It is cut from the back figure before the
        // front one is added; cutting after the union would remove the front figure too.
        return Union(Minus(back, gap), front);
    }

    /// <summary>
    /// Cone, handle and end bar are merged into one path, so Icon receives a single silhouette
    /// instead of three overlapping parts.
    /// </summary>
    static SKPath Megaphone()
    {
        var cone = Rounded(Poly(18, 38, 46, 38, 80, 16, 80, 80, 46, 58, 18, 58), 5);
        var handle = Rounded(Poly(28, 58, 44, 58, 50, 82, 36, 82), 4);
        return Union(cone, handle, RRect(80, 34, 88, 62, 4));
    }

    /// <summary>
    /// Roof and walls are one polygon whose eaves stand out 12 pixels past the walls on both sides.
    /// The door is a hole, centred on x = 48.
    /// </summary>
    static SKPath House()
    {
        var roof = Rounded(Poly(48, 12, 88, 48, 76, 48, 76, 84, 20, 84, 20, 48, 8, 48), 5);
        return Minus(roof, RRect(40, 58, 56, 84, 4));
    }

    /// <summary>
    /// The play mark is cut out of the screen and not painted, so it has no colour of its own.
    /// </summary>
    static SKPath Video()
    {
        var screen = RRect(10, 20, 86, 76, 12);
        var play = Rounded(Poly(38, 32, 64, 48, 38, 64), 4);
        return Minus(screen, play);
    }

    static void MoreGames(SKCanvas c, int w, int h)
    {
        // Four game tiles, one with a play mark.
        using var ink = Fill(Ink);
        (float x, float y, uint col)[] tiles = [(12, 12, 0xFF5A5A), (52, 12, 0x4AA8FF), (12, 52, 0x8BEA5A), (52, 52, 0xFFD23A)];
        // The ink squares extend 4 pixels past tiles that are 8 apart, so neighbouring outlines
        // meet exactly at 48 and form one dark cross between the faces.
        foreach (var (x, y, _) in tiles) c.DrawRoundRect(new SKRect(x - 4, y - 4, x + 36, y + 36), 10, 10, ink);
        foreach (var (x, y, col) in tiles)
        {
            using var f = Linear(0, y, 0, y + 32, Mix(Hex(col), SKColors.White, 0.3f), Hex(col));
            c.DrawRoundRect(new SKRect(x, y, x + 32, y + 32), 7, 7, f);
        }
        // The mark sits on the fourth tile, which spans 52 to 84, and is centred on its middle at
        // y = 68; move it together with that tile.
        using var play = Rounded(Poly(63, 60, 77, 68, 63, 76), 2);
        using var white = Fill(SKColors.White);
        c.DrawPath(play, white);
    }

    static void Offline(SKCanvas c, int w, int h)
    {
        var arcs = new SKPath();
        // Both arcs share the centre (48, 58), with radii 36 and 20. Angles run clockwise from the
        // right, so 90 degrees starting at -135 cover the quarter that faces up.
        arcs.AddArc(new SKRect(12, 22, 84, 94), -135, 90);
        arcs.AddArc(new SKRect(28, 38, 68, 78), -135, 90);
        // The arcs are open lines with no area, so they are turned into 9 pixel wide outlines
        // before being merged with the dot.
        using var shape = Union(Stroked(arcs, 9), Circle(48, 76, 7));
        Icon(c, new SKPath(shape), SKColors.White);
        var slash = new SKPath();
        slash.MoveTo(18, 16); slash.LineTo(80, 82);
        // The slash goes over the finished icon. The 20 pixel ink under the 9 pixel red leaves 5.5
        // dark pixels on either side, which separates the red from the white arcs.
        using var so = Stroke(Ink, 20); c.DrawPath(slash, so);
        using var sr = Stroke(Hex(0xE8403A), 9); c.DrawPath(slash, sr);
        slash.Dispose();
    }

    /// <summary>
    /// Both states share the same star and outline, so swapping one sprite for the other does not
    /// shift the shape; only the fill and the gloss differ.
    /// </summary>
    static void StarIcon(SKCanvas c, bool full)
    {
        using var star = Star(48, 52, 42, 19, 5);
        // A copy is passed on, so star remains this method's own path to dispose.
        using var rounded = Rounded(new SKPath(star), 5);
        using var o = Stroke(Ink, 10);
        c.DrawPath(rounded, o);
        if (full)
        {
            using var f = Linear(0, 10, 0, 92, Hex(0xFFF08A), Gold, GoldDeep);
            c.DrawPath(rounded, f);
            using var gloss = Fill(new SKColor(255, 255, 255, 120));
            c.DrawOval(new SKRect(30, 26, 52, 40), gloss);
        }
        else
        {
            using var f = Fill(Hex(0x5A5470));
            c.DrawPath(rounded, f);
        }
    }

    /// <summary>
    /// Coordinates are fixed for an 80 by 80 sprite: ink from 4 to 76 and the face from 11 to 69, a
    /// 7 pixel rim.
    /// </summary>
    static void Checkbox(SKCanvas c, bool on)
    {
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(4, 4, 76, 76), 16, 16, ink);
        using var face = on ? Linear(0, 10, 0, 70, GreenLight, Green) : Linear(0, 10, 0, 70, Hex(0xFFFFFF), Hex(0xD8DCE8));
        c.DrawRoundRect(new SKRect(11, 11, 69, 69), 11, 11, face);
        // The empty box is complete here, since only the checked state has a tick.
        if (!on) return;
        var tick = new SKPath();
        tick.MoveTo(24, 41); tick.LineTo(35, 53); tick.LineTo(57, 27);
        using var to = Stroke(Ink, 15); c.DrawPath(tick, to);
        using var tw = Stroke(SKColors.White, 8); c.DrawPath(tick, tw);
        tick.Dispose();
    }

    static void Toggle(SKCanvas c, int w, int h, bool on)
    {
        var outer = new SKRect(2, 2, w - 2, h - 2);
        if (on) Capsule(c, outer, 7, Green, GreenLight); else Capsule(c, outer, 7, Hex(0x6C6C76), Hex(0x9A9AA4));
        // The inset of 9 is the capsule's 2 pixel margin plus its 7 pixel rim, so this rectangle
        // matches the coloured face. Change the rim and this together.
        var track = new SKRect(9, 9, w - 9, h - 9);
        using var ink = Fill(Ink);
        // At 160 by 88 the track is 70 high, so r = 30 and the knob's centre is x = 116 when on
        // and 44 when off, 5 pixels clear of the track's edge.
        float r = track.Height / 2 - 5, kx = on ? track.Right - r - 5 : track.Left + r + 5, ky = h / 2f;
        // The ink disc is 3 pixels larger and sits 2 lower, so 1 pixel shows above the knob and 5
        // below, like a small shadow.
        c.DrawCircle(kx, ky + 2, r + 3, ink);
        using var knob = Linear(0, ky - r, 0, ky + r, SKColors.White, Hex(0xD8DCE8));
        c.DrawCircle(kx, ky, r, knob);
    }

    /// <summary>
    /// The bar uses 36 of the sprite's 48 pixels in height, and the 6 pixel rim leaves a face 24
    /// high. Track and fill share this shape, so a fill laid over a track lines up with it.
    /// </summary>
    static void SliderBar(SKCanvas c, int w, int h, SKColor top, SKColor bottom) => Capsule(c, new SKRect(2, 6, w - 2, h - 6), 6, top, bottom);

    /// <summary>
    /// The darker disc sits 4 pixels lower than the gold face and is 1 pixel larger, so its lower
    /// edge shows for 5 pixels, from y = 60 to 65, and gives the knob thickness.
    /// </summary>
    static void SliderKnob(SKCanvas c, int w, int h)
    {
        using var ink = Fill(Ink);
        c.DrawCircle(36, 36, 33, ink);
        using var deep = Fill(Hex(0xB4520A));
        c.DrawCircle(36, 38, 27, deep);
        using var g = Linear(0, 8, 0, 60, Gold, GoldDeep);
        c.DrawCircle(36, 34, 26, g);
        using var gloss = Fill(new SKColor(255, 255, 255, 140));
        c.DrawOval(new SKRect(20, 14, 52, 30), gloss);
    }

    /// <summary>
    /// The rim is 7 pixels wide. The rounded corners end at 2 + 26 = 28, inside the sprite's 40
    /// pixel borders, so they keep their shape when the field is stretched.
    /// </summary>
    static void TextField(SKCanvas c, int w, int h)
    {
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 26, 26, ink);
        using var face = Fill(Hex(0xFFFDF6));
        c.DrawRoundRect(new SKRect(9, 9, w - 9, h - 9), 20, 20, face);
        // An inner shadow along the top edge reads as a field to type into, not a button.
        using var shade = Linear(0, 9, 0, 30, new SKColor(27, 21, 48, 70), new SKColor(27, 21, 48, 0));
        // The gradient has faded to nothing by y = 30, so the lower edge of this rectangle at 40
        // is invisible.
        c.DrawRoundRect(new SKRect(9, 9, w - 9, 40), 20, 20, shade);
    }

    /// <summary>
    /// Four nested rounded rectangles, painted from the outside in, each covering the middle of the
    /// one before: 6 pixels of ink, 13 of gold, 4 of ink, then the dark face. The order matters
    /// because they are solid fills and not strokes.
    /// </summary>
    static void AdCard(SKCanvas c, int w, int h)
    {
        using var ink = Fill(Ink);
        c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 44, 44, ink);
        using var rim = Linear(0, 8, 0, h - 8, Hex(0xFFE45A), Hex(0xF08A12));
        c.DrawRoundRect(new SKRect(9, 9, w - 9, h - 9), 38, 38, rim);
        using var inkIn = Fill(Ink);
        c.DrawRoundRect(new SKRect(22, 22, w - 22, h - 22), 28, 28, inkIn);
        using var face = Linear(0, 26, 0, h - 26, Hex(0x3C2E78), Hex(0x1E1846));
        c.DrawRoundRect(new SKRect(26, 26, w - 26, h - 26), 24, 24, face);
    }

    static void StoreSheet(SKCanvas c, int w, int h)
    {
        // Rounded top, square bottom: the sheet rises from the bottom edge of the window.
        using var ink = Fill(Ink);
        // The rectangle runs 60 pixels past the sprite and its corners are 48, so at h = 160 the
        // lower curves begin at 172, outside the sprite. The face overshoots in the same way,
        // which leaves no ink line along the bottom.
        var outer = new SKRoundRect(new SKRect(0, 0, w, h + 60), 48, 48);
        c.DrawRoundRect(outer, ink);
        using var face = Linear(0, 6, 0, h, Hex(0xF4F6FB), Hex(0xDDE2EE));
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, w - 6, h + 60), 42, 42), face);
    }

    static void SandboxStripe(SKCanvas c, int w, int h)
    {
        // Diagonal hazard stripes: the test store never charges, and says so at a glance.
        using var ink = Fill(Ink);
        c.DrawRect(new SKRect(0, 0, w, h), ink);
        using var yellow = Fill(Hex(0xFFD23A));
        c.Save();
        // The clip keeps the yellow out of the first and last 4 rows, so the ink forms a border
        // along both long edges.
        c.ClipRect(new SKRect(0, 4, w, h - 4));
        // A band leans right by h on its way up, so the loop starts at -h to fill the left corner:
        // at h = 36 the first band has its bottom at -36 to -12 and its top at 0 to 24. A step of
        // 48 with bands 24 wide gives equal yellow and dark stripes.
        for (float x = -h; x < w + h; x += 48)
        {
            using var band = Poly(x, h, x + 24, h, x + 24 + h, 0, x + h, 0);
            c.DrawPath(band, yellow);
        }
        c.Restore();
    }

    /// <summary>
    /// Drawn on a 96 pixel square that the sprite list scales to 80; only the numeral and the two
    /// metal colours differ between the three medals.
    /// </summary>
    static void Medal(SKCanvas c, string place, SKColor light, SKColor deep)
    {
        using var ink = Fill(Ink);
        using var ribbonL = Poly(30, 4, 46, 4, 54, 40, 38, 40);
        using var ribbonR = Poly(66, 4, 50, 4, 42, 40, 58, 40);
        using var ro = Stroke(Ink, 8);
        using var red = Fill(Hex(0xD7263D));
        using var blue = Fill(Hex(0x2A62E0));
        // Both outlines go down before either colour, so no ink line crosses the ribbons where
        // they overlap; there the blue lies over the red.
        c.DrawPath(ribbonL, ro); c.DrawPath(ribbonR, ro);
        c.DrawPath(ribbonL, red); c.DrawPath(ribbonR, blue);
        // The disc's top edge is at y = 27 and the ribbons end at 40, so drawing it after them
        // hides their cut ends.
        c.DrawCircle(48, 60, 33, ink);
        // The gradient runs diagonally from upper left to lower right, so the metal looks lit from
        // the upper left.
        using var g = Linear(20, 30, 76, 90, light, deep);
        c.DrawCircle(48, 60, 27, g);
        Text(c, place, 34, 48, 61, Ink);
    }
}
