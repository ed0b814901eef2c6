using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>A region of a texture with a pivot and a size in world units.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectI rect, Vector2 pivot, float pixelsPerUnit = 200f, Vector4 border = default)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectI Rect { get; }
    /// <summary>Fractions of the rect from its top-left corner, y down.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, top, right, bottom. Zero when not sliced.</summary>
    public Vector4 Border { get; }
    public bool IsSliced => Border != Vector4.Zero;
    public Vector2 WorldSize => new(Rect.W / PixelsPerUnit, Rect.H / PixelsPerUnit);

    public override string ToString() => Name;
}
