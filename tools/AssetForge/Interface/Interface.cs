using SkiaSharp;

namespace KnockoutColumn.AssetForge;

/// <summary>Interface kit: our font pages, the UI atlas, the venue sceneries and a review sheet.</summary>
public static class Interface
{
    public static void Generate(string assetsDir, string reviewDir)
    {
        UiFontAtlas.Write(Path.Combine(assetsDir, "fonts"));
        UiAtlas.Write(Path.Combine(assetsDir, "ui"), out var atlas);
        var venues = VenueScenes.Write(Path.Combine(assetsDir, "venues"));
        ReviewSheet(atlas, venues, Path.Combine(reviewDir, "interface_sheet.png"));
        atlas.Dispose();
        foreach (var v in venues) v.Dispose();
    }

    // The atlas over a checkerboard on top, the nine venues in a strip below, and a font sample.
    static void ReviewSheet(SKImage atlas, List<SKImage> venues, string path)
    {
        const float vs = 0.2f;
        int vw = (int)(VenueScenes.W * vs), vh = (int)(VenueScenes.H * vs);
        int atlasW = 2048 * 9 * (vw + 8) / 2048;
        float ascale = (float)(9 * (vw + 8)) / atlas.Width;
        int ah = (int)(atlas.Height * ascale);
        int w = 9 * (vw + 8) + 8, h = 8 + ah + 16 + vh + 16 + 120;
        using var s = UiKit.Surface(w, h);
        var c = s.Canvas;
        c.Clear(new SKColor(40, 40, 48));
        using var light = UiKit.Fill(new SKColor(90, 90, 104));
        for (int y = 0; y < ah; y += 16)
            for (int x = (y / 16 % 2) * 16; x < atlasW; x += 32)
                c.DrawRect(new SKRect(4 + x, 8 + y, 4 + x + 16, 8 + y + 16), light);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        c.DrawImage(atlas, new SKRect(4, 8, 4 + atlas.Width * ascale, 8 + ah), sampling, null);
        for (int i = 0; i < venues.Count; i++)
        {
            float x = 8 + i * (vw + 8), y = 8 + ah + 16;
            c.DrawImage(venues[i], new SKRect(x, y, x + vw, y + vh), sampling, null);
        }
        float ty = 8 + ah + 16 + vh + 60;
        UiKit.Text(c, "KNOCKOUT COLUMN: 0123456789 ¡Hola! ¿Qué tal? Ñandú ×5 50% (new) #1", 44, w / 2f, ty, SKColors.White, SKColors.Black, 4);
        UiKit.SavePng(s, path);
    }
}
