// SKPath mutators are marked obsolete in favour of SKPathBuilder; they still do exactly what we need.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.UiKit;

namespace KnockoutColumn.AssetForge;

/// <summary>The nine venue sceneries: a ring in the lower third and the place around it.</summary>
static class VenueScenes
{
    /// <summary>
    /// Scenes are laid out in absolute pixels of this portrait page. Many coordinates are literals
    /// that assume it, such as 540 for the centre, so changing W or H means revisiting the venue
    /// methods.
    /// </summary>
    public const int W = 1080, H = 1920;
    const float RING_TOP = 1300; // far edge of the canvas

    /// <summary>
    /// A name's position sets its random seed and its place in the returned list, and the name
    /// itself becomes the file name. Reordering the list therefore changes the pictures that use
    /// random numbers.
    /// </summary>
    public static readonly string[] Names = ["las_vegas", "mexico", "japan", "bamboo", "desert", "dark_woods", "city", "space", "medieval"];

    /// <summary>
    /// The colours a venue hands back so that DrawRing can match the ring to the scene. A null Haze
    /// makes Write use a near-black tint for the middle.
    /// </summary>
    sealed record Ring(SKColor Canvas, SKColor CanvasFar, SKColor Rope, SKColor Post, SKColor Apron, SKColor? Haze = null);

    /// <summary>
    /// Paints, saves and collects one picture per entry of Names. The returned images are left
    /// undisposed and belong to the caller.
    /// </summary>
    public static List<SKImage> Write(string venuesDir)
    {
        var images = new List<SKImage>();
        for (int i = 0; i < Names.Length; i++)
        {
            using var s = Surface(W, H);
            var c = s.Canvas;
            // A separate generator per venue keeps the scenes independent: extra random draws in
            // one do not disturb the next, and a rerun gives the same picture.
            var rng = new UiRng(0xC0FFEEu + (uint)i * 7919u);
            // The venue method paints the backdrop and returns its ring colours. A name without
            // its own case falls through to Medieval, so a new venue needs an entry here as well
            // as in Names.
            Ring ring = Names[i] switch
            {
                "las_vegas" => LasVegas(c, rng),
                "mexico" => Mexico(c, rng),
                "japan" => Japan(c, rng),
                "bamboo" => Bamboo(c, rng),
                "desert" => Desert(c),
                "dark_woods" => DarkWoods(c, rng),
                "city" => City(c, rng),
                "space" => Space(c, rng),
                _ => Medieval(c),
            };
            // The order matters: the haze must lie over the finished backdrop but under the ring,
            // or it would tint the ropes and posts too.
            CalmMiddle(c, ring.Haze ?? new SKColor(10, 8, 24));
            DrawRing(c, ring);
            // The snapshot outlives the surface, which is disposed at the end of this pass.
            var img = s.Snapshot();
            SaveTexture(img, Path.Combine(venuesDir, Names[i] + ".kct"));
            images.Add(img);
        }
        return images;
    }

    // Opponents stand in the middle column: dim and soften what is behind them so they read clearly.
    static void CalmMiddle(SKCanvas c, SKColor haze)
    {
        // Dark venues dim the middle; bright ones wash it with their own haze so it stays clean.
        SKColor A(byte a) => new(haze.Red, haze.Green, haze.Blue, a);
        // The tint starts at 0.08 * 1080 = 86 px, peaks in the centre at alpha 105 (about 41
        // percent) and is gone again by 994 px. The clear ends keep the haze's own colour, so only
        // the opacity changes across the band.
        using var band = LinearStops(0, 0, W, 0, [A(0), A(80), A(105), A(80), A(0)], [0.08f, 0.3f, 0.5f, 0.7f, 0.92f]);
        c.DrawRect(new SKRect(0, 0, W, RING_TOP), band);
    }

    /// <summary>
    /// Paints back to front: floor, apron, canvas, ropes, then posts. Later shapes cover the rough
    /// ends of earlier ones, so the steps cannot be swapped freely.
    /// </summary>
    static void DrawRing(SKCanvas c, Ring r)
    {
        const float postL = 80, postR = W - 80, postTop = 1010;
        // Arena floor around the ring, the apron below the far edge, then the canvas widening toward the viewer.
        using var arenaFloor = Fill(Mix(r.Apron, SKColors.Black, 0.35f));
        // Spans the full width from 1290 down, which also hides whatever the venue painted past
        // that height, such as the lowest crowd row.
        c.DrawRect(new SKRect(0, RING_TOP - 10, W, H), arenaFloor);
        using var apron = Linear(0, RING_TOP - 24, 0, RING_TOP + 10, Mix(r.Apron, SKColors.White, 0.15f), r.Apron);
        // The strip runs from 26 px above the far edge to 8 px below it; the canvas drawn next
        // covers the lower part.
        c.DrawRect(new SKRect(postL - 20, RING_TOP - 26, postR + 20, RING_TOP + 8), apron);
        // A trapezoid gives the perspective: the far edge runs from 60 to 1020, the near edge from
        // -320 to 1400, well outside the page, where it is clipped.
        using var canvasPath = Poly(postL - 20, RING_TOP, postR + 20, RING_TOP, W + 320, H, -320, H);
        using var canvasFill = Linear(0, RING_TOP, 0, H, r.CanvasFar, r.Canvas);
        c.DrawPath(canvasPath, canvasFill);
        // A painted centre ring and a light edge line.
        using var logo = Stroke(new SKColor(255, 255, 255, 40), 14);
        c.DrawOval(new SKRect(240, 1500, 840, 1760), logo);
        using var edge = Stroke(new SKColor(255, 255, 255, 90), 5);
        c.DrawLine(postL - 20, RING_TOP + 2, postR + 20, RING_TOP + 2, edge);
        // The light fades to nothing at 520 px from the centre, inside the oval's half width of
        // 560, so no rim shows at the sides.
        using var spot = Radial(W / 2f, 1620, 520, new SKColor(255, 255, 240, 60), new SKColor(255, 255, 240, 0));
        c.DrawOval(new SKRect(W / 2f - 560, 1380, W / 2f + 560, 1860), spot);

        // Far ropes between the two far posts, and side ropes running toward the viewer.
        float[] ropeY = [1070, 1150, 1230];
        using var ropeShadow = Stroke(new SKColor(0, 0, 0, 90), 16);
        using var rope = Stroke(r.Rope, 12);
        using var ropeHi = Stroke(new SKColor(255, 255, 255, 110), 3);
        // Three strokes make one rope: a soft shadow 8 px lower, the rope itself, and a thin
        // highlight 3 px above its middle.
        foreach (var y in ropeY)
        {
            c.DrawLine(postL, y + 8, postR, y + 8, ropeShadow);
            c.DrawLine(postL, y, postR, y, rope);
            c.DrawLine(postL, y - 3, postR, y - 3, ropeHi);
        }
        using var sideRope = Stroke(r.Rope, 22);
        using var sideHi = Stroke(new SKColor(255, 255, 255, 110), 5);
        for (int i = 0; i < 3; i++)
        {
            // The ropes leave the post 80 px apart and reach the page edge 230 px apart (1240,
            // 1470, 1700), which makes them seem to approach the viewer. Ending 40 px outside the
            // page hides the round caps.
            float y0 = ropeY[i], y1 = 1240 + i * 230;
            c.DrawLine(postL, y0, -40, y1, sideRope);
            c.DrawLine(postL, y0 - 4, -40, y1 - 8, sideHi);
            c.DrawLine(postR, y0, W + 40, y1, sideRope);
            c.DrawLine(postR, y0 - 4, W + 40, y1 - 8, sideHi);
        }
        // Corner posts with red (left) and blue (right) pads, matching the gloves.
        Post(c, postL, postTop, r.Post, Hex(0xD8262E), ropeY);
        // The posts come after the ropes so that they cover the rope ends; ropeY is passed on so
        // the pads sit at the same heights as the ropes.
        Post(c, postR, postTop, r.Post, Hex(0x1F5FD8), ropeY);
    }

    static void Post(SKCanvas c, float x, float top, SKColor col, SKColor pad, float[] ropeY)
    {
        using var ink = Fill(Hex(0x14101E));
        // A slightly larger dark shape goes underneath and shows as a 5 px border at the sides
        // once the metal is drawn over it.
        c.DrawRoundRect(new SKRect(x - 20, top - 6, x + 20, RING_TOP + 10), 12, 12, ink);
        // Light, plain and dark tones across the width make the flat bar look round and lit from
        // the left.
        using var metal = Linear(x - 16, 0, x + 16, 0, Mix(col, SKColors.White, 0.5f), col, Mix(col, SKColors.Black, 0.5f));
        c.DrawRoundRect(new SKRect(x - 15, top, x + 15, RING_TOP + 6), 10, 10, metal);
        using var padF = Linear(x - 24, 0, x + 24, 0, Mix(pad, SKColors.White, 0.35f), pad, Mix(pad, SKColors.Black, 0.35f));
        foreach (var y in ropeY)
        {
            c.DrawRoundRect(new SKRect(x - 28, y - 22, x + 28, y + 22), 12, 12, ink);
            c.DrawRoundRect(new SKRect(x - 24, y - 18, x + 24, y + 18), 10, 10, padF);
        }
    }

    /// <summary>
    /// The gradient ends at bottom, but the whole page is filled: below that height the last colour
    /// simply continues. This call also gives each scene an opaque base to paint on.
    /// </summary>
    static void Sky(SKCanvas c, float bottom, params SKColor[] cols)
    {
        using var g = Linear(0, 0, 0, bottom, cols);
        c.DrawRect(new SKRect(0, 0, W, H), g);
    }

    static void Stars(SKCanvas c, UiRng rng, int n, float maxY, byte alpha = 220)
    {
        using var f = Fill(new SKColor(255, 255, 255, alpha));
        for (int i = 0; i < n; i++)
        {
            // Each star takes three numbers in the order x, y, radius. Changing n or the order
            // shifts every later random draw in the scene.
            float x = rng.Range(0, W), y = rng.Range(0, maxY), r = rng.Range(1.2f, 3.4f);
            c.DrawCircle(x, y, r, f);
        }
    }

    /// <summary>
    /// Fills the band with baseCol, then sets rows of heads and shoulders over it. The rows are not
    /// clipped to bottom.
    /// </summary>
    static void Crowd(SKCanvas c, UiRng rng, float top, float bottom, SKColor baseCol, SKColor[] shirts)
    {
        using var bg = Fill(baseCol);
        c.DrawRect(new SKRect(0, top, W, bottom), bg);
        // For a band from 1180 to 1300 the rows fall at 1200, 1246 and 1292. The last one reaches
        // 1336, and the arena floor drawn later hides the overhang.
        for (float y = top + 20; y < bottom + 30; y += 46)
        {
            // Shifts alternate rows by 22 px, half the 44 px seat spacing. At y = 1200 the
            // remainder is 0.09 and the offset about 2; at 1246 it is 1.09 and the offset about
            // 24.
            for (float x = -20 + (y / 46 % 2) * 22; x < W + 30; x += 44)
            {
                // Blending 55 percent of the way to the base colour keeps the shirts muted, so the
                // crowd stays in the background.
                var shirt = Mix(shirts[(int)(rng.Next() % (uint)shirts.Length)], baseCol, 0.55f);
                using var sf = Fill(shirt);
                float jx = x + rng.Range(-6, 6);
                c.DrawRoundRect(new SKRect(jx - 17, y + 6, jx + 17, y + 44), 12, 12, sf);
                using var head = Fill(Mix(Hex(0x2A1E18), baseCol, 0.4f));
                c.DrawCircle(jx, y, 12, head);
            }
        }
    }

    // ---------- venues ----------

    static Ring LasVegas(SKCanvas c, UiRng rng)
    {
        Sky(c, 1300, Hex(0x12062E), Hex(0x3A0E5A), Hex(0xB0267A));
        Stars(c, rng, 70, 600);
        // Searchlights.
        using var beam = Linear(0, 1000, 0, 0, new SKColor(255, 240, 255, 60), new SKColor(255, 240, 255, 0));
        // Both beams are narrow at y = 1000 and wide at the top, and share one gradient that fades
        // out as it rises.
        using var b1 = Poly(200, 1000, 20, 0, 150, 0); c.DrawPath(b1, beam);
        using var b2 = Poly(880, 1000, 930, 0, 1060, 0); c.DrawPath(b2, beam);
        // Skyline with neon edges.
        SKColor[] neon = [Hex(0xFF3EC8), Hex(0x3EF0FF), Hex(0xFFE43E), Hex(0x7CFF5A)];
        float x = -20;
        int k = 0;
        while (x < W)
        {
            // Width and height are drawn first for each building. The width is at least 90, so x
            // moves on and the loop ends once the page is covered.
            float bw = rng.Range(90, 170), bh = rng.Range(260, 620);
            bool edge = x < 300 || x > 720;
            // Buildings that start between 300 and 720 are cut to 70 percent, so 500 px becomes
            // 350. That leaves a dip in the skyline behind the fighters.
            if (!edge) bh *= 0.7f;
            var rect = new SKRect(x, 1100 - bh, x + bw, 1300);
            using var bf = Linear(0, rect.Top, 0, 1300, Hex(0x2A1050), Hex(0x14082A));
            c.DrawRect(rect, bf);
            // k counts buildings, so the four neon colours repeat in turn and neighbours differ.
            var col = neon[k++ % neon.Length];
            using var glow = Stroke(new SKColor(col.Red, col.Green, col.Blue, 70), 16);
            using var line = Stroke(col, 5);
            // The wide translucent stroke must go under the thin solid one to read as glow around
            // a tube.
            c.DrawLine(rect.Left + 6, rect.Top + 4, rect.Right - 6, rect.Top + 4, glow);
            c.DrawLine(rect.Left + 6, rect.Top + 4, rect.Right - 6, rect.Top + 4, line);
            using var win = Fill(new SKColor(255, 220, 140, 150));
            // Takes one random number per window slot, lit or not, so a building's size decides
            // how far the generator advances before the next building.
            for (float wy = rect.Top + 30; wy < 1240; wy += 40)
                for (float wx = rect.Left + 16; wx < rect.Right - 20; wx += 30)
                    if (rng.Float() < 0.45f) c.DrawRect(new SKRect(wx, wy, wx + 12, wy + 18), win);
            x += bw + rng.Range(4, 20);
        }
        NeonSign(c, "VEGAS", 120, 250, 560, Hex(0xFF3EC8), -6);
        NeonSign(c, "777", 110, 890, 660, Hex(0xFFE43E), 5);
        // Casino marquee lights along the top edge.
        using var bulb = Fill(Hex(0xFFE8A0));
        using var bulbGlow = Fill(new SKColor(255, 220, 120, 60));
        for (float bx = 20; bx < W; bx += 40) { c.DrawCircle(bx, 40, 16, bulbGlow); c.DrawCircle(bx, 40, 7, bulb); }
        // Painted late so that the crowd hides the feet of the buildings, which run down to 1300.
        Crowd(c, rng, 1180, 1300, Hex(0x1A0A30), [Hex(0xFF3EC8), Hex(0x3EF0FF), Hex(0xFFFFFF), Hex(0xFFE43E)]);
        return new Ring(Hex(0x2E5EC8), Hex(0x1E3C8A), Hex(0xFF3EC8), Hex(0xC8C8D8), Hex(0x1A1040));
    }

    static void NeonSign(SKCanvas c, string text, float size, float cx, float cy, SKColor col, float rot)
    {
        // The rotation is about the sign's own centre and applies to board, frame and letters
        // alike. Save and Restore keep it from leaking into the rest of the scene.
        c.Save();
        c.RotateDegrees(rot, cx, cy);
        using var path = GlyphFont.CenteredTextPath(text, size, cx, cy);
        using var board = Fill(Hex(0x12062A, 230));
        // The board is sized from the letters' real bounds, so it fits any text without further
        // numbers.
        var b = path.TightBounds;
        c.DrawRoundRect(new SKRect(b.Left - 30, b.Top - 30, b.Right + 30, b.Bottom + 30), 24, 24, board);
        using var frame = Stroke(col, 6);
        c.DrawRoundRect(new SKRect(b.Left - 22, b.Top - 22, b.Right + 22, b.Bottom + 22), 18, 18, frame);
        using var glow = Stroke(new SKColor(col.Red, col.Green, col.Blue, 80), 24);
        // The same path is stroked three times, from 24 px faint through 8 px solid to 3 px nearly
        // white. Any other order would bury the bright core.
        c.DrawPath(path, glow);
        using var tube = Stroke(col, 8);
        c.DrawPath(path, tube);
        using var core = Stroke(Mix(col, SKColors.White, 0.7f), 3);
        c.DrawPath(path, core);
        c.Restore();
    }

    static Ring Mexico(SKCanvas c, UiRng rng)
    {
        Sky(c, 1000, Hex(0x2A1A5A), Hex(0xC8407A), Hex(0xFFA040));
        // Arena bowl: tiers of seats rising to the sides.
        using var wall = Linear(0, 560, 0, 1300, Hex(0x7A2A3A), Hex(0x3A1224));
        c.DrawRect(new SKRect(0, 560, W, 1300), wall);
        // Upper tiers as plain seat rows; the crowd fills only the lower stands, in soft colours.
        using var tier = Fill(Hex(0x5A1E30));
        using var tierHi = Fill(Hex(0x8A3A48));
        // Eight rows 40 px apart, each 30 px tall, leave 10 px of wall between them; the thin
        // lighter strip marks the front edge of the seats.
        for (float ty = 620; ty < 940; ty += 40) { c.DrawRect(new SKRect(0, ty, W, ty + 30), tier); c.DrawRect(new SKRect(0, ty, W, ty + 6), tierHi); }
        Crowd(c, rng, 940, 1300, Hex(0x4A1A2A), [Hex(0xE8A0B0), Hex(0x8AD0B0), Hex(0xFFE08A), Hex(0xFFFFFF), Hex(0xC8A0E0)]);
        // Arches along the top of the stands.
        using var archF = Fill(Hex(0xE8B070));
        using var archD = Fill(Hex(0x5A1A2A));
        c.DrawRect(new SKRect(0, 520, W, 600), archF);
        // The radius of 40 is half the 80 px width, which turns each top into a half circle. The
        // arches reach 20 px below the wall band.
        for (float ax = 20; ax < W; ax += 120) c.DrawRoundRect(new SKRect(ax, 538, ax + 80, 620), 40, 40, archD);
        // Papel picado strings.
        SKColor[] cols = [Hex(0xFF3E7A), Hex(0x3EC8FF), Hex(0xFFE03E), Hex(0x7CE85A), Hex(0xB05AFF), Hex(0xFF8A3E)];
        for (int row = 0; row < 3; row++)
        {
            float y0 = 90 + row * 150, sag = 70;
            int n = 12;
            using var str = Stroke(Hex(0xFFFFFF, 180), 3);
            using var sp = new SKPath();
            // A quadratic curve passes only halfway to its control point, so placing that at twice
            // sag makes the string hang exactly sag, 70 px, at the centre.
            sp.MoveTo(-10, y0); sp.QuadTo(W / 2f, y0 + sag * 2, W + 10, y0);
            c.DrawPath(sp, str);
            for (int i = 0; i < n; i++)
            {
                // Follows the height of the string's curve: sag * 4 * t * (1 - t) is 70 at t = 0.5
                // and about 11 for the first flag at t = 0.042. Changing the curve above means
                // changing this too.
                float t = (i + 0.5f) / n, x = t * W, y = y0 + sag * 4 * t * (1 - t);
                // Each string starts two colours further on, so flags of one colour do not line up
                // in columns.
                var col = cols[(i + row * 2) % cols.Length];
                // Flags within 260 px of the centre are mixed toward a dull purple so they do not
                // compete with the fighter.
                col = Math.Abs(x - W / 2f) < 260 ? Mix(col, Hex(0x6A2A5A), 0.35f) : col;
                PapelPicado(c, x, y, col);
            }
        }
        return new Ring(Hex(0xE8C070), Hex(0xB88A48), Hex(0x3AC070), Hex(0xE8E8F0), Hex(0xC83A3A));
    }

    static void PapelPicado(SKCanvas c, float x, float y, SKColor col)
    {
        // Own layer, so the cut-outs show the sky instead of punching through the picture.
        c.SaveLayer();
        using var flag = new SKPath();
        flag.MoveTo(x - 34, y); flag.LineTo(x + 34, y); flag.LineTo(x + 34, y + 80);
        // Cuts six teeth into the lower edge from right to left, each 68 / 6 = 11.3 px wide. Tips
        // reach y + 90, and the last step ends at x - 34, below the left corner.
        for (int i = 0; i < 6; i++) { float fx = x + 34 - (i + 0.5f) * 68 / 6; flag.LineTo(fx, y + 90); flag.LineTo(fx - 68 / 12f, y + 80); }
        flag.Close();
        using var f = Fill(col);
        c.DrawPath(flag, f);
        // Cut-out pattern.
        using var hole = Fill(new SKColor(0, 0, 0, 0));
        // Clear erases what it covers whatever the paint's colour, and here it can only reach the
        // flag's own layer.
        hole.BlendMode = SKBlendMode.Clear;
        using var star = Star(x, y + 38, 16, 7, 6);
        c.DrawPath(star, hole);
        c.DrawCircle(x - 20, y + 16, 5, hole); c.DrawCircle(x + 20, y + 16, 5, hole);
        c.DrawCircle(x - 20, y + 64, 5, hole); c.DrawCircle(x + 20, y + 64, 5, hole);
        // Ends the layer and lays the pierced flag over the scene; without it the layer would stay
        // open for later drawing.
        c.Restore();
    }

    static Ring Japan(SKCanvas c, UiRng rng)
    {
        Sky(c, 1300, Hex(0x7AB8E8), Hex(0xF8C8D8), Hex(0xFFE8D0));
        using var sun = Fill(Hex(0xFF6A5A, 200));
        c.DrawCircle(W / 2f, 420, 130, sun);
        // Snow-capped mountain.
        using var mtn = Poly(-40, 1180, 540, 480, 1120, 1180);
        using var mtnF = Linear(0, 480, 0, 1180, Hex(0x8A9AC8), Hex(0xB8A8D0));
        c.DrawPath(mtn, mtnF);
        // The cap shares the summit at (540, 480) with the mountain, so the two shapes have to be
        // moved together. Its lower edge zigzags between 570 and 610.
        using var snow = Poly(440, 590, 540, 480, 640, 590, 600, 570, 560, 610, 520, 570, 480, 610);
        using var snowF = Fill(Hex(0xF8F8FF));
        c.DrawPath(snow, snowF);
        // Pagoda, soft in the distance.
        Pagoda(c, 860, 1180, Hex(0x6A4A6A));
        // Torii gate framing the ring.
        Torii(c, Hex(0xD8302A));
        // Cherry trees at both edges and drifting petals.
        Blossom(c, rng, 40, 1220, false);
        // Mirrored about its own x, so the branches of both trees reach in toward the page centre.
        Blossom(c, rng, W - 40, 1220, true);
        using var petal = Fill(Hex(0xFFB8D0, 220));
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, 1280);
            // Drops about 70 percent of the petals within 220 px of the centre. The second random
            // number is drawn only for those petals, because && stops early for the others.
            if (Math.Abs(x - W / 2f) < 220 && rng.Float() < 0.7f) continue;
            c.Save(); c.RotateDegrees(rng.Range(0, 180), x, y);
            c.DrawOval(new SKRect(x - 9, y - 5, x + 9, y + 5), petal);
            c.Restore();
        }
        // Painted after the scenery so that the grass covers everything below 1150, including the
        // feet of the gate, the trees and the pagoda.
        using var ground = Linear(0, 1150, 0, 1300, Hex(0xA8B890), Hex(0x6A7A58));
        c.DrawRect(new SKRect(0, 1150, W, 1300), ground);
        // This scene is bright, so it passes a pale haze to wash the middle instead of darkening
        // it.
        return new Ring(Hex(0xF4EEDC), Hex(0xCFC4A8), Hex(0xD8302A), Hex(0x2A2A2A), Hex(0x2A2A3A), Hex(0xE8D8E8));
    }

    static void Pagoda(SKCanvas c, float x, float baseY, SKColor col)
    {
        using var f = Fill(col);
        for (int i = 0; i < 4; i++)
        {
            // Storeys rise in steps of 90 px while the half width of the roof shrinks: 150, 124,
            // 98, 72. Each roof tops out at y - 90, exactly where the next storey begins.
            float y = baseY - i * 90, w = 150 - i * 26;
            c.DrawRect(new SKRect(x - w * 0.55f, y - 60, x + w * 0.55f, y), f);
            using var roof = Poly(x - w, y - 50, x + w, y - 50, x + w * 0.6f, y - 90, x - w * 0.6f, y - 90);
            c.DrawPath(roof, f);
        }
        // The top roof ends at baseY - 360, so the spire starts 20 px inside it and leaves no gap.
        c.DrawRect(new SKRect(x - 4, baseY - 420, x + 4, baseY - 340), f);
    }

    static void Torii(SKCanvas c, SKColor red)
    {
        using var ink = Fill(Hex(0x2A1414));
        using var f = Linear(0, 0, 0, 1300, Mix(red, SKColors.White, 0.15f), Mix(red, SKColors.Black, 0.2f));
        // The pillars stand at equal distances from the centre at 540 and run down to 1300, where
        // later layers cover their feet.
        c.DrawRect(new SKRect(150, 300, 200, 1300), f);
        c.DrawRect(new SKRect(880, 300, 930, 1300), f);
        using var top = new SKPath();
        // The upper edge bows from 250 at the ends to 270 in the middle, giving the top beam its
        // upturned tips.
        top.MoveTo(60, 250); top.QuadTo(540, 290, 1020, 250); top.LineTo(1010, 290); top.QuadTo(540, 320, 70, 290); top.Close();
        c.DrawPath(top, ink);
        c.DrawRect(new SKRect(100, 350, 980, 380), f);
        // Drawn over the dark beam, so the red bar covers its lower part and the dark curve stays
        // visible above.
        c.DrawRect(new SKRect(90, 290, 990, 316), f);
    }

    static void Blossom(SKCanvas c, UiRng rng, float x, float baseY, bool flip)
    {
        // Multiplying every sideways offset by d draws the mirror image with the same code.
        float d = flip ? -1 : 1;
        using var trunk = Stroke(Hex(0x4A2A2A), 34);
        using var br = new SKPath();
        br.MoveTo(x, baseY); br.QuadTo(x + d * 40, baseY - 300, x + d * 20, baseY - 560);
        // The branch is a second stroke in the same path and starts on the trunk, so both get one
        // width and colour and show no joint.
        br.MoveTo(x + d * 26, baseY - 360); br.QuadTo(x + d * 140, baseY - 420, x + d * 240, baseY - 520);
        c.DrawPath(br, trunk);
        for (int i = 0; i < 26; i++)
        {
            // Clusters spread from 80 px outward to 190 px inward and sit 480 to 760 px above the
            // base, which hides the ends of trunk and branch.
            float bx = x + d * rng.Range(-80, 190), by = baseY - rng.Range(480, 760), r = rng.Range(50, 86);
            var col = Mix(Hex(0xFFB8D0), Hex(0xF080A8), rng.Float());
            using var f = Fill(col);
            c.DrawCircle(bx, by, r, f);
        }
    }

    static Ring Bamboo(SKCanvas c, UiRng rng)
    {
        Sky(c, 1300, Hex(0xD8F0C8), Hex(0x9ACB88), Hex(0x4A7A48));
        // Three depths of stalks: far pale, middle, near dark and thick at the edges.
        (float alpha, float wMin, float wMax, SKColor col, int n)[] layers =
            [(0.55f, 16, 24, Hex(0xA8D098), 16), (0.85f, 24, 36, Hex(0x6AA858), 12), (1f, 40, 60, Hex(0x2E6A30), 8)];
        int layer = 0;
        foreach (var (alpha, wMin, wMax, col, n) in layers)
        {
            // Layers run from far to near, so thicker and more opaque stalks overlap the pale
            // ones.
            for (int i = 0; i < n; i++)
            {
                float x = rng.Range(0, W);
                // The nearest stalks alternate between the left and right edges, leaving 260 to
                // 820 free for the fighter. The x drawn above is discarded here but still advances
                // the generator.
                if (layer == 2) x = i % 2 == 0 ? rng.Range(-20, 260) : rng.Range(820, W + 20);
                float w = rng.Range(wMin, wMax);
                Stalk(c, x, w, col, (byte)(255 * alpha), rng);
            }
            if (layer == 0)
            {
                // Applied after the first layer only: the mist veils the far stalks, and the later
                // ones stand clear in front of it.
                using var mist = Linear(0, 500, 0, 1300, new SKColor(240, 255, 230, 0), new SKColor(240, 255, 230, 150));
                c.DrawRect(new SKRect(0, 0, W, 1300), mist);
            }
            layer++;
        }
        using var ground = Linear(0, 1180, 0, 1300, Hex(0x5A7A3A), Hex(0x2E4A22));
        c.DrawRect(new SKRect(0, 1180, W, 1300), ground);
        return new Ring(Hex(0xE8E0C0), Hex(0xB8AE88), Hex(0xF0E8D0), Hex(0x6A4A2A), Hex(0x2E4A22), Hex(0xC8E0C0));
    }

    static void Stalk(SKCanvas c, float x, float w, SKColor col, byte alpha, UiRng rng)
    {
        // Runs from a lighter to a darker tone across the stalk for roundness. The colours are
        // rebuilt by hand because Mix would keep col's alpha instead of the layer's.
        using var f = Linear(x - w / 2, 0, x + w / 2, 0, new SKColor(Mix(col, SKColors.White, 0.3f).Red, Mix(col, SKColors.White, 0.3f).Green, Mix(col, SKColors.White, 0.3f).Blue, alpha),
            new SKColor(col.Red, col.Green, col.Blue, alpha), new SKColor(Mix(col, SKColors.Black, 0.3f).Red, Mix(col, SKColors.Black, 0.3f).Green, Mix(col, SKColors.Black, 0.3f).Blue, alpha));
        c.DrawRect(new SKRect(x - w / 2, 0, x + w / 2, 1300), f);
        using var node = Fill(new SKColor(Mix(col, SKColors.Black, 0.45f).Red, Mix(col, SKColors.Black, 0.45f).Green, Mix(col, SKColors.Black, 0.45f).Blue, alpha));
        // The first joint lies 60 to 200 px from the top and the rest 180 to 260 px apart, so
        // joints of neighbouring stalks do not line up.
        for (float y = rng.Range(60, 200); y < 1300; y += rng.Range(180, 260))
            c.DrawRoundRect(new SKRect(x - w / 2 - 3, y, x + w / 2 + 3, y + 8), 4, 4, node);
        using var leaf = Fill(new SKColor(col.Red, col.Green, col.Blue, alpha));
        for (int i = 0; i < 3; i++)
        {
            float ly = rng.Range(80, 1100), dir = rng.Float() < 0.5f ? -1 : 1;
            using var lp = new SKPath();
            // Leaf size follows the stalk: a stalk 50 px wide gets a leaf reaching 200 px to the
            // chosen side. The second curve returns to the stem and closes the blade.
            lp.MoveTo(x, ly); lp.QuadTo(x + dir * w * 2.2f, ly - w * 0.8f, x + dir * w * 4f, ly + w * 0.2f);
            lp.QuadTo(x + dir * w * 2f, ly + w * 0.3f, x, ly); lp.Close();
            c.DrawPath(lp, leaf);
        }
    }

    /// <summary>
    /// Takes no random generator: the desert is drawn from fixed coordinates alone.
    /// </summary>
    static Ring Desert(SKCanvas c)
    {
        Sky(c, 1200, Hex(0x3A8AD8), Hex(0x8AC8F0), Hex(0xFFE8B0));
        // The last colour has zero alpha and the radius equals that of the circle below, so the
        // sun melts into the sky without an edge.
        using var sun = Radial(880, 250, 170, Hex(0xFFFFF0), Hex(0xFFF0A0), Hex(0xFFE8A0, 0));
        c.DrawCircle(880, 250, 170, sun);
        // Canyon walls: far mesas pale, near cliffs deep red at the edges.
        using var far = Fill(Hex(0xE8A878));
        // Each rock layer traces its skyline from left to right and closes along 1300. Nearer
        // layers are darker and drawn later, so they overlap those behind.
        using var farP = Poly(0, 900, 120, 900, 150, 760, 420, 760, 440, 880, 640, 880, 670, 700, 900, 700, 930, 860, W, 860, W, 1300, 0, 1300);
        c.DrawPath(farP, far);
        using var mid = Fill(Hex(0xC86A42));
        using var midP = Poly(0, 1000, 300, 1000, 330, 1080, 760, 1080, 790, 980, W, 980, W, 1300, 0, 1300);
        c.DrawPath(midP, mid);
        using var near = Linear(0, 300, 0, 1300, Hex(0xB8482A), Hex(0x7A2A1A));
        using var nl = Poly(0, 300, 140, 320, 180, 600, 150, 800, 230, 1000, 200, 1300, 0, 1300);
        using var nr = Poly(W, 360, W - 150, 380, W - 190, 640, W - 150, 860, W - 220, 1060, W - 200, 1300, W, 1300);
        c.DrawPath(nl, near); c.DrawPath(nr, near);
        using var strata = Stroke(new SKColor(255, 210, 160, 70), 8);
        // Rock bands every 90 px, with the right side 30 px lower so that the two cliffs do not
        // mirror each other.
        for (float y = 420; y < 1300; y += 90) { c.DrawLine(0, y, 170, y + 10, strata); c.DrawLine(W, y + 30, W - 180, y + 40, strata); }
        using var sand = Linear(0, 1150, 0, 1300, Hex(0xF0C890), Hex(0xD8A060));
        c.DrawRect(new SKRect(0, 1150, W, 1300), sand);
        Cactus(c, 300, 1230, 1.0f);
        Cactus(c, 820, 1250, 1.2f);
        // The small scale and high base make this one look distant; it stands on the middle rock
        // layer, whose top is at 1080 there, above the sand.
        Cactus(c, 520, 1110, 0.45f);
        return new Ring(Hex(0xF0D8A8), Hex(0xC8A878), Hex(0xE8502A), Hex(0x8A5A3A), Hex(0x7A2A1A), Hex(0xE8D0B0));
    }

    /// <summary>
    /// x and baseY mark the foot of the stem, and s scales offsets and stroke widths together, so
    /// the proportions hold at every size.
    /// </summary>
    static void Cactus(SKCanvas c, float x, float baseY, float s)
    {
        using var ink = Stroke(Hex(0x1E3A1E), 58 * s);
        using var f = Stroke(Hex(0x3A8A3A), 46 * s);
        using var hi = Stroke(Hex(0x6AB85A), 10 * s);
        using var p = new SKPath();
        p.MoveTo(x, baseY); p.LineTo(x, baseY - 330 * s);
        p.MoveTo(x, baseY - 140 * s); p.LineTo(x - 70 * s, baseY - 140 * s); p.LineTo(x - 70 * s, baseY - 240 * s);
        p.MoveTo(x, baseY - 190 * s); p.LineTo(x + 66 * s, baseY - 190 * s); p.LineTo(x + 66 * s, baseY - 280 * s);
        // The whole shape is stroked in dark first and then in green, which leaves a border of 6 *
        // s and no dark lines where the arms meet the stem.
        c.DrawPath(p, ink); c.DrawPath(p, f);
        c.DrawLine(x - 8 * s, baseY - 20 * s, x - 8 * s, baseY - 320 * s, hi);
    }

    static Ring DarkWoods(SKCanvas c, UiRng rng)
    {
        Sky(c, 1300, Hex(0x060A18), Hex(0x16243A), Hex(0x2A3A48));
        using var moonGlow = Radial(540, 330, 240, Hex(0xC8E0FF, 90), Hex(0xC8E0FF, 0));
        c.DrawCircle(540, 330, 240, moonGlow);
        using var moon = Fill(Hex(0xE8F0FF));
        c.DrawCircle(540, 330, 90, moon);
        using var crater = Fill(Hex(0xC8D4EA));
        c.DrawCircle(510, 310, 18, crater); c.DrawCircle(570, 360, 12, crater);
        // Distant tree line, then fog, then twisted trees at the edges.
        using var farTrees = Fill(Hex(0x1A2A30));
        // The triangles are 100 px wide but only 60 px apart, so they overlap into an unbroken
        // tree line.
        for (float x = -40; x < W + 40; x += 60)
        {
            float hgt = rng.Range(200, 360);
            using var t = Poly(x - 50, 1200, x, 1200 - hgt, x + 50, 1200);
            c.DrawPath(t, farTrees);
        }
        c.DrawRect(new SKRect(0, 1150, W, 1300), farTrees);
        // The order builds depth: this bank veils the distant trees, the twisted trees stand in
        // front of it, and a second bank then covers their lower trunks.
        Fog(c, 980, 200, 120);
        TwistedTree(c, rng, 110, 1300, 1, 1f);
        TwistedTree(c, rng, 970, 1300, -1, 1.1f);
        TwistedTree(c, rng, 250, 1250, 1, 0.45f);
        Fog(c, 1160, 160, 110);
        // Eyes in the dark.
        using var eye = Fill(Hex(0xFFE04A, 200));
        c.DrawOval(new SKRect(220, 930, 236, 940), eye); c.DrawOval(new SKRect(248, 930, 264, 940), eye);
        c.DrawOval(new SKRect(820, 1010, 834, 1018), eye); c.DrawOval(new SKRect(846, 1010, 860, 1018), eye);
        // Leaves Haze unset, so the middle is dimmed with the dark default.
        return new Ring(Hex(0x6A7A70), Hex(0x3A4640), Hex(0x8A3AC8), Hex(0x3A3030), Hex(0x1A1420));
    }

    static void Fog(SKCanvas c, float y, float h, byte alpha)
    {
        // y is the centre and h the half height: 980 with 200 covers 780 to 1180. The clear ends
        // keep the fog's colour, so only its density changes.
        using var f = LinearStops(0, y - h, 0, y + h,
            [new SKColor(190, 210, 220, 0), new SKColor(190, 210, 220, alpha), new SKColor(190, 210, 220, 0)], [0, 0.5f, 1]);
        c.DrawRect(new SKRect(0, y - h, W, y + h), f);
    }

    /// <summary>
    /// dir is 1 for a tree at the left and -1 for its mirror image at the right; s scales lengths
    /// and widths.
    /// </summary>
    static void TwistedTree(SKCanvas c, UiRng rng, float x, float baseY, float dir, float s)
    {
        using var f = Stroke(Hex(0x0C0E14), 70 * s);
        using var trunk = new SKPath();
        trunk.MoveTo(x, baseY);
        // The control points lie on opposite sides of the trunk, which bends it into an S.
        trunk.CubicTo(x + dir * 60 * s, baseY - 300 * s, x - dir * 50 * s, baseY - 600 * s, x + dir * 30 * s, baseY - 900 * s);
        c.DrawPath(trunk, f);
        // Branches reach mostly outward and upward, leaving the middle of the picture open.
        Branch(c, rng, x + dir * 30 * s, baseY - 880 * s, -90 - dir * 25, 220 * s, 40 * s, 4);
        // An angle of -90 points straight up. This limb leans 35 degrees inward, while the ones
        // before and after it lean 25 and 65 degrees outward.
        Branch(c, rng, x + dir * 10 * s, baseY - 620 * s, -90 + dir * 35, 170 * s, 32 * s, 3);
        Branch(c, rng, x - dir * 5 * s, baseY - 420 * s, -90 - dir * 65, 200 * s, 28 * s, 3);
    }

    /// <summary>
    /// Draws one limb and then two smaller ones from its tip. Depth 4 gives at most 1 + 2 + 4 + 8 =
    /// 15 strokes.
    /// </summary>
    static void Branch(SKCanvas c, UiRng rng, float x, float y, float angDeg, float len, float width, int depth)
    {
        // Ends the recursion when the levels are used up or the limb is too thin to see.
        if (depth == 0 || width < 2) return;
        double a = angDeg * Math.PI / 180;
        float ex = x + (float)Math.Cos(a) * len, ey = y + (float)Math.Sin(a) * len;
        float bend = rng.Range(-0.4f, 0.4f) * len;
        using var p = new SKPath();
        p.MoveTo(x, y);
        // Moves the curve's control point sideways from the middle of the limb, at right angles to
        // it, by up to 40 percent of the length.
        p.QuadTo((x + ex) / 2 + (float)Math.Sin(a) * bend, (y + ey) / 2 - (float)Math.Cos(a) * bend, ex, ey);
        using var st = Stroke(Hex(0x0C0E14), width);
        c.DrawPath(p, st);
        // The first fork is finished with its whole subtree before the second takes its random
        // angle, so swapping the two calls changes the tree's shape.
        Branch(c, rng, ex, ey, angDeg + rng.Range(18, 45), len * 0.68f, width * 0.62f, depth - 1);
        Branch(c, rng, ex, ey, angDeg - rng.Range(18, 45), len * 0.64f, width * 0.6f, depth - 1);
    }

    static Ring City(SKCanvas c, UiRng rng)
    {
        Sky(c, 1200, Hex(0x2A1A5A), Hex(0xC8508A), Hex(0xFF9A4A), Hex(0xFFD08A));
        using var sun = Fill(Hex(0xFFE0A0, 220));
        c.DrawCircle(540, 900, 150, sun);
        // Far skyline with lit windows.
        using var far = Fill(Hex(0x6A3A7A));
        using var win = Fill(new SKColor(255, 230, 160, 140));
        // Has no step of its own: x moves at the end of the body by the building's width plus a 6
        // px gap.
        for (float x = -10; x < W;)
        {
            float bw = rng.Range(60, 120), bh = rng.Range(180, 420);
            c.DrawRect(new SKRect(x, 1050 - bh, x + bw, 1300), far);
            // Starts 10 px below the roof and stops at 1040. As in the other skyline, every slot
            // uses one random number even when it stays dark.
            for (float wy = 1060 - bh; wy < 1040; wy += 30)
                for (float wx = x + 10; wx < x + bw - 14; wx += 22)
                    if (rng.Float() < 0.3f) c.DrawRect(new SKRect(wx, wy, wx + 8, wy + 12), win);
            x += bw + 6;
        }
        // Near rooftops at the edges: a water tank and an antenna.
        using var roof = Fill(Hex(0x2A1830));
        c.DrawRect(new SKRect(0, 760, 260, 1300), roof);
        // The two roofs leave 260 to 820 open, so the sun and the far skyline show behind the
        // fighter.
        c.DrawRect(new SKRect(820, 700, W, 1300), roof);
        using var ledge = Fill(Hex(0x4A2A48));
        c.DrawRect(new SKRect(0, 750, 270, 774), ledge);
        c.DrawRect(new SKRect(810, 690, W, 714), ledge);
        using var tank = Fill(Hex(0x5A3028));
        c.DrawRoundRect(new SKRect(60, 560, 200, 700), 16, 16, tank);
        using var tankTop = Poly(50, 565, 130, 500, 210, 565);
        c.DrawPath(tankTop, tank);
        using var leg = Stroke(Hex(0x2A1830), 10);
        // The legs spread from the tank's underside at 700 to the ledge at 760 and are drawn after
        // the ledge, so they appear to stand on it.
        c.DrawLine(80, 700, 70, 760, leg); c.DrawLine(180, 700, 190, 760, leg);
        using var mast = Stroke(Hex(0x2A1830), 8);
        c.DrawLine(960, 700, 960, 420, mast);
        c.DrawLine(920, 500, 1000, 500, mast); c.DrawLine(930, 560, 990, 560, mast);
        using var redLight = Fill(Hex(0xFF3A3A));
        c.DrawCircle(960, 414, 9, redLight);
        using var lit = Fill(new SKColor(255, 210, 120, 180));
        for (float wy = 820; wy < 1260; wy += 70)
        {
            // The right column of each pair is offset from the left, which breaks up the grid.
            c.DrawRect(new SKRect(40, wy, 80, wy + 40), lit); c.DrawRect(new SKRect(150, wy + 20, 190, wy + 60), lit);
            c.DrawRect(new SKRect(880, wy - 30, 920, wy + 10), lit); c.DrawRect(new SKRect(990, wy, 1030, wy + 40), lit);
        }
        return new Ring(Hex(0x8A8A94), Hex(0x5A5A66), Hex(0xFFC83A), Hex(0xB8B8C4), Hex(0x2A2A34));
    }

    static Ring Space(SKCanvas c, UiRng rng)
    {
        Sky(c, 1300, Hex(0x02020A), Hex(0x0A0A2A), Hex(0x1A1248));
        Stars(c, rng, 220, 1300);
        using var neb = Radial(300, 500, 420, Hex(0x8A3AC8, 80), Hex(0x3A1A8A, 30), Hex(0x000000, 0));
        c.DrawCircle(300, 500, 420, neb);
        // Ringed planet, clear of the station frame.
        const float px = 660, py = 420, pr = 140;
        using var ringBack = Stroke(Hex(0xE8C890, 160), 18);
        var ringRect = new SKRect(px - 250, py - 74, px + 250, py + 74);
        c.Save(); c.RotateDegrees(-14, px, py);
        // Draws the upper half of the ring. The planet painted next hides its middle, so this half
        // seems to pass behind.
        c.DrawArc(ringRect, 180, 180, false, ringBack);
        c.Restore();
        // The gradient is centred up and to the left of the planet to suggest light from there.
        // Its radius of 220 just covers the far rim, which is about 78 + 140 = 218 px away.
        using var planet = Radial(px - 50, py - 60, 220, Hex(0xF8B86A), Hex(0xD86A3A), Hex(0x5A1A2A));
        c.DrawCircle(px, py, pr, planet);
        using var bands = Stroke(Hex(0xFFFFFF, 40), 14);
        c.DrawArc(new SKRect(px - 140, py - 70, px + 140, py + 20), 10, 160, false, bands);
        c.Save(); c.RotateDegrees(-14, px, py);
        using var ringFront = Stroke(Hex(0xF8E0A8, 220), 18);
        // The lower half goes over the planet and so passes in front. It must use the same
        // rectangle and tilt as the back half, or the ends would not meet.
        c.DrawArc(ringRect, 0, 180, false, ringFront);
        c.Restore();
        using var moon = Radial(220, 260, 60, Hex(0xD8E0F0), Hex(0x6A7090));
        c.DrawCircle(230, 270, 50, moon);
        // Station window frame: metal girders down both sides and across the top.
        using var metal = Linear(0, 0, 200, 0, Hex(0x8A92A8), Hex(0x4A5068), Hex(0x2A2E40));
        c.DrawRect(new SKRect(0, 0, 150, 1300), metal);
        // The mirror image of the left girder's gradient, so both are brightest at the page's
        // outer edge.
        using var metalR = Linear(W - 200, 0, W, 0, Hex(0x2A2E40), Hex(0x4A5068), Hex(0x8A92A8));
        c.DrawRect(new SKRect(W - 150, 0, W, 1300), metalR);
        using var beam = Linear(0, 0, 0, 110, Hex(0x8A92A8), Hex(0x2A2E40));
        c.DrawRect(new SKRect(0, 0, W, 100), beam);
        using var rivet = Fill(Hex(0xB8C0D8));
        // Places four rivets per row, two on each girder, at equal distances from the page edges.
        for (float y = 140; y < 1300; y += 120) { c.DrawCircle(40, y, 7, rivet); c.DrawCircle(110, y, 7, rivet); c.DrawCircle(W - 40, y, 7, rivet); c.DrawCircle(W - 110, y, 7, rivet); }
        using var lightStrip = Fill(Hex(0x3AF0FF, 200));
        c.DrawRect(new SKRect(140, 100, 150, 1300), lightStrip); c.DrawRect(new SKRect(W - 150, 100, W - 140, 1300), lightStrip);
        c.DrawRect(new SKRect(0, 92, W, 100), lightStrip);
        using var floor = Linear(0, 1180, 0, 1300, Hex(0x3A4058), Hex(0x1A1E2E));
        c.DrawRect(new SKRect(0, 1180, W, 1300), floor);
        return new Ring(Hex(0x3A3A58), Hex(0x22223A), Hex(0x3AF0FF), Hex(0xD8DCE8), Hex(0x1A1E2E));
    }

    static Ring Medieval(SKCanvas c)
    {
        Sky(c, 1000, Hex(0x4A8AD8), Hex(0xA8D0F0), Hex(0xE8F0F0));
        using var cloud = Fill(Hex(0xFFFFFF, 200));
        foreach (var (cx, cy, s) in new[] { (200f, 220f, 1f), (820f, 160f, 1.2f), (560f, 380f, 0.7f) })
        {
            c.DrawCircle(cx, cy, 50 * s, cloud); c.DrawCircle(cx + 60 * s, cy + 10 * s, 40 * s, cloud);
            c.DrawCircle(cx - 60 * s, cy + 14 * s, 36 * s, cloud); c.DrawRoundRect(new SKRect(cx - 90 * s, cy + 10 * s, cx + 100 * s, cy + 50 * s), 20, 20, cloud);
        }
        // Keep in the back, walls, towers at both edges.
        var stone = Hex(0x9A98A0);
        // The keep is drawn before the wall, which then hides its lower part; the corner towers
        // come later and stand in front.
        Tower(c, 540, 430, 260, Mix(stone, Hex(0xA8C0E0), 0.4f), Hex(0x6A4A8A));
        using var wall = Linear(0, 760, 0, 1300, Hex(0xA8A6AE), Hex(0x6A6870));
        c.DrawRect(new SKRect(0, 800, W, 1300), wall);
        using var merlon = Fill(Hex(0xA8A6AE));
        // Blocks 46 px wide every 80 px leave gaps of 34 px. They reach 10 px into the wall so
        // that no seam shows.
        for (float x = 0; x < W; x += 80) c.DrawRect(new SKRect(x, 760, x + 46, 810), merlon);
        using var mortar = Stroke(new SKColor(60, 56, 70, 60), 3);
        for (float y = 840; y < 1300; y += 50)
        {
            c.DrawLine(0, y, W, y, mortar);
            // Offsets alternate courses by 60 px, half a stone's length: at y = 840 the joints
            // start at 48, at 890 they start at 108, and at 940 at 48 again.
            for (float x = (y / 50 % 2) * 60; x < W; x += 120) c.DrawLine(x, y, x, y + 50, mortar);
        }
        using var gate = Fill(Hex(0x3A2A22));
        // The radius of 110 is half the 220 px width, which rounds the top of the gate into a full
        // arch.
        c.DrawRoundRect(new SKRect(430, 960, 650, 1300), 110, 110, gate);
        Tower(c, 90, 420, 200, stone, Hex(0xB8303A));
        Tower(c, 990, 400, 200, stone, Hex(0x2A5AC8));
        BannerFlag(c, 270, 850, Hex(0xC8262E), Hex(0xFFD23A));
        BannerFlag(c, 810, 850, Hex(0x1F4FB8), Hex(0xFFD23A));
        using var torch = Fill(Hex(0xFFB83A));
        c.DrawCircle(380, 1000, 14, torch); c.DrawCircle(700, 1000, 14, torch);
        return new Ring(Hex(0xC8B890), Hex(0x9A8A6A), Hex(0xC8262E), Hex(0x6A4A2A), Hex(0x3A2A22), Hex(0xC8D4E0));
    }

    /// <summary>
    /// top is the height of the eaves, not of the tip. The roof rises another 0.9 * w above it, so
    /// the keep at 430 with width 260 peaks at 196.
    /// </summary>
    static void Tower(SKCanvas c, float cx, float top, float w, SKColor stone, SKColor roof)
    {
        using var f = Linear(cx - w / 2, 0, cx + w / 2, 0, Mix(stone, SKColors.White, 0.2f), stone, Mix(stone, SKColors.Black, 0.3f));
        c.DrawRect(new SKRect(cx - w / 2, top, cx + w / 2, 1300), f);
        // The roof overhangs the walls by 20 px on both sides.
        using var roofP = Poly(cx - w / 2 - 20, top, cx, top - w * 0.9f, cx + w / 2 + 20, top);
        using var rf = Fill(roof);
        c.DrawPath(roofP, rf);
        using var win = Fill(Hex(0x2A2230));
        c.DrawRoundRect(new SKRect(cx - 18, top + 80, cx + 18, top + 150), 18, 18, win);
        c.DrawRoundRect(new SKRect(cx - 18, top + 260, cx + 18, top + 330), 18, 18, win);
        using var pole = Stroke(Hex(0x3A3030), 5);
        c.DrawLine(cx, top - w * 0.9f, cx, top - w * 0.9f - 70, pole);
        // The pennant is fixed to the upper end of the pole and shares the roof's paint, so one
        // colour marks the tower.
        using var pennant = Poly(cx, top - w * 0.9f - 70, cx + 60, top - w * 0.9f - 56, cx, top - w * 0.9f - 42);
        c.DrawPath(pennant, rf);
    }

    static void BannerFlag(SKCanvas c, float cx, float top, SKColor col, SKColor trim)
    {
        using var f = Linear(cx - 60, 0, cx + 60, 0, Mix(col, SKColors.White, 0.2f), col, Mix(col, SKColors.Black, 0.3f));
        // The lower edge is notched: the corners hang to 300 px and the middle only to 250,
        // forming two tails.
        using var p = Poly(cx - 60, top, cx + 60, top, cx + 60, top + 300, cx, top + 250, cx - 60, top + 300);
        c.DrawPath(p, f);
        using var t = Stroke(trim, 6);
        c.DrawPath(p, t);
        using var emb = Fill(trim);
        using var star = Star(cx, top + 120, 36, 16, 5);
        c.DrawPath(star, emb);
        using var rod = Stroke(Hex(0x5A3A1A), 10);
        // Drawn last so that the rod covers the cloth's top edge, reaching 14 px past it on both
        // sides.
        c.DrawLine(cx - 74, top, cx + 74, top, rod);
    }
}
