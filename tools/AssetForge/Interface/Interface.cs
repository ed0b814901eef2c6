/*
 * Builds the interface assets in one pass, then composes a single PNG for looking them over.
 * Generate gives each writer its own subfolder of the assets directory; the atlas and venue
 * writers also hand back their images. ReviewSheet draws those images instead of reading files
 * back, placing each row from the one above it. Generate disposes the images, so that must come
 * after the sheet is saved.
 */
using SkiaSharp;

namespace KnockoutColumn.AssetForge;

/// <summary>Interface kit: our font pages, the UI atlas, the venue sceneries and a review sheet.</summary>
public static class Interface
{
    public static void Generate(string assetsDir, string reviewDir)
    {
        UiFontAtlas.Write(Path.Combine(assetsDir, "fonts"));
        UiAtlas.Write(Path.Combine(assetsDir, "ui"), out var atlas, out var rects);
        var venues = VenueScenes.Write(Path.Combine(assetsDir, "venues"));
        AppIcon.Write(Path.Combine(assetsDir, "icons"));
        ReviewSheet(atlas, rects, venues, Path.Combine(reviewDir, "interface_sheet.png"));
        atlas.Dispose();
        foreach (var v in venues) v.Dispose();
    }

    // The atlas over a checkerboard on top, the nine venues in a strip below, and a font sample.
    static void ReviewSheet(SKImage atlas, Dictionary<string, SKRectI> rects, List<SKImage> venues, string path)
    {
        const float vs = 0.2f;
        int vw = (int)(VenueScenes.W * vs), vh = (int)(VenueScenes.H * vs);
        // Multiplied before dividing, so the integer division is exact: the checkerboard gets the
        // width of nine venue cells, the same width ascale fits the atlas to.
        int atlasW = 2048 * 9 * (vw + 8) / 2048;
        float ascale = (float)(9 * (vw + 8)) / atlas.Width;
        int ah = (int)(atlas.Height * ascale);
        // The last three terms hold the rows below the venues, 700 px in all. The lowest piece,
        // the slider knob, ends 640 px under the strip, so a further row needs a larger height
        // here.
        int w = 9 * (vw + 8) + 8, h = 8 + ah + 16 + vh + 16 + 120 + 280 + 300;
        using var s = UiKit.Surface(w, h);
        var c = s.Canvas;
        c.Clear(new SKColor(40, 40, 48));
        using var light = UiKit.Fill(new SKColor(90, 90, 104));
        // Odd rows start 16 px in, which staggers the squares.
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
        UiKit.Text(c, "KNOCKOUT COLUMN: 0123456789 ¡Hola! ¿Qué tal? Ñandú ×5 50% (new) #1 $0.99 0,99 € [x] {0} – — ’…", 40, w / 2f, ty, SKColors.White, SKColors.Black, 4);
        // Nine-slice pieces stretched the way the screens use them.
        float ny = ty + 60;
        void Nine(string name, SKRect dst)
        {
            // The four borders are read as left, top, right, bottom; the last two are taken off
            // the piece's size to give the stretchable centre. Cropping first makes those
            // coordinates relative to the piece.
            var r = rects[name];
            var b = UiAtlas.BorderOf(name);
            using var sub = atlas.Subset(r);
            c.DrawImageNinePatch(sub, new SKRectI(b[0], b[1], r.Width - b[2], r.Height - b[3]), dst, SKFilterMode.Linear, null);
        }
        Nine("panel", new SKRect(20, ny, 460, ny + 220));
        Nine("panel_dark", new SKRect(480, ny, 920, ny + 220));
        Nine("button", new SKRect(960, ny + 10, 1440, ny + 138));
        Nine("button_green", new SKRect(1480, ny + 10, 2000, ny + 138));
        Nine("timebar_frame", new SKRect(960, ny + 150, 2000, ny + 230));
        // Source and target are both cut to 60%, so the fill is cropped, not squashed. The target
        // sits 16 px inside the 1040 px frame: 1008 * 0.6 = 604.8 px wide.
        var fill = rects["timebar_fill"];
        c.DrawImage(atlas, new SKRect(fill.Left, fill.Top, fill.Left + fill.Width * 0.6f, fill.Bottom),
            new SKRect(976, ny + 166, 976 + (1040 - 32) * 0.6f, ny + 214), sampling, null);
        UiKit.Text(c, "PLAY", 56, 1200, ny + 66, SKColors.White, SKColors.Black, 4);
        UiKit.Text(c, "SKINS", 56, 1740, ny + 66, SKColors.White, SKColors.Black, 4);
        // The dialogs' pieces: ribbon and pills with words laid over, a field, a list row, cards and controls.
        float my = ny + 260;
        Nine("ribbon", new SKRect(20, my, 620, my + 120));
        UiKit.Text(c, "¡NUEVO RÉCORD!", 48, 320, my + 48, SKColors.White, SKColors.Black, 4);
        Nine("ad_badge", new SKRect(660, my + 20, 860, my + 84));
        UiKit.Text(c, "ANUNCIO", 34, 760, my + 52, new SKColor(27, 21, 48), null, 0);
        Nine("pill", new SKRect(660, my + 110, 960, my + 174));
        Nine("textfield", new SKRect(900, my, 1400, my + 100));
        UiKit.Text(c, "ABCD-EFGH-IJKL-MNOP", 40, 1150, my + 50, new SKColor(27, 21, 48), null, 0);
        Nine("list_row", new SKRect(1000, my + 120, 1700, my + 210));
        Nine("ad_card", new SKRect(1440, my - 20, 1760, my + 100));
        Nine("store_sheet", new SKRect(1780, my - 20, 2010, my + 200));
        Nine("slider_track", new SKRect(20, my + 200, 620, my + 248));
        Nine("slider_fill", new SKRect(20, my + 200, 380, my + 248));
        var knob = rects["slider_knob"];
        // Centred on the fill's right end (x = 380) and on the track's middle, and drawn last to
        // cover the joint.
        c.DrawImage(atlas, new SKRect(knob.Left, knob.Top, knob.Right, knob.Bottom), new SKRect(344, my + 188, 416, my + 260), sampling, null);
        UiKit.SavePng(s, path);
    }
}
