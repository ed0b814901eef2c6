using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

// Key and gamepad focus: which button the press action acts on, moved among the buttons the pointer
// could press right now, in reading order.
public sealed partial class UiSystem
{
    private readonly List<Widget> focusables = new();
    // Keys that went down while a text field had the typing: their release belongs to the typing.
    private readonly List<Key> keysOfTyping = new();

    /// <summary>The actions that move and press the focus; without them keys and gamepads leave the interface alone.</summary>
    public UiNavigation? Navigation { get; set; }

    /// <summary>The widget the press (and a slider's adjust) action acts on. None until the player navigates, and none again after any pointer press.</summary>
    public Widget? FocusedWidget { get; private set; }

    /// <summary>The frame drawn around the focused widget.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.84f, 0.2f, 1f);
    public float FocusThickness { get; set; } = 8f;
    public float FocusGap { get; set; } = 6f;

    /// <summary>Gives the focus to a widget the player could reach now (null clears it); false, and nothing changes, when it cannot take it.</summary>
    public bool SetFocus(Widget? widget)
    {
        if (widget != null && !IsFocusable(widget)) return false;
        FocusedWidget = widget;
        return true;
    }

    /// <summary>
    /// The widgets the focus can reach now, in reading order: top to bottom, then left to right. A widget
    /// is reachable when it is active, takes focus (an interactable button or slider) and a pointer at its centre
    /// would press it — so whatever covers it (a panel on top, a canvas that blocks input) keeps the focus away.
    /// </summary>
    public IReadOnlyList<Widget> FocusableWidgets()
    {
        SortCanvases();
        focusables.Clear();
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) CollectFocusables(canvases[i].Object, isRoot: true);
        for (var i = focusables.Count - 1; i >= 0; i--)
            if (!IsFocusable(focusables[i])) focusables.RemoveAt(i);
        // Insertion sort: stable, so widgets on one line keep their order in the hierarchy.
        for (var i = 1; i < focusables.Count; i++)
        {
            var w = focusables[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(focusables[j], w)) { focusables[j + 1] = focusables[j]; j--; }
            focusables[j + 1] = w;
        }
        return focusables;
    }

    /// <summary>Moves the focus by whole steps through <see cref="FocusableWidgets"/>, wrapping; from nothing, +1 is the first and -1 the last.</summary>
    public void MoveFocus(int steps)
    {
        var list = FocusableWidgets();
        if (list.Count == 0) { FocusedWidget = null; return; }
        var at = FocusedWidget == null ? -1 : IndexOf(list, FocusedWidget);
        int next;
        if (at < 0) next = steps > 0 ? steps - 1 : list.Count + steps;
        else next = at + steps;
        next %= list.Count;
        if (next < 0) next += list.Count;
        FocusedWidget = list[next];
    }

    private void Navigate(InputState input)
    {
        if (input.PointerPresses.Count > 0 || input.PointerReleases.Count > 0) FocusedWidget = null;
        if (FocusedWidget != null && !IsFocusable(FocusedWidget)) FocusedWidget = null;

        var typing = FocusedField != null;
        input.SetTyping(typing);
        // Indexed loops: the frame must not allocate an enumerator.
        var pressed = input.KeysPressed;
        if (typing)
        {
            for (var i = 0; i < pressed.Count; i++)
                if (!keysOfTyping.Contains(pressed[i])) keysOfTyping.Add(pressed[i]);
        }
        var released = input.KeysReleased;
        if (keysOfTyping.Count > 0)
        {
            for (var i = 0; i < released.Count; i++)
                if (keysOfTyping.Remove(released[i])) typing = true;
        }

        var nav = Navigation;
        if (nav == null || typing) return;
        var steps = input.CountReleases(nav.Next) - input.CountReleases(nav.Previous);
        if (steps != 0) MoveFocus(steps);
        if (FocusedWidget is { } adjusted && (nav.Decrease != null || nav.Increase != null))
        {
            var by = (nav.Increase != null ? input.CountReleases(nav.Increase) : 0) - (nav.Decrease != null ? input.CountReleases(nav.Decrease) : 0);
            if (by != 0)
            {
                try { adjusted.FocusAdjust(by); } catch (Exception e) { Runtime.ReportException(adjusted, e); }
            }
        }
        if (!input.WasReleased(nav.Press)) return;
        // A press with nothing focused shows where the focus starts instead of pressing something unseen.
        if (FocusedWidget is not { } w) { MoveFocus(1); return; }
        try { w.FocusPress(); } catch (Exception e) { Runtime.ReportException(w, e); }
    }

    private bool IsFocusable(Widget w)
    {
        if (w.Object.IsDestroyed || !w.IsActiveAndEnabled || !w.CanTakeFocus || w.LayoutAlphaValue <= 0) return false;
        var r = w.LayoutRectValue;
        if (r.W <= 0 || r.H <= 0) return false;
        if (!PressesAt(w, r.Center)) return false;
        // Partly under something that takes the pointer (a banner, another panel) is as good as hidden:
        // the player cannot tell what the frame would press. Corners clipped away by a scroll view do not count.
        var inset = MathF.Min(4f, MathF.Min(r.W, r.H) / 4f);
        return CornerPresses(w, new Vector2(r.X + inset, r.Y + inset)) && CornerPresses(w, new Vector2(r.Right - inset, r.Y + inset))
            && CornerPresses(w, new Vector2(r.X + inset, r.Bottom - inset)) && CornerPresses(w, new Vector2(r.Right - inset, r.Bottom - inset));
    }

    private bool CornerPresses(Widget w, Vector2 p) => (w.LayoutClip is { } clip && !clip.Contains(p)) || PressesAt(w, p);

    private bool PressesAt(Widget w, Vector2 p)
    {
        var hit = RaycastCore(p, out _);
        return hit != null && FindHandler(hit, p) == w;
    }

    /// <summary>
    /// The widgets of the active canvases in the order the last pass drew them (later ones on top), with the
    /// rects and alphas of the last layout. Inactive objects are left out.
    /// </summary>
    internal List<Widget> WidgetsInDrawOrder()
    {
        SortCanvases();
        var list = new List<Widget>();
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && canvases[i].Alpha > 0) CollectDrawn(canvases[i].Object, isRoot: true, list);
        return list;
    }

    private static void CollectDrawn(SceneObject o, bool isRoot, List<Widget> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isRoot && o.GetComponent<Canvas>() != null) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.IsActiveAndEnabled) list.Add(w);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectDrawn(children[i].Object, isRoot: false, list);
    }

    private void CollectFocusables(SceneObject o, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isRoot && o.GetComponent<Canvas>() != null) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.CanTakeFocus) focusables.Add(w);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectFocusables(children[i].Object, isRoot: false);
    }

    private static bool ReadsAfter(Widget a, Widget b)
    {
        var ca = a.LayoutRectValue.Center;
        var cb = b.LayoutRectValue.Center;
        return ca.Y != cb.Y ? ca.Y > cb.Y : ca.X > cb.X;
    }

    private static int IndexOf(IReadOnlyList<Widget> list, Widget w)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == w) return i;
        return -1;
    }

    private void DrawFocus(DrawList list, Widget w)
    {
        var color = FocusColor.WithAlpha(FocusColor.A * w.LayoutAlphaValue);
        if (color.A <= 0) return;
        if (w.LayoutClip is { } clip) list.CurrentClip = list.PushClip(clip);
        var r = w.LayoutRectValue;
        var g = FocusGap;
        var t = FocusThickness;
        var outer = new RectF(r.X - g - t, r.Y - g - t, r.W + 2 * (g + t), r.H + 2 * (g + t));
        var tex = Runtime.GetSystem<SpriteSystem>().WhiteTexture;
        var src = new RectI(0, 0, tex.Width, tex.Height);
        list.AddRect(tex, src, new RectF(outer.X, outer.Y, outer.W, t), color);
        list.AddRect(tex, src, new RectF(outer.X, outer.Bottom - t, outer.W, t), color);
        list.AddRect(tex, src, new RectF(outer.X, outer.Y + t, t, outer.H - 2 * t), color);
        list.AddRect(tex, src, new RectF(outer.Right - t, outer.Y + t, t, outer.H - 2 * t), color);
    }
}
