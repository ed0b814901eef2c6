using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>A horizontal value picker: press or drag along its rect; shows a fill and a handle.</summary>
public sealed class Slider : Widget
{
    private float min;
    private float max = 1f;
    private float value;

    /// <summary>Filled from the left by the normalized value.</summary>
    public Image? Fill { get; set; }
    /// <summary>Moved along the slider: its anchors' x follows the normalized value.</summary>
    public Widget? Handle { get; set; }
    public bool Interactable { get; set; } = true;
    public bool WholeNumbers { get; set; }

    /// <summary>How far one press of the navigation's decrease or increase action moves the value.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float MinValue { get => min; set { min = value; if (max < min) max = min; SetValue(this.value, notify: true); } }
    public float MaxValue { get => max; set { max = value; if (min > max) min = max; SetValue(this.value, notify: true); } }

    public float Value { get => value; set => SetValue(value, notify: true); }

    /// <summary>Value mapped to 0..1 between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0f;
        set => Value = min + (max - min) * Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    private void SetValue(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        v = Math.Clamp(v, min, max);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify && ValueChanged is { } h)
        {
            try { h(v); } catch (Exception e) { if (CreatedCalled) Runtime.ReportException(this, e); else throw; }
        }
    }

    protected override void OnCreated() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (Fill != null) { Fill.FillMethod = FillMethod.Horizontal; Fill.FillAmount = n; }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }

    /// <summary>Moves the value by whole key steps (negative: down), as the keys and gamepad do while it has the focus.</summary>
    public void Step(int steps)
    {
        if (!Interactable || steps == 0) return;
        Value = value + steps * KeyStep;
    }

    internal override bool CanTakeFocus => Interactable;
    internal override void FocusAdjust(int steps) => Step(steps);
    internal override bool WantsPointer(Vector2 p) => Interactable;
    internal override bool PassesDragToScroll => false;
    internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    internal override void PointerDrag(Vector2 p, Vector2 delta) => SetFromPointer(p);

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable) return;
        var r = Rect;
        if (r.W <= 0) return;
        NormalizedValue = Math.Clamp((p.X - r.X) / r.W, 0f, 1f);
    }
}
