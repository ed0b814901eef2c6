using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

public enum ImageType { Simple, Sliced }

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A sprite (or a flat colour when it has none) stretched over the widget's rect.</summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's pressed or disabled face).</summary>
    public Sprite? OverrideSprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Sliced draws the sprite's borders unstretched when it has any.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1: the part shown, from the left (horizontal) or from the bottom (vertical).</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Fits the sprite inside the rect keeping its proportions, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Multiplier a button puts on the colour (pressed, disabled).</summary>
    internal Color Tint = Color.White;

    /// <summary>The sprite actually drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    protected override void OnDraw(DrawList list)
    {
        var color = Color * Tint;
        color = color.WithAlpha(color.A * LayoutAlpha);
        if (color.A <= 0) return;
        var rect = LayoutRect;
        if (rect.W <= 0 || rect.H <= 0) return;
        var sprite = ActiveSprite;
        if (sprite == null)
        {
            var tex = Runtime.GetSystem<SpriteSystem>().WhiteTexture;
            DrawFilled(list, tex, new RectI(0, 0, tex.Width, tex.Height), rect, color);
            return;
        }
        if (Type == ImageType.Sliced && sprite.IsSliced && FillMethod == FillMethod.None)
        {
            DrawSliced(list, sprite, rect, color, LayoutScale);
            return;
        }
        if (PreserveAspect && sprite.Rect.W > 0 && sprite.Rect.H > 0)
        {
            var aspect = (float)sprite.Rect.W / sprite.Rect.H;
            var w = rect.W; var h = rect.H;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new RectF(rect.X + (rect.W - w) * 0.5f, rect.Y + (rect.H - h) * 0.5f, w, h);
        }
        DrawFilled(list, sprite.Texture, sprite.Rect, rect, color);
    }

    private void DrawFilled(DrawList list, Texture tex, RectI src, RectF dest, Color color)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    if (fillAmount <= 0) return;
                    var sw = (int)MathF.Round(src.W * fillAmount);
                    if (sw <= 0) return;
                    list.AddRect(tex, new RectI(src.X, src.Y, sw, src.H), new RectF(dest.X, dest.Y, dest.W * sw / src.W, dest.H), color);
                    return;
                }
            case FillMethod.Vertical:
                {
                    if (fillAmount <= 0) return;
                    var sh = (int)MathF.Round(src.H * fillAmount);
                    if (sh <= 0) return;
                    var dh = dest.H * sh / src.H;
                    list.AddRect(tex, new RectI(src.X, src.Bottom - sh, src.W, sh), new RectF(dest.X, dest.Bottom - dh, dest.W, dh), color);
                    return;
                }
            default:
                list.AddRect(tex, src, dest, color);
                return;
        }
    }

    /// <summary>Nine quads: corners keep their pixel size, edges stretch one way, the centre both.</summary>
    internal static void DrawSliced(DrawList list, Sprite sprite, RectF dest, Color color, Vector2 scale)
    {
        var s = sprite.Rect;
        var b = sprite.Border; // left, top, right, bottom
        int l = (int)b.X, t = (int)b.Y, r = (int)b.Z, bt = (int)b.W;
        l = Math.Clamp(l, 0, s.W); r = Math.Clamp(r, 0, s.W - l);
        t = Math.Clamp(t, 0, s.H); bt = Math.Clamp(bt, 0, s.H - t);
        // Corners scale with the widget; when the rect is smaller than both borders they shrink to fit.
        float dl = l * MathF.Abs(scale.X), dr = r * MathF.Abs(scale.X), dt = t * MathF.Abs(scale.Y), db = bt * MathF.Abs(scale.Y);
        if (dl + dr > dest.W && dl + dr > 0) { var k = dest.W / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > dest.H && dt + db > 0) { var k = dest.H / (dt + db); dt *= k; db *= k; }

        Span<int> sx = stackalloc int[] { s.X, s.X + l, s.Right - r, s.Right };
        Span<int> sy = stackalloc int[] { s.Y, s.Y + t, s.Bottom - bt, s.Bottom };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.Right - dr, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Bottom - db, dest.Bottom };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                list.AddRect(sprite.Texture,
                    new RectI(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), color);
    }
}
