/*
 * Paints eight opponent sprites pixel by pixel, with no image file read. Create makes one page per
 * team, has DrawPose paint four poses side by side on it, then hands the finished pixels to the
 * texture factory and cuts the sprites from the result. DrawPose builds a figure from circles,
 * rounded rectangles and lines, later shapes covering earlier ones. Each shape gives Page.Fill a
 * bounding box and a signed distance function, and Fill alone turns distances into blended pixels.
 */
using System.Numerics;
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// A plain opponent drawn in code, in the two team colours and the four poses, for when no skin
/// bundle can be read: the column must stay visible and playable with the skin files damaged.
/// </summary>
public static class BuiltInOpponent
{
    // One pose is 200×240 at 100 pixels per unit: the same 2×2.4 world units as a skin's sprites.
    private const int W = 200, H = 240, POSES = 4;
    private const float PPU = 100f;

    private static readonly Vector3 Outline = new(0.1f, 0.09f, 0.12f);

    /// <summary>Eight sprites in slot order: red idle, attack, dead, guard, then blue.</summary>
    public static Sprite[] Create(ITextureFactory textures)
    {
        var sprites = new Sprite[2 * POSES];
        // The order here fixes the slots: red fills 0 to 3, blue 4 to 7.
        var teams = new (string Name, Vector3 Colour)[] { ("red", new(0.86f, 0.16f, 0.16f)), ("blue", new(0.16f, 0.36f, 0.9f)) };
        for (var t = 0; t < teams.Length; t++)
        {
            var (team, colour) = teams[t];
            var page = new Page(W * POSES, H);
            for (var pose = 0; pose < POSES; pose++) DrawPose(page, pose * W, pose, colour);
            var texture = textures.FromPixels("builtin_opponent_" + team, page.Width, page.Height, page.Rgba);
            // A team's four sprites share its one texture. Blue dead, for example, is slot 1 * 4 +
            // 2 = 6, cut from x = 400.
            for (var pose = 0; pose < POSES; pose++)
                sprites[t * POSES + pose] = new Sprite($"builtin_{team}/{PoseName(pose)}", texture,
                    new RectI(pose * W, 0, W, H), new Vector2(0.5f, 0.5f), PPU);
        }
        return sprites;
    }

    /// <summary>
    /// These numbers must agree with the glove switch and the dead test in DrawPose. Here the
    /// default arm is guard; there it is idle.
    /// </summary>
    private static string PoseName(int pose) => pose switch { 0 => "idle", 1 => "attack", 2 => "dead", _ => "guard" };

    /// <summary>
    /// x0 is the left edge of the pose's 200-pixel cell, and y grows downwards. Fill clips to the
    /// page, not to the cell, so a shape reaching past the cell would show in the neighbouring
    /// pose; the widest, the dead gloves, span 10 to 190 with their outline.
    /// </summary>
    private static void DrawPose(Page p, int x0, int pose, Vector3 team)
    {
        var light = Vector3.Lerp(team, Vector3.One, 0.55f);
        var dark = team * 0.7f;
        var dead = pose == 2;
        var headX = x0 + (dead ? 112f : 100f);
        var headY = dead ? 78f : 64f;

        // Outline first, a little larger, then the fill: a sticker-like silhouette.
        p.RoundRect(x0 + 36, 124, x0 + 164, 238, 34, Outline, 4);
        p.RoundRect(x0 + 36, 124, x0 + 164, 238, 34, team);
        p.RoundRect(x0 + 40, 206, x0 + 160, 238, 10, dark);
        p.Circle(headX, headY, 46, Outline, 4);
        p.Circle(headX, headY, 46, light);

        if (dead)
        {
            foreach (var ex in new[] { headX - 17, headX + 17 })
            {
                p.Line(ex - 7, headY - 7, ex + 7, headY + 7, 3.5f, Outline);
                p.Line(ex - 7, headY + 7, ex + 7, headY - 7, 3.5f, Outline);
            }
            p.Circle(headX, headY + 24, 7, Outline);
        }
        else
        {
            p.Circle(headX - 17, headY - 4, 6, Outline);
            p.Circle(headX + 17, headY - 4, 6, Outline);
            p.Line(headX - 14, headY + 24, headX + 14, headY + 24, 3.5f, Outline);
        }

        // Drawn last so that the gloves cover the body and, in the guard pose, part of the face.
        // Each entry is centre x, centre y and radius.
        var gloves = pose switch
        {
            1 => new[] { (x0 + 52f, 150f, 28f), (x0 + 118f, 160f, 50f) },
            2 => new[] { (x0 + 40f, 214f, 26f), (x0 + 160f, 214f, 26f) },
            3 => new[] { (x0 + 76f, 78f, 32f), (x0 + 124f, 78f, 32f) },
            _ => new[] { (x0 + 54f, 150f, 30f), (x0 + 146f, 150f, 30f) },
        };
        foreach (var (gx, gy, r) in gloves)
        {
            p.Circle(gx, gy, r, Outline, 4);
            p.Circle(gx, gy, r, dark);
            p.Circle(gx - r * 0.3f, gy - r * 0.35f, r * 0.28f, light);
        }
    }

    /// <summary>An RGBA page with anti-aliased shapes blended over it.</summary>
    private sealed class Page(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Rgba { get; } = new byte[width * height * 4];

        public void Circle(float cx, float cy, float r, Vector3 c, float grow = 0) =>
            Fill(cx - r - grow, cy - r - grow, cx + r + grow, cy + r + grow, c,
                (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r - grow);

        public void RoundRect(float x0, float y0, float x1, float y1, float radius, Vector3 c, float grow = 0) =>
            Fill(x0 - grow, y0 - grow, x1 + grow, y1 + grow, c, (x, y) =>
            {
                // Distance beyond an inner box shrunk by the radius, negative within it. The body
                // is 128 wide with radius 34, so its inner half-width is 64 - 34 = 30.
                var qx = MathF.Abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - radius);
                var qy = MathF.Abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - radius);
                return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius - grow;
            });

        public void Line(float ax, float ay, float bx, float by, float halfWidth, Vector3 c) =>
            Fill(MathF.Min(ax, bx) - halfWidth, MathF.Min(ay, by) - halfWidth, MathF.Max(ax, bx) + halfWidth, MathF.Max(ay, by) + halfWidth, c, (x, y) =>
            {
                var pa = new Vector2(x - ax, y - ay);
                var ba = new Vector2(bx - ax, by - ay);
                // Nearest point along the segment, clamped to its ends, which rounds them. The
                // ends must differ, or this divides zero by zero.
                var h = Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0, 1);
                return (pa - ba * h).Length() - halfWidth;
            });

        // distance < 0 inside; one pixel of soft edge.
        private void Fill(float minX, float minY, float maxX, float maxY, Vector3 c, Func<float, float, float> distance)
        {
            var x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
            var y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
            var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
            var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    // Sampled at the pixel's centre: distance -0.5 gives full cover, 0 gives half,
                    // 0.5 gives none. Skipping zero cover also keeps the division by a below from
                    // dividing by zero.
                    var cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                    if (cover <= 0) continue;
                    var i = 4 * (y * Width + x);
                    var da = Rgba[i + 3] / 255f;
                    var a = cover + da * (1 - cover);
                    for (var k = 0; k < 3; k++)
                    {
                        var src = k == 0 ? c.X : k == 1 ? c.Y : c.Z;
                        var dst = Rgba[i + k] / 255f;
                        // Colour is stored unmultiplied by alpha, hence the division. Half cover
                        // over an empty pixel keeps the full shape colour with alpha 128, so edges
                        // do not darken.
                        Rgba[i + k] = (byte)MathF.Round(255 * (src * cover + dst * da * (1 - cover)) / a);
                    }
                    Rgba[i + 3] = (byte)MathF.Round(255 * a);
                }
        }
    }
}
