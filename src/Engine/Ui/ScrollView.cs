using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// Moves its <see cref="Content"/> inside a clipping viewport by drag, wheel and inertia, clamped to the
/// content's edges. Content should be a child of the viewport anchored at its top-left.
/// </summary>
public sealed class ScrollView : Widget
{
    private Vector2 velocity;

    /// <summary>The clipping rect; this widget itself when unset.</summary>
    public Widget? Viewport
    {
        get => viewport;
        set { viewport = value; if (value != null) value.ClipChildren = true; }
    }
    private Widget? viewport;
    public Widget? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>
    /// Content pixels per second. Positive y moves the content up (towards the end of a vertical list),
    /// positive x moves it right (towards the start of a horizontal one).
    /// </summary>
    public Vector2 Velocity { get => velocity; set => velocity = new Vector2(float.IsFinite(value.X) ? value.X : 0, float.IsFinite(value.Y) ? value.Y : 0); }

    /// <summary>1 = top shown, 0 = bottom. Clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var view, out var content, out _)) return 1f;
            var range = content.H - view.H;
            if (range <= 0.001f) return 1f;
            return Math.Clamp(1f - (view.Y - content.Y) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var view, out var content, out var scale)) return;
            var range = Math.Max(0, content.H - view.H);
            var n = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            var targetY = view.Y - (1f - n) * range;
            MoveContent(new Vector2(0, targetY - content.Y), view, content, scale);
        }
    }

    /// <summary>0 = left edge shown, 1 = right edge. Clamped to 0..1.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Measure(out var view, out var content, out _)) return 0f;
            var range = content.W - view.W;
            if (range <= 0.001f) return 0f;
            return Math.Clamp((view.X - content.X) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var view, out var content, out var scale)) return;
            var range = Math.Max(0, content.W - view.W);
            var n = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            var targetX = view.X - n * range;
            MoveContent(new Vector2(targetX - content.X, 0), view, content, scale);
        }
    }

    /// <summary>Stops coasting.</summary>
    public void StopMotion() => velocity = Vector2.Zero;

    protected override void OnCreated() => ApplyClip();

    protected override void OnEnabled()
    {
        ApplyClip();
        Runtime.GetSystem<UiSystem>().Register(this);
    }

    protected override void OnDisabled() => Object.Runtime.FindSystem<UiSystem>()?.Unregister(this);

    private void ApplyClip() { if (viewport != null) viewport.ClipChildren = true; else ClipChildren = true; }

    internal override bool WantsPointer(Vector2 p) => Interactable;

    internal void BeginDrag() => velocity = Vector2.Zero;

    internal void EndDrag() { if (!Inertia) velocity = Vector2.Zero; }

    /// <summary>Follows a pointer movement in canvas pixels.</summary>
    internal void DragBy(Vector2 delta)
    {
        if (!Measure(out var view, out var content, out var scale)) return;
        var d = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        var moved = MoveContent(d, view, content, scale);
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            // Canvas y down to velocity y up; smooth like a finger flick.
            var v = new Vector2(moved.X / dt, -moved.Y / dt) / new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
            velocity = Vector2.Lerp(velocity, v, 0.5f);
        }
    }

    internal void ScrollByWheel(float notches)
    {
        if (!Measure(out var view, out var content, out var scale)) return;
        velocity = Vector2.Zero;
        // Away from the user scrolls up: content moves down.
        var px = notches * WheelStep;
        MoveContent(Vertical ? new Vector2(0, px * scale.Y) : new Vector2(px * scale.X, 0), view, content, scale);
    }

    internal void Tick(float dt, bool dragging)
    {
        if (!Measure(out var view, out var content, out var scale)) return;
        if (!dragging && velocity != Vector2.Zero && dt > 0)
        {
            var d = new Vector2(Horizontal ? velocity.X * dt * scale.X : 0, Vertical ? -velocity.Y * dt * scale.Y : 0);
            var moved = MoveContent(d, view, content, scale);
            if (Horizontal && MathF.Abs(moved.X - d.X) > 0.001f) velocity.X = 0;
            if (Vertical && MathF.Abs(moved.Y - d.Y) > 0.001f) velocity.Y = 0;
            if (!Horizontal) velocity.X = 0;
            if (!Vertical) velocity.Y = 0;
            if (Inertia)
            {
                var k = MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                velocity *= k;
                if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
            }
            else velocity = Vector2.Zero;
        }
        else
        {
            // Keep inside the edges when the content or the viewport changed size.
            MoveContent(Vector2.Zero, view, content, scale);
        }
    }

    /// <summary>Viewport and content rects in canvas pixels and the content's parent scale.</summary>
    private bool Measure(out RectF view, out RectF content, out Vector2 scale)
    {
        view = default; content = default; scale = Vector2.One;
        var c = Content;
        if (c == null || c.Object.IsDestroyed) return false;
        view = (Viewport ?? this).Rect;
        content = c.Rect;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (LayoutOwnerOf(t.Object) is { } w) { scale = w.CanvasScale; break; }
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return true;
    }

    /// <summary>Moves the content by canvas pixels, clamped to its edges; returns the movement made.</summary>
    private Vector2 MoveContent(Vector2 canvasDelta, RectF view, RectF content, Vector2 scale)
    {
        var x = content.X + canvasDelta.X;
        var y = content.Y + canvasDelta.Y;
        // Content smaller than the view sits at the top-left.
        var minX = view.X - Math.Max(0, content.W - view.W);
        var minY = view.Y - Math.Max(0, content.H - view.H);
        x = Horizontal ? Math.Clamp(x, minX, view.X) : content.X;
        y = Vertical ? Math.Clamp(y, minY, view.Y) : content.Y;
        if (!Horizontal && !Vertical) return Vector2.Zero;
        var moved = new Vector2(x - content.X, y - content.Y);
        if (moved == Vector2.Zero) return moved;
        var c = Content!;
        c.AnchoredPosition += new Vector2(scale.X == 0 ? 0 : moved.X / scale.X, scale.Y == 0 ? 0 : moved.Y / scale.Y);
        return moved;
    }
}
