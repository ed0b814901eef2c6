using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>One textured quad in <see cref="ReferenceCanvas"/> pixels (y down), drawn in list order.</summary>
public struct DrawItem
{
    public Texture Texture;
    public RectI Source;
    public Vector2 Position;
    /// <summary>Origin inside the source rect, pixels.</summary>
    public Vector2 Origin;
    public Vector2 Scale;
    /// <summary>Radians, clockwise on screen.</summary>
    public float Rotation;
    public Color Color;
    public bool FlipX;
    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1.</summary>
    public int Clip;
}

/// <summary>The frame's drawing, rebuilt every frame without allocating once warm.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    public readonly List<RectF> Clips = new();
    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public int CurrentClip { get; set; } = -1;

    public void Clear() { Count = 0; Clips.Clear(); CurrentClip = -1; }

    public int PushClip(RectF rect)
    {
        if (CurrentClip >= 0) rect = RectF.Intersect(rect, Clips[CurrentClip]);
        Clips.Add(rect);
        return Clips.Count - 1;
    }

    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        items[Count].Clip = CurrentClip;
        Count++;
    }

    /// <summary>Draws a sub-rectangle of a texture stretched over a canvas rectangle.</summary>
    public void AddRect(Texture tex, RectI src, RectF dest, Color color)
    {
        if (src.W <= 0 || src.H <= 0 || dest.W <= 0 || dest.H <= 0) return;
        Add(new DrawItem
        {
            Texture = tex,
            Source = src,
            Position = new Vector2(dest.X, dest.Y),
            Origin = Vector2.Zero,
            Scale = new Vector2(dest.W / src.W, dest.H / src.H),
            Color = color,
        });
    }
}
