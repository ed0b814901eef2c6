using System.Numerics;

namespace KnockoutColumn.Engine;

/// <summary>Orthographic camera over the <see cref="ReferenceCanvas"/>; world y points up.</summary>
public sealed class Camera2D : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 4.8f;
    public Color Background { get; set; } = Color.Black;

    public float PixelsPerUnit => ReferenceCanvas.Height / 2f / OrthographicSize;

    protected override void OnCreated() { Runtime.MainCamera ??= this; }
    protected override void OnDestroyed() { if (Runtime.MainCamera == this) Runtime.MainCamera = null; }

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(ReferenceCanvas.Width / 2 + (world.X - c.X) * ppu, ReferenceCanvas.Height / 2 - (world.Y - c.Y) * ppu);
    }

    /// <summary>A canvas point (pixels, y down) to the world; z is the camera's own.</summary>
    public Vector3 ScreenToWorld(Vector2 canvas)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (canvas.X - ReferenceCanvas.Width / 2) / ppu, c.Y - (canvas.Y - ReferenceCanvas.Height / 2) / ppu, c.Z);
    }
}
