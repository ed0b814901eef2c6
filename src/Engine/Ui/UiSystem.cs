/*
 * Runs the interface for each frame from one list of canvases kept sorted by sort order. Each pass
 * sorts that list, then walks every active canvas from its object down, storing rect, scale, alpha
 * and clip in the widgets; drawing is the same walk with a draw list passed in. Hit testing reads
 * those stored values, so a layout pass must come before it, which is why input handling starts
 * with one. A pointer gesture goes through press, move and release, sharing a few fields that say
 * whether a widget holds the press or a scroll view is being dragged.
 */
using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// Lays out, routes the pointer, wheel and typing to, and draws every active canvas. Canvases register
/// themselves; get it with <c>rt.GetSystem&lt;UiSystem&gt;()</c>.
/// </summary>
public sealed partial class UiSystem : RuntimeSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<ScrollView> scrollViews = new();
    /// <summary>
    /// Next registration number, which breaks ties between canvases of equal sort order. It only
    /// grows, so a canvas that unregisters and registers again goes on top of its equals.
    /// </summary>
    private int sequence;

    // The pointer gesture in progress.
    private bool pointerActive;
    /// <summary>
    /// The widget holding the press. It is emptied when a scroll view takes the gesture over, so
    /// this and the dragged scroll view are not both in charge of a move.
    /// </summary>
    private Widget? pressed;
    /// <summary>
    /// The scroll view that may take this gesture once the pointer has travelled past the
    /// threshold; until then it only waits.
    /// </summary>
    private ScrollView? scrollCandidate;
    private ScrollView? dragging;
    /// <summary>
    /// Where the gesture began. The drag threshold is measured from here, not from the previous
    /// move, so slow movement adds up to a drag too.
    /// </summary>
    private Vector2 pressStart;
    private Vector2 lastPointer;

    /// <summary>Pixels the pointer must travel before a press inside a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 16f;

    /// <summary>The text field that receives typing, if any.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>Raised after any button's own click handlers; the interface sound hooks in here.</summary>
    public event Action<Button>? ButtonClicked;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.Sequence = sequence++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(ScrollView s) { if (!scrollViews.Contains(s)) scrollViews.Add(s); }
    internal void Unregister(ScrollView s) => scrollViews.Remove(s);
    /// <summary>
    /// A handler that throws is reported against the button and goes no further, so the rest of the
    /// frame's input still runs.
    /// </summary>
    internal void RaiseButtonClicked(Button b)
    {
        var h = ButtonClicked;
        if (h == null) return;
        try { h(b); } catch (Exception e) { Runtime.ReportException(b, e); }
    }

    /// <summary>Gives typing to <paramref name="field"/> (null clears the focus).</summary>
    public void Focus(TextField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        // Set before either field is told, so code run by those calls already sees the new focus,
        // and asking again for the same field returns at once.
        FocusedField = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>True when a widget, or a canvas that blocks input, takes the point.</summary>
    public bool IsPointerOverUi(Vector2 canvasPoint) => RaycastCore(canvasPoint, out var blocked) != null || blocked;

    /// <summary>The widget a pointer press at the point would go to (what lies on top there), or null.</summary>
    public Widget? PressTargetAt(Vector2 canvasPoint) => RaycastCore(canvasPoint, out _) is { } hit ? FindHandler(hit, canvasPoint) : null;

    /// <summary>Recomputes every widget's rect now (the frame does this itself before input and drawing).</summary>
    public void LayoutNow()
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // With no draw list the walk only stores layout. Each canvas starts from the full
            // reference rect at scale one, wherever its object sits in the hierarchy.
            Walk(c.Object, ReferenceCanvas.Rect, Vector2.One, c.Alpha, null, null);
        }
    }

    internal void CancelPress(Widget w)
    {
        if (pressed != w) return;
        // Cleared before the callback, so a cancel that leads back here finds nothing left to
        // cancel.
        pressed = null;
        w.PointerCancel();
    }

    /// <summary>
    /// Layout comes first because all hit tests below read the stored rects. Then gestures, wheel,
    /// focus navigation and typing follow in that order.
    /// </summary>
    public override void AfterInput()
    {
        if (canvases.Count == 0 && !pointerActive && FocusedField == null) return;
        LayoutNow();
        var input = Runtime.Input;

        // A widget switched off since the press gets a cancel instead of a release, so it cannot
        // click while hidden.
        if (pressed != null && !pressed.IsActiveAndEnabled) CancelPress(pressed);
        if (dragging != null && !dragging.IsActiveAndEnabled) dragging = null;

        var presses = input.PointerPresses;
        var releases = input.PointerReleases;
        var ri = 0;
        // A gesture still open from an earlier frame owns the first release. With releases r0 and
        // r1 and one press p0, r0 ends the old gesture and p0 is then paired with r1.
        if (pointerActive && releases.Count > 0) { Release(0, releases[0]); ri = 1; }

        for (var pi = 0; pi < presses.Count; pi++)
        {
            // A new press while a gesture is open ends the old one at its last known point. Index
            // -1 marks that no real release belongs to it, so none is consumed.
            if (pointerActive) Release(-1, lastPointer);
            Press(presses[pi]);
            if (ri < releases.Count)
            {
                // A press and its release in the same frame: let the pointer travel first.
                Move(releases[ri]);
                Release(ri, releases[ri]);
                ri++;
            }
        }
        // Releases with no press seen (synthetic taps): a press and release on the spot.
        for (; ri < releases.Count; ri++)
        {
            Press(releases[ri]);
            Release(ri, releases[ri]);
        }

        if (pointerActive && input.PointerPosition is { } pos) Move(pos);

        if (input.Wheel != 0 && input.PointerPosition is { } wp)
        {
            var hit = RaycastCore(wp, out _);
            if (hit != null && FindScroll(hit) is { } sv) sv.ScrollByWheel(input.Wheel);
        }

        Navigate(input);

        // Read after navigation, so a focus change made there already decides who gets this
        // frame's typing.
        var f = FocusedField;
        if (f != null)
        {
            if (!f.IsActiveAndEnabled || !f.Interactable) Focus(null);
            else f.ApplyTyping(input.TextTyped, input.GetKeyDown(Key.Backspace), input.GetKeyDown(Key.Enter), Pasted(input.Pastes));
        }
    }

    // The clipboard's text once per paste this frame; a clipboard that cannot be read pastes nothing.
    private string Pasted(int pastes)
    {
        if (pastes <= 0 || Runtime.Platform.Clipboard is not { } clipboard) return "";
        string? text;
        try { text = clipboard.GetText(); }
        catch (Exception e)
        {
            Runtime.ReportError("The clipboard could not be read: " + e.Message);
            return "";
        }
        if (string.IsNullOrEmpty(text)) return "";
        // Two pastes of "ab" in one frame give "abab".
        return pastes == 1 ? text : string.Concat(Enumerable.Repeat(text, pastes));
    }

    private void Press(Vector2 p)
    {
        var hit = RaycastCore(p, out _);
        var handler = hit == null ? null : FindHandler(hit, p);
        // A press anywhere but on the focused field takes typing away from it, including a press
        // on empty space.
        if (FocusedField != null && handler != FocusedField) Focus(null);
        pointerActive = true;
        pressStart = p;
        lastPointer = p;
        dragging = null;
        scrollCandidate = hit == null ? null : FindScroll(hit);
        pressed = handler;
        // A scroll view that handles the press itself gets no pointer-down; it only becomes the
        // candidate and waits for the threshold.
        if (handler is ScrollView sv) { scrollCandidate = sv; pressed = null; }
        if (pressed != null)
        {
            try { pressed.PointerDown(p); } catch (Exception e) { Runtime.ReportException(pressed, e); }
        }
        // Touching a scroll view that is still gliding halts it, even if the press turns out to be
        // a click on a button inside.
        scrollCandidate?.StopMotion();
    }

    private void Move(Vector2 pos)
    {
        if (pos == lastPointer) return;
        var delta = pos - lastPointer;
        lastPointer = pos;
        if (dragging != null) { dragging.DragBy(delta); return; }
        // A widget that keeps its drags gets every move and ends the method here, so the scroll
        // view around it cannot start dragging.
        if (pressed != null && !pressed.PassesDragToScroll)
        {
            try { pressed.PointerDrag(pos, delta); } catch (Exception e) { Runtime.ReportException(pressed, e); }
            return;
        }
        // The distance must exceed the threshold: at the default 16, a travel of exactly 16 pixels
        // is still a press and 17 is a drag.
        if (scrollCandidate != null && scrollCandidate.IsActiveAndEnabled && Vector2.Distance(pos, pressStart) > DragThreshold)
        {
            // The press is cancelled before the drag begins, so letting go later does not click
            // the button the drag started on.
            if (pressed != null) CancelPress(pressed);
            dragging = scrollCandidate;
            dragging.BeginDrag();
            // The first step covers the whole way from the press point, so the pixels spent
            // reaching the threshold are not lost and the content stays under the pointer.
            dragging.DragBy(pos - pressStart);
        }
    }

    private void Release(int index, Vector2 p)
    {
        var input = Runtime.Input;
        // The hit is taken before any callback runs, so a click that closes a panel does not
        // change what this release is judged against.
        var hit = RaycastCore(p, out var blocked);
        var consume = blocked;
        if (dragging != null)
        {
            dragging.EndDrag();
            dragging = null;
            consume = true;
        }
        else if (pressed != null)
        {
            var w = pressed;
            // Cleared first, so a click handler that disables its own widget does not also bring
            // it a cancel.
            pressed = null;
            var now = hit == null ? null : FindHandler(hit, p);
            try { w.PointerUp(p, now == w); } catch (Exception e) { Runtime.ReportException(w, e); }
            consume = true;
        }
        else if (hit != null && FindHandler(hit, p) != null) consume = true;
        pointerActive = false;
        scrollCandidate = null;
        // Consuming marks the release as used by the interface: after a drag, a held press, a
        // widget that wants the point, or a blocking canvas.
        if (consume && index >= 0) input.ConsumeRelease(index);
    }

    public override void Animate(float deltaTime)
    {
        if (scrollViews.Count == 0) return;
        // Unscaled time keeps scroll views moving when game time is slowed or stopped; the scaled
        // parameter is left unused.
        var dt = Runtime.Time.UnscaledDeltaTime;
        for (var i = 0; i < scrollViews.Count; i++)
        {
            var s = scrollViews[i];
            if (s.IsActiveAndEnabled) s.Tick(dt, s == dragging);
        }
    }

    public override void Draw(DrawList list)
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.Alpha <= 0) continue;
            var prevClip = list.CurrentClip;
            Walk(c.Object, ReferenceCanvas.Rect, Vector2.One, c.Alpha, null, list);
            if (FocusedWidget is { } fw && fw.IsActiveAndEnabled && fw.Canvas == c) DrawFocus(list, fw);
            list.CurrentClip = prevClip;
        }
    }

    /// <summary>Draws one canvas of this runtime over whatever the list holds (a layer over another world's picture).</summary>
    public void DrawCanvas(DrawList list, Canvas canvas)
    {
        if (!canvas.IsActiveAndEnabled || canvas.Alpha <= 0) return;
        var prevClip = list.CurrentClip;
        Walk(canvas.Object, ReferenceCanvas.Rect, Vector2.One, canvas.Alpha, null, list);
        if (FocusedWidget is { } fw && fw.IsActiveAndEnabled && fw.Canvas == canvas) DrawFocus(list, fw);
        list.CurrentClip = prevClip;
    }

    public override void SceneSwapped()
    {
        canvases.RemoveAll(c => c.Object.IsDestroyed);
        scrollViews.RemoveAll(s => s.Object.IsDestroyed);
        if (pressed != null && pressed.Object.IsDestroyed) pressed = null;
        // Assigned directly rather than through the focus method, so nothing is called on a
        // destroyed field.
        if (FocusedField != null && FocusedField.Object.IsDestroyed) FocusedField = null;
        if (dragging != null && dragging.Object.IsDestroyed) dragging = null;
        if (FocusedWidget != null && FocusedWidget.Object.IsDestroyed) FocusedWidget = null;
        keysOfTyping.Clear();
        pointerActive = false;
    }

    // ---- layout, drawing and hit testing ----

    private void Walk(SceneObject o, RectF parentRect, Vector2 parentScale, float parentAlpha, RectF? clip, DrawList? list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = parentRect;
        var scale = parentScale;
        var alpha = parentAlpha;
        var owner = Widget.LayoutOwnerOf(o);
        if (owner != null)
        {
            rect = owner.Place(parentRect, parentScale, out scale);
            alpha *= owner.Alpha;
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w) continue;
            w.LayoutRectValue = rect;
            w.LayoutScaleValue = scale;
            w.LayoutAlphaValue = alpha;
            w.LayoutClip = clip;
            if (list != null && alpha > 0 && w.IsActiveAndEnabled && w.CreatedCalled)
            {
                try { w.CallDraw(list); } catch (Exception e) { Runtime.ReportException(w, e); }
            }
        }
        var children = o.Transform.Children;
        if (children.Count == 0) return;
        var childClip = clip;
        var prevListClip = list?.CurrentClip ?? -1;
        if (owner != null && owner.ClipChildren)
        {
            // Nested clips narrow each other: a child is hit only where all clipping rects above
            // it overlap.
            childClip = clip is { } c ? RectF.Intersect(c, rect) : rect;
            if (list != null) list.CurrentClip = list.PushClip(rect);
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // A nested canvas is skipped because it is registered and walked on its own; going
            // into it here would lay it out and draw it twice.
            if (child.GetComponent<Canvas>() != null) continue;
            Walk(child, rect, scale, alpha, childClip, list);
        }
        // Puts the clip back so that siblings drawn after this object are not cut by its rect.
        if (list != null) list.CurrentClip = prevListClip;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, no allocation, nearly sorted every frame.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            // Only strictly greater neighbours move, so equals keep their order.
            while (j >= 0 && Compare(canvases[j], c) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var o = a.SortOrder.CompareTo(b.SortOrder);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>
    /// Goes through canvases from the top down. Blocked is true only when nothing was hit and a
    /// blocking canvas ended the search; a hit leaves it false.
    /// </summary>
    private Widget? RaycastCore(Vector2 p, out bool blocked)
    {
        blocked = false;
        SortCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastObject(c.Object, p);
            if (hit != null) return hit;
            if (c.BlocksInput) { blocked = true; return null; }
        }
        return null;
    }

    /// <summary>
    /// Reverse of the drawing order: last child first, then the object's own widgets from last to
    /// first, so whatever was drawn on top is found first.
    /// </summary>
    private static Widget? RaycastObject(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var owner = Widget.LayoutOwnerOf(o);
        if (owner != null && owner.LayoutClip is { } clip && !clip.Contains(p)) return null;
        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Object;
            if (child.GetComponent<Canvas>() != null) continue;
            // Outside a clipping rect no child can be hit, but the object's own widgets are still
            // tested below.
            if (owner != null && owner.ClipChildren && !owner.LayoutRectValue.Contains(p)) break;
            var hit = RaycastObject(child, p);
            if (hit != null) return hit;
        }
        var comps = o.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Widget w && w.RaycastTarget && w.IsActiveAndEnabled && w.LayoutRectValue.Contains(p)) return w;
        return null;
    }

    /// <summary>
    /// Climbs from the hit widget to the first one that wants the point. A label on a button is hit
    /// first, declines, and the button above it gets the press. The canvas object is the last one
    /// asked.
    /// </summary>
    private static Widget? FindHandler(Widget hit, Vector2 p)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Widget w && w.IsActiveAndEnabled && w.WantsPointer(p)) return w;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static ScrollView? FindScroll(Widget hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ScrollView s && s.IsActiveAndEnabled && s.Interactable) return s;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
