using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Stats;

/// <summary>
/// A line through evenly spaced values, from zero at the foot of its rect to <see cref="Top"/> at its
/// head, over a few faint guide lines; one point may be marked (a larger diamond in its own colour).
/// Flat quads of the white texture only, so it draws alike in the window and the headless pictures.
/// </summary>
public sealed class LineChart : Widget
{
    private readonly List<float> values = new();

    public Color LineColor { get; set; } = Color.White;
    public Color MarkColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    public Color GuideColor { get; set; } = new(1f, 1f, 1f, 0.14f);
    /// <summary>The value at the head of the rect (at least 1).</summary>
    public float Top { get; private set; } = 1;
    /// <summary>The point drawn marked, or -1.</summary>
    public int Marked { get; private set; } = -1;
    public IReadOnlyList<float> Values => values;

    private const float LINE = 6, DOT = 14, MARK = 30, GUIDES = 4;

    public void SetValues(IEnumerable<float> points, int marked = -1)
    {
        values.Clear();
        foreach (var v in points) values.Add(float.IsFinite(v) ? Math.Max(0, v) : 0);
        Marked = marked >= 0 && marked < values.Count ? marked : -1;
        Top = Math.Max(1, values.Count == 0 ? 1 : values.Max());
    }

    /// <summary>Where point <paramref name="i"/> is drawn, in canvas pixels.</summary>
    public Vector2 PointAt(int i)
    {
        var r = Inner();
        var x = values.Count <= 1 ? r.X + r.W / 2 : r.X + r.W * i / (values.Count - 1);
        return new Vector2(x, r.Bottom - r.H * values[i] / Top);
    }

    // A margin for the dots at the ends and the head.
    private RectF Inner()
    {
        var r = LayoutRect;
        return new RectF(r.X + MARK / 2, r.Y + MARK / 2, Math.Max(0, r.W - MARK), Math.Max(0, r.H - MARK / 2));
    }

    protected override void OnDraw(DrawList list)
    {
        var tex = Runtime.GetSystem<SpriteSystem>().WhiteTexture;
        var alpha = LayoutAlpha;
        var r = LayoutRect;
        for (var g = 0; g <= GUIDES; g++)
        {
            var y = r.Bottom - Inner().H * g / GUIDES;
            Segment(list, tex, new Vector2(r.X, y), new Vector2(r.Right, y), g == 0 ? 4 : 2, Fade(g == 0 ? GuideColor.WithAlpha(0.4f) : GuideColor, alpha));
        }
        for (var i = 1; i < values.Count; i++) Segment(list, tex, PointAt(i - 1), PointAt(i), LINE, Fade(LineColor, alpha));
        // Dots only while they stay apart; fifty of them would merge into a second line.
        if (values.Count <= 30)
            for (var i = 0; i < values.Count; i++) Diamond(list, tex, PointAt(i), DOT, Fade(LineColor, alpha));
        if (Marked >= 0)
        {
            Diamond(list, tex, PointAt(Marked), MARK + 8, Fade(new Color(0.1f, 0.08f, 0.2f, 1f), alpha));
            Diamond(list, tex, PointAt(Marked), MARK, Fade(MarkColor, alpha));
        }
    }

    private static Color Fade(Color c, float alpha) => c.WithAlpha(c.A * alpha);

    private static void Segment(DrawList list, Texture tex, Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length <= 0 || color.A <= 0) return;
        list.Add(new DrawItem
        {
            Texture = tex,
            Source = new RectI(0, 0, tex.Width, tex.Height),
            Position = a,
            Origin = new Vector2(0, tex.Height / 2f),
            Scale = new Vector2(length / tex.Width, thickness / tex.Height),
            Rotation = MathF.Atan2(d.Y, d.X),
            Color = color,
        });
    }

    // A square turned a quarter of a right angle, centred on the point.
    private static void Diamond(DrawList list, Texture tex, Vector2 at, float size, Color color)
    {
        if (color.A <= 0) return;
        var side = size / MathF.Sqrt(2);
        list.Add(new DrawItem
        {
            Texture = tex,
            Source = new RectI(0, 0, tex.Width, tex.Height),
            Position = at,
            Origin = new Vector2(tex.Width / 2f, tex.Height / 2f),
            Scale = new Vector2(side / tex.Width, side / tex.Height),
            Rotation = MathF.PI / 4,
            Color = color,
        });
    }
}
