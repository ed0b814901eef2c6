using System.Numerics;

namespace KnockoutColumn.Engine.Ui;

/// <summary>Clicked when pressed and released inside itself while interactable.</summary>
public sealed class Button : Widget
{
    private readonly List<Action> handlers = new();
    private bool interactable = true;
    private bool held;

    /// <summary>The face that shows the pressed and disabled looks; defaults to the Image on this object.</summary>
    public Image? TargetImage { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && held) FindSystem()?.CancelPress(this);
            RefreshLook();
        }
    }

    /// <summary>True while the pointer holds this button down.</summary>
    public bool IsPressed => held;

    public event Action Clicked
    {
        add { if (value != null) handlers.Add(value); }
        remove { handlers.Remove(value); }
    }

    /// <summary>Binds a click handler; returns the button for chaining.</summary>
    public Button OnClick(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        handlers.Add(action);
        return this;
    }

    /// <summary>Clicks it as the pointer would; false (and nothing happens) when it is not interactable or not active.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        RaiseClicked();
        return true;
    }

    protected override void OnCreated() { TargetImage ??= GetComponent<Image>(); RefreshLook(); }
    protected override void OnEnabled() => RefreshLook();

    protected override void OnDisabled()
    {
        if (held) FindSystem()?.CancelPress(this);
        held = false;
        RefreshLook();
    }

    internal override bool WantsPointer(Vector2 p) => interactable;

    internal override void PointerDown(Vector2 p) { held = true; RefreshLook(); }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        held = false;
        RefreshLook();
        if (inside && interactable && IsActiveAndEnabled) RaiseClicked();
    }

    internal override void PointerCancel() { held = false; RefreshLook(); }

    internal override bool CanTakeFocus => interactable;
    internal override void FocusPress() => Click();

    private void RaiseClicked()
    {
        // A handler may unbind or bind others; the click goes to the ones bound when it happened.
        var count = handlers.Count;
        if (count > 0)
        {
            var snapshot = count == 1 ? null : handlers.ToArray();
            for (var i = 0; i < count; i++)
            {
                var h = snapshot == null ? handlers[0] : snapshot[i];
                try { h(); } catch (Exception e) { Runtime.ReportException(this, e); }
            }
        }
        FindSystem()?.RaiseButtonClicked(this);
    }

    private UiSystem? FindSystem() => Object.Runtime.FindSystem<UiSystem>();

    private void RefreshLook()
    {
        var img = TargetImage;
        if (img == null) return;
        if (!interactable)
        {
            img.OverrideSprite = DisabledSprite;
            img.Tint = DisabledColor;
        }
        else if (held)
        {
            img.OverrideSprite = PressedSprite;
            img.Tint = PressedColor;
        }
        else
        {
            img.OverrideSprite = null;
            img.Tint = Color.White;
        }
    }
}
