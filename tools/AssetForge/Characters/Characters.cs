using KnockoutColumn.Engine.Data;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

// Opponent skins: 20 bundles, each a red and a blue page of four poses, plus a review sheet.
public static class Characters
{
    public const int SpriteW = 400, SpriteH = 480, Ppu = 200;
    /// <summary>
    /// Index p names the cell at x = p * SpriteW, so this order must match the poses array in
    /// RenderPage; a swap in one place alone would mislabel sprites without any error.
    /// </summary>
    static readonly string[] PoseNames = { "idle", "attack", "dead", "guard" };
    /// <summary>
    /// A constant entry time keeps the zip headers the same from run to run, so unchanged art does
    /// not alter a bundle through its timestamps.
    /// </summary>
    static readonly DateTimeOffset ZipTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Generate(string assetsDir, string reviewDir)
    {
        var skinsDir = Path.Combine(assetsDir, "skins");
        Directory.CreateDirectory(skinsDir);
        Directory.CreateDirectory(reviewDir);
        var looks = Looks.All;
        const float sheetScale = 0.5f;
        int cellW = (int)(SpriteW * sheetScale), cellH = (int)(SpriteH * sheetScale);
        // One review sheet as the teams play, one with the colour-blind assist's arrows.
        var sheets = new[] { "contact_sheet.png", "contact_sheet_assist.png" }.Select(name =>
        {
            var bmp = new SKBitmap(new SKImageInfo(cellW * 8, cellH * looks.Length, SKColorType.Rgba8888, SKAlphaType.Premul));
            var canvas = new SKCanvas(bmp);
            canvas.Clear(new SKColor(128, 128, 128));
            return (Name: name, Bitmap: bmp, Canvas: canvas);
        }).ToArray();
        using var scalePaint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);

        for (int row = 0; row < looks.Length; row++)
        {
            var look = looks[row];
            var bundle = look.Name.ToLowerInvariant();
            var pages = new List<byte[]>();
            for (int marked = 0; marked < 2; marked++)
            {
                int col = 0;
                foreach (var plain in new[] { Team.Red, Team.Blue })
                {
                    var team = marked == 1 ? plain.Marked() : plain;
                    using var page = RenderPage(look, team);
                    using var img = SKImage.FromBitmap(page);
                    Posterize(page, 4);
                    pages.Add(TextureOf(EncodePng(page)));
                    for (int p = 0; p < 4; p++, col++)
                    {
                        using var sub = img.Subset(new SKRectI(p * SpriteW, 0, (p + 1) * SpriteW, SpriteH));
                        sheets[marked].Canvas.DrawImage(sub, new SKRect(col * cellW, row * cellH, (col + 1) * cellW, (row + 1) * cellH), sampling, scalePaint);
                    }
                }
            }
            WriteBundle(Path.Combine(skinsDir, bundle), bundle, pages);
        }

        foreach (var (name, bitmap, canvas) in sheets)
        {
            File.WriteAllBytes(Path.Combine(reviewDir, name), EncodePng(bitmap));
            canvas.Dispose();
            bitmap.Dispose();
        }
    }

    // Snaps opaque colours to a coarser grid: invisible on the gradients, a quarter off the bundle size.
    static void Posterize(SKBitmap bmp, int step)
    {
        var px = bmp.GetPixelSpan();
        for (int i = 0; i < px.Length; i += 4)
        {
            // Translucent pixels are left alone because the bitmap is premultiplied: rounding a
            // channel up could lift it above its alpha, which is not a valid premultiplied colour.
            if (px[i + 3] != 255) continue;
            // Rounds to the nearest multiple of step, ties going up. With step 4, 5 becomes 4, 6
            // becomes 8, and 254 gives 256, which Min holds at 255 so the byte cast cannot wrap it
            // to 0.
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, (px[i + k] + step / 2) / step * step);
        }
        bmp.NotifyPixelsChanged();
    }

    // Straight-alpha PNG at the strongest zlib level; the encoder is deterministic.
    static byte[] EncodePng(SKBitmap bmp)
    {
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    // The game's page: exactly the straight pixels the PNG holds, premultiplied as the game blends them.
    static byte[] TextureOf(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png)) ?? throw new InvalidOperationException("PNG decoding failed");
        // Unpremul asks for the stored straight values; a premultiplied decode would have alpha
        // applied a second time by the Premultiply call below.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = SKBitmap.Decode(codec, info) ?? throw new InvalidOperationException("PNG decoding failed");
        var rgba = bmp.GetPixelSpan().ToArray();
        TextureFile.Premultiply(rgba);
        return TextureFile.Encode(info.Width, info.Height, rgba);
    }

    static SKBitmap RenderPage(Look look, Team team)
    {
        var bmp = new SKBitmap(new SKImageInfo(SpriteW * 4, SpriteH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var poses = new[] { Pose.Idle, Pose.Attack, Pose.Dead, Pose.Guard };
        for (int i = 0; i < poses.Length; i++)
        {
            using var figure = RenderFigure(look, poses[i], team);
            canvas.Save();
            canvas.ClipRect(new SKRect(i * SpriteW, 0, (i + 1) * SpriteW, SpriteH));
            canvas.Translate(i * SpriteW, 0);
            using (var glow = Glow(figure, team))
            using (var glowImg = SKImage.FromBitmap(glow))
                canvas.DrawImage(glowImg, 0, 0, SKSamplingOptions.Default, null);
            WarnIfCut(look, poses[i], team, figure);
            using (var figImg = SKImage.FromBitmap(figure))
                canvas.DrawImage(figImg, 0, 0, SKSamplingOptions.Default, null);
            FadeBottom(canvas);
            canvas.Restore();
        }
        return bmp;
    }

    // The body runs off the bottom of the cell; fading figure and rim together over the last rows
    // keeps the sprite from ending in a hard slice on the ring and on the game-over portrait.
    const float FADE_PX = 70;

    /// <summary>
    /// Scales what is already in the cell by an alpha falling from 1 at row 410 to 0 at row 480, so
    /// it must run after glow and figure. At t = 0.5, a = 1 - 0.25 * 2 = 0.5, so row 445 keeps
    /// about half.
    /// </summary>
    static void FadeBottom(SKCanvas canvas)
    {
        // smoothstep sampled into stops: no visible band where the fade starts or ends
        const int n = 9;
        var colors = new SKColor[n];
        var stops = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            float a = 1 - t * t * (3 - 2 * t);
            colors[i] = SKColors.Black.WithAlpha((byte)MathF.Round(a * 255));
            stops[i] = t;
        }
        float top = SpriteH - FADE_PX;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, SpriteH), colors, stops, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.DstIn };
        canvas.DrawRect(new SKRect(0, top, SpriteW, SpriteH), paint);
    }

    // The art must keep clear of the top and side edges (the bottom edge fades out instead).
    static void WarnIfCut(Look look, Pose pose, Team team, SKBitmap figure)
    {
        var px = figure.GetPixelSpan();
        // The margin is the halo's reach, 11 pixels: art closer to the edge would have its rim cut
        // by the cell. A hit only prints to stderr, and the bundle is still written.
        int w = figure.Width, h = figure.Height, margin = (int)HALO_PX;
        int hits = 0;
        for (int y = 0; y < h - 40; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = y < margin || x < margin || x >= w - margin;
                if (edge && px[(y * w + x) * 4 + 3] > 0) hits++;
            }
        if (hits > 0) Console.Error.WriteLine($"Characters: {look.Name} {team.Suffix} {pose} reaches the edge ({hits} px)");
    }

    // Team-coloured rim behind the figure: a solid band just outside the dark outline and a
    // translucent halo beyond it, from an exact distance transform of the silhouette. With the
    // colour-blind assist the band is wider and carries a chain of the team's arrows.
    static SKBitmap Glow(SKBitmap figure, Team team)
    {
        var col = team.Glow;
        int w = figure.Width, h = figure.Height;
        var src = figure.GetPixelSpan();
        var f = new float[w * h];
        for (int i = 0; i < w * h; i++) f[i] = src[i * 4 + 3] >= 128 ? 0 : 1e20f;
        DistanceTransform(f, w, h);
        float bandPx = team.Mark != 0 ? MARKED_BAND_PX : BAND_PX, haloPx = team.Mark != 0 ? MARKED_HALO_PX : HALO_PX;
        var glow = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = glow.GetPixelSpan();
        for (int i = 0; i < w * h; i++)
        {
            float d = MathF.Sqrt(f[i]);
            float band = Math.Clamp(bandPx + 0.5f - d, 0, 1);
            float halo = Math.Clamp(haloPx + 0.5f - d, 0, 1) * HALO_ALPHA;
            float a = MathF.Max(band, halo);
            byte ab = (byte)MathF.Round(a * 255);
            dst[i * 4 + 0] = (byte)((col.Red * ab + 127) / 255);
            dst[i * 4 + 1] = (byte)((col.Green * ab + 127) / 255);
            dst[i * 4 + 2] = (byte)((col.Blue * ab + 127) / 255);
            dst[i * 4 + 3] = ab;
        }
        glow.NotifyPixelsChanged();
        if (team.Mark != 0) RimArrows(glow, f, team.MarkLeft);
        return glow;
    }

    const float MARKED_BAND_PX = 17, MARKED_HALO_PX = 23;
    /// <summary>The rim's arrows: their height, and the least distance between two of them.</summary>
    public const float RIM_ARROW_PX = 12, RIM_ARROW_SPACING = 26;

    // Arrows along the middle of the band, taken in reading order wherever a whole one fits inside the
    // band and clear of the ones before it (deterministic, and none is cut by the band's edges).
    static void RimArrows(SKBitmap glow, float[] squaredDistance, bool left)
    {
        int w = glow.Width, h = glow.Height;
        const float mid = MARKED_BAND_PX / 2 + 0.5f, reach = RIM_ARROW_PX * 0.62f;
        var placed = new List<SKPoint>();
        float D(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 1e9f : MathF.Sqrt(squaredDistance[y * w + x]);
        bool Fits(int cx, int cy)
        {
            for (int dy = -(int)reach; dy <= reach; dy++)
                for (int dx = -(int)reach; dx <= reach; dx++)
                {
                    if (dx * dx + dy * dy > reach * reach) continue;
                    var d = D(cx + dx, cy + dy);
                    if (d < 1.5f || d > MARKED_BAND_PX - 0.5f) return false;
                }
            return true;
        }
        // Clear of the faded bottom rows, where an arrow would show only in part.
        for (int y = (int)reach; y < h - FADE_PX; y++)
            for (int x = (int)reach; x < w - reach; x++)
            {
                if (MathF.Abs(D(x, y) - mid) > 0.5f) continue;
                bool clear = true;
                foreach (var p in placed)
                    if ((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y) < RIM_ARROW_SPACING * RIM_ARROW_SPACING) { clear = false; break; }
                if (!clear || !Fits(x, y)) continue;
                placed.Add(new SKPoint(x, y));
            }
        using var c = new SKCanvas(glow);
        foreach (var p in placed) Marks.Stamp(c, p.X, p.Y, RIM_ARROW_PX, left, 0);
        c.Flush();
    }

    const float BAND_PX = 5, HALO_PX = 11, HALO_ALPHA = 0.45f;

    // Squared Euclidean distance to the nearest zero (Felzenszwalb & Huttenlocher), in place.
    static void DistanceTransform(float[] g, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = g[y * w + x];
            Edt1D(f, h, d, v, z);
            for (int y = 0; y < h; y++) g[y * w + x] = d[y];
        }
        // The row pass takes the squared column distances as input, so the two add up: 3 rows and
        // 4 columns away gives 9 + 16 = 25. Glow takes the root.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = g[y * w + x];
            Edt1D(f, w, d, v, z);
            for (int x = 0; x < w; x++) g[y * w + x] = d[x];
        }
    }

    /// <summary>
    /// Sets d[q] to the minimum over p of (q - p)^2 + f[p] in linear time. v holds the centres of
    /// the parabolas on the lower envelope, and parabola k is lowest between z[k] and z[k + 1].
    /// Needs n &gt;= 1 and n + 1 slots in z. For f = 0, huge, huge the result is 0, 1, 4.
    /// </summary>
    static void Edt1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            // A new parabola that crosses at or before the start of the last one hides it, so that
            // one is dropped. z[0] is negative infinity, which a finite s cannot reach, so k stops
            // at 0.
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            d[q] = (q - v[k]) * (float)(q - v[k]) + f[v[k]];
        }
    }

    static SKBitmap RenderFigure(Look look, Pose pose, Team team)
    {
        var bmp = new SKBitmap(new SKImageInfo(SpriteW, SpriteH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // keep a margin so the glow is not cut at the sides and top
        c.Save();
        // Together these shrink the art to 0.94 around the bottom centre after moving it 10 down.
        // x 0 and 400 land on 12 and 388, just clear of the 11 pixel halo, and y 470 lands on the
        // bottom edge.
        c.Translate(SpriteW / 2f, SpriteH);
        c.Scale(0.94f);
        c.Translate(-SpriteW / 2f, -SpriteH);
        c.Translate(0, 10);
        Body.Draw(look, pose, team, c);
        c.Restore();
        c.Flush();
        return bmp;
    }

    // Pages in the order red, blue, then the same two wearing the colour-blind assist's arrows.
    static readonly string[] PageTeams = { "red", "blue", "red_marked", "blue_marked" };

    static void WriteBundle(string path, string bundle, IReadOnlyList<byte[]> pages)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        void Add(string name, byte[] bytes)
        {
            // Pages are compressed already: stored as they are, so the game reads them without a second inflate.
            var e = zip.CreateEntry(name, name.EndsWith(".kct", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            e.LastWriteTime = ZipTime;
            using var s = e.Open();
            s.Write(bytes);
        }
        Add("sheets.json", Encoding.UTF8.GetBytes(SheetsJson(bundle)));
        for (int i = 0; i < PageTeams.Length; i++) Add(PageTeams[i] + ".kct", pages[i]);
    }

    static string SheetsJson(string bundle)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"version\": 1,\n  \"sheets\": {\n");
        var teams = PageTeams;
        for (int t = 0; t < teams.Length; t++)
        {
            sb.Append(inv, $"    \"{bundle}_{teams[t]}\": {{ \"page\": \"{teams[t]}.kct\", \"ppu\": {Ppu}, \"sprites\": [\n");
            for (int p = 0; p < PoseNames.Length; p++)
            {
                sb.Append(inv, $"      {{ \"name\": \"{PoseNames[p]}\", \"x\": {p * SpriteW}, \"y\": 0, \"w\": {SpriteW}, \"h\": {SpriteH}, \"pivotX\": 0.5, \"pivotY\": 0.5 }}");
                sb.Append(p < PoseNames.Length - 1 ? ",\n" : " ] }");
            }
            sb.Append(t < teams.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
