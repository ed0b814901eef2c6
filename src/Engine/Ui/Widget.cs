using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// A rectangle on a canvas, laid out against its parent widget (or the canvas) in reference pixels, y down.
/// Anchors, pivot and positions are fractions / pixels from the top-left. All widgets on one object share
/// the layout of the first one (like one rect per object), so an Image and a Button on the same object line up.
/// </summary>
public class Widget : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100, 100);
    private float alpha = 1f;
    private bool clipChildren;

    // Filled by the interface pass each frame: final rect, accumulated scale, inherited alpha, clip.
    internal RectF LayoutRectValue;
    internal Vector2 LayoutScaleValue = Vector2.One;
    internal float LayoutAlphaValue = 1f;
    internal RectF? LayoutClip;

    /// <summary>The widget whose layout this object uses (the object's first widget).</summary>
    private Widget Owner => LayoutOwnerOf(Object) ?? this;

    /// <summary>Anchor corners as fractions of the parent rect, (0,0) = top-left.</summary>
    public Vector2 AnchorMin { get => Owner.anchorMin; set => Owner.anchorMin = value; }
    public Vector2 AnchorMax { get => Owner.anchorMax; set => Owner.anchorMax = value; }
    /// <summary>Fractions of the own rect, (0,0) = top-left; scale is applied around it.</summary>
    public Vector2 Pivot { get => Owner.pivot; set => Owner.pivot = value; }
    /// <summary>Pixels from the anchor reference point to the pivot, y down.</summary>
    public Vector2 AnchoredPosition { get => Owner.anchoredPosition; set => Owner.anchoredPosition = value; }
    /// <summary>Pixels; used on an axis where the two anchors coincide, ignored where they stretch.</summary>
    public Vector2 Size { get => Owner.size; set => Owner.size = value; }
    /// <summary>Multiplies the opacity of everything on this object and below it.</summary>
    public float Alpha { get => Owner.alpha; set => Owner.alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Children are drawn (and hit) only inside this rect.</summary>
    public bool ClipChildren { get => Owner.clipChildren; set => Owner.clipChildren = value; }

    /// <summary>Hit by the pointer; hits go to the topmost target and bubble up to the first widget that handles them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Anchors at one point of the parent, sized in pixels.</summary>
    public void SetLayout(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; AnchoredPosition = anchoredPosition; Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Fills the parent rect.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; AnchoredPosition = Vector2.Zero; Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The rect in canvas pixels, scale included, computed now from the hierarchy.</summary>
    public RectF Rect
    {
        get { ResolveLayout(out var r, out _); return r; }
    }

    /// <summary>Product of the local scales from the canvas down to this object (x, y).</summary>
    public Vector2 CanvasScale
    {
        get { ResolveLayout(out _, out var s); return s; }
    }

    /// <summary>This object's alpha times its ancestors'.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (LayoutOwnerOf(t.Object) is { } w) a *= w.alpha;
                if (t.Object.GetComponent<Canvas>() is { } c) { a *= c.Alpha; break; }
            }
            return a;
        }
    }

    /// <summary>The canvas this widget is drawn on, or null when it sits under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>True when the canvas point falls inside <see cref="Rect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 canvasPoint) => Rect.Contains(canvasPoint);

    /// <summary>Rect, scale and alpha from the last interface pass; what <see cref="OnDraw"/> should use.</summary>
    protected RectF LayoutRect => LayoutRectValue;
    protected Vector2 LayoutScale => LayoutScaleValue;
    protected float LayoutAlpha => LayoutAlphaValue;

    /// <summary>Draws this widget; called by the interface pass in hierarchy order.</summary>
    protected virtual void OnDraw(DrawList list) { }

    internal void CallDraw(DrawList list) => OnDraw(list);

    // ---- pointer handling, used by UiSystem ----
    internal virtual bool WantsPointer(Vector2 p) => false;
    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p, Vector2 delta) { }
    /// <summary>Release; <paramref name="inside"/> when the release hit this same widget.</summary>
    internal virtual void PointerUp(Vector2 p, bool inside) { }
    internal virtual void PointerCancel() { }
    /// <summary>True for widgets that hand a drag over to an enclosing scroll view.</summary>
    internal virtual bool PassesDragToScroll => true;

    // ---- key and gamepad focus, used by UiSystem ----
    /// <summary>True while keys and gamepads may move the focus here.</summary>
    internal virtual bool CanTakeFocus => false;
    /// <summary>The press key or button went up while this widget had the focus.</summary>
    internal virtual void FocusPress() { }
    /// <summary>The decrease (negative) or increase action while this widget has the focus.</summary>
    internal virtual void FocusAdjust(int steps) { }

    internal static Widget? LayoutOwnerOf(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Widget w && !w.IsRemoved) return w;
        return null;
    }

    /// <summary>The rect of this object's layout inside a parent rect of the given final size and scale.</summary>
    internal RectF Place(RectF parent, Vector2 parentScale, out Vector2 scale)
    {
        var o = Owner;
        var sx = parentScale.X == 0 ? 0 : 1f / parentScale.X;
        var sy = parentScale.Y == 0 ? 0 : 1f / parentScale.Y;
        var pw = parent.W * sx;
        var ph = parent.H * sy;
        var x0 = o.anchorMin.X * pw; var x1 = o.anchorMax.X * pw;
        var y0 = o.anchorMin.Y * ph; var y1 = o.anchorMax.Y * ph;
        var w = x0 == x1 ? o.size.X : x1 - x0;
        var h = y0 == y1 ? o.size.Y : y1 - y0;
        var px = x0 + (x1 - x0) * o.pivot.X + o.anchoredPosition.X;
        var py = y0 + (y1 - y0) * o.pivot.Y + o.anchoredPosition.Y;
        var ls = Transform.LocalScale;
        scale = new Vector2(parentScale.X * ls.X, parentScale.Y * ls.Y);
        var cx = parent.X + px * parentScale.X;
        var cy = parent.Y + py * parentScale.Y;
        var fw = MathF.Abs(w * scale.X);
        var fh = MathF.Abs(h * scale.Y);
        return new RectF(cx - o.pivot.X * fw, cy - o.pivot.Y * fh, fw, fh);
    }

    /// <summary><see cref="Rect"/> and <see cref="CanvasScale"/> from one walk of the hierarchy.</summary>
    internal void ResolveLayout(out RectF rect, out Vector2 scale)
    {
        // Walk up to the canvas (or the root) and lay out the chain top-down.
        rect = ReferenceCanvas.Rect;
        scale = Vector2.One;
        ResolveChain(Transform, ref rect, ref scale);
    }

    private static void ResolveChain(Transform t, ref RectF rect, ref Vector2 scale)
    {
        var isCanvasRoot = t.Object.GetComponent<Canvas>() != null;
        if (!isCanvasRoot && t.Parent != null) ResolveChain(t.Parent, ref rect, ref scale);
        if (LayoutOwnerOf(t.Object) is { } w) rect = w.Place(rect, scale, out scale);
    }
}
