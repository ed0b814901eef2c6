/*
 * Registers with the sprite system while enabled; during that system's draw, it turns the object's
 * transform and sprite into one canvas-space draw item.
 */
using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>Draws a sprite at its object's transform in the world.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>
    /// Both are rewritten by SpriteSystem.Draw each time it collects this renderer, just before
    /// sorting, so values set elsewhere don't last.
    /// </summary>
    internal float SortKeyZ;
    internal int SortSequence;
    private SpriteSystem? system;

    protected override void OnEnabled()
    {
        system = Runtime.GetSystem<SpriteSystem>();
        system.Register(this);
    }

    protected override void OnDisabled() => system?.Unregister(this);
    /// <summary>
    /// Repeating the removal after a disable is harmless: removing an absent list entry does
    /// nothing.
    /// </summary>
    protected override void OnDestroyed() => system?.Unregister(this);

    internal void Emit(DrawList list, Camera2D cam)
    {
        // Draw skips renderers with a null sprite, so any other caller must check first.
        var s = Sprite!;
        var pos = Transform.Position;
        // Canvas pixels per texture pixel: a 200-per-unit sprite under a 100-per-unit camera draws
        // at half size.
        var scale = Transform.LossyScale * (cam.PixelsPerUnit / s.PixelsPerUnit);
        list.Add(new DrawItem
        {
            Texture = s.Texture,
            Source = s.Rect,
            Position = cam.WorldToCanvas(new Vector2(pos.X, pos.Y)),
            Origin = new Vector2(s.Pivot.X * s.Rect.W, s.Pivot.Y * s.Rect.H),
            Scale = scale,
            Rotation = -Transform.Angle * (MathF.PI / 180f),
            Color = Color,
            FlipX = FlipX,
        });
    }
}
