// SKPath mutation is marked obsolete in SkiaSharp 4 in favour of SKPathBuilder; it still works and keeps the shape code short.
#pragma warning disable CS0618
using SkiaSharp;
using static KnockoutColumn.AssetForge.Paint;

namespace KnockoutColumn.AssetForge;

/// <summary>
/// The colour-blind assist's second cue: a solid arrowhead pointing to the glove that knocks the team
/// out, left for red, right for blue. The same shape sits on the opponents' trunks, gloves and rim
/// and on the player's two gloves, so it reads without any colour at all.
/// </summary>
public static class Marks
{
    public static readonly SKColor Fill = Hex(0xf8f8f8);

    /// <summary>A triangle <paramref name="size"/> tall and 0.9 of that wide, centred on (cx, cy), its point to the left or right.</summary>
    public static SKPath Arrow(float cx, float cy, float size, bool left)
    {
        float h = size / 2, w = size * 0.45f, tip = left ? -1 : 1;
        // The centroid sits a third of the way from the base, so the shape is centred on its area.
        var p = new SKPath();
        p.MoveTo(cx + tip * w * 4 / 3, cy);
        p.LineTo(cx - tip * w * 2 / 3, cy - h);
        p.LineTo(cx - tip * w * 2 / 3, cy + h);
        p.Close();
        return p;
    }

    /// <summary>The arrow in white with a dark outline of <paramref name="outline"/> pixels (none when 0).</summary>
    public static void Stamp(SKCanvas c, float cx, float cy, float size, bool left, float outline)
    {
        using var p = Arrow(cx, cy, size, left);
        if (outline > 0)
        {
            using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Ink, StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(p, ink);
        }
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Fill };
        c.DrawPath(p, fill);
    }
}
