using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>Orthographic camera over the 1080×1920 portrait canvas; world y points up.</summary>
public sealed class Camera2D : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 4.8f;
    public Color Background { get; set; } = Color.Black;

    public float PixelsPerUnit => CanvasHeight / 2f / OrthographicSize;

    protected override void OnCreated() { Runtime.MainCamera ??= this; }
    protected override void OnDestroyed() { if (Runtime.MainCamera == this) Runtime.MainCamera = null; }

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(CanvasWidth / 2 + (world.X - c.X) * ppu, CanvasHeight / 2 - (world.Y - c.Y) * ppu);
    }

    /// <summary>A canvas point (pixels, y down) to the world; z is the camera's own.</summary>
    public Vector3 ScreenToWorld(Vector2 canvas)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (canvas.X - CanvasWidth / 2) / ppu, c.Y - (canvas.Y - CanvasHeight / 2) / ppu, c.Z);
    }
}
