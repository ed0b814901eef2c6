using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Links;

namespace KnockoutColumn.Game.Platform.Consent;

/// <summary>
/// The desktop consent dialog over every screen: the title, then the dialog's text blocks and toggles
/// in their order in a scrolling column, its buttons along the bottom, and a close button when it may
/// be dismissed (Esc too). Links in the texts open in the browser.
/// </summary>
public sealed class DesktopConsentDialogs : Component, IConsentDialogService, IBackKeyOwner
{
    public const int CanvasOrder = 960;
    public const string CLOSE_OPERATION = "ConsentDismiss";
    /// <summary>A dialog button's operation is this and its id; a toggle's is "ConsentToggle:" and its id.</summary>
    public const string ButtonOperationPrefix = "Consent:";
    private const float PANEL_W = 980, PANEL_H = 1780, COLUMN_W = 860, VIEW_H = 1300, GAP = 28;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    // Canvas y grows downwards: 0 is the top edge.
    private static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Body text on the cream panel.</summary>
    public static readonly Color Ink = new(0.16f, 0.12f, 0.26f, 1f);
    /// <summary>The text of a switch the player cannot change: lighter than the body, opaque so its links
    /// keep their own colour, and still at least 4.5:1 against the panel's darkest cream.</summary>
    public static readonly Color Muted = new(0.38f, 0.33f, 0.44f, 1f);
    /// <summary>Links: a deep blue that reads on the panel as well as the body text does.</summary>
    public static readonly Color LinkInk = new(0.05f, 0.33f, 0.7f, 1f);

    private GuiUi ui = null!;
    private bool built;
    private GameAssets assets = null!;
    private IUrlOpener? urls;
    private Canvas canvas = null!;
    private SceneObject root = null!;
    private Label title = null!;
    private ScrollView scroll = null!;
    private Widget column = null!;
    private SceneObject buttonRow = null!;
    private SceneObject closeButton = null!;
    private readonly List<(Widget Widget, Func<float> Height)> items = new();
    private readonly Dictionary<string, bool> states = new(StringComparer.Ordinal);
    private readonly PendingEvents frame = new();
    private ConsentDialog? dialog;
    private bool dismissible;

    public bool IsShowing => dialog != null;

    /// <summary>The frame whose back key closed the dialog; screens under it leave that key alone.</summary>
    public long AnsweredFrame { get; private set; } = -1;

    /// <summary>Whether the back key of this frame belongs to the dialog: while it shows, and in the frame it closed on that key.</summary>
    public bool OwnsBackKey => IsShowing || AnsweredFrame == Time.FrameCount;
    public ConsentDialog? Showing => dialog;

    public static DesktopConsentDialogs Create(Runtime runtime, GameAssets assets, IUrlOpener? urls)
    {
        DesktopConsentDialogs view = null!;
        runtime.Build(() =>
        {
            var o = runtime.CreateObject("Consent Dialog");
            o.KeepAcrossScenes();
            view = o.AddComponent<DesktopConsentDialogs>();
            view.urls = urls;
            view.assets = assets;
        });
        return view;
    }

    // Built when first shown: most starts never show a dialog, and building it would delay the first frame.
    private void EnsureBuilt()
    {
        if (built) return;
        built = true;
        Runtime.Build(() => Build(new GuiUi(Runtime, assets)));
    }

    private void Build(GuiUi builder)
    {
        ui = builder;
        canvas = GuiUi.ModalCanvas(Object, CanvasOrder);
        root = ui.Panel("Dialog", Object);
        ui.Shade(root, new Color(0, 0, 0, 0.7f));
        var panel = ui.Image("Panel", root, "panel", anchor: Center, pos: Vector2.Zero, size: new Vector2(PANEL_W, PANEL_H)).Object;
        // Narrow enough to stay clear of the close button in the corner.
        title = ui.Label("Title", panel, "", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 110), size: new Vector2(680, 120), fontSize: 80);
        closeButton = ui.Button("Close Button", panel, "button_round", anchor: new Vector2(1f, 0f), pos: new Vector2(-70, 70), size: new Vector2(100, 100),
            operation: CLOSE_OPERATION, action: Dismiss, icon: "icon_close").Object;

        var viewObj = Runtime.CreateObject("Consent Scroll", panel.Transform);
        scroll = viewObj.AddComponent<ScrollView>();
        scroll.SetLayout(new Vector2(0.5f, 0f), new Vector2(0, 200 + VIEW_H / 2), new Vector2(COLUMN_W, VIEW_H));
        scroll.Horizontal = false;
        scroll.ClipChildren = true;
        var content = Runtime.CreateObject("Column", viewObj.Transform);
        column = content.AddComponent<Widget>();
        column.RaycastTarget = false;
        column.SetLayout(Top, Vector2.Zero, new Vector2(COLUMN_W, VIEW_H), pivot: Top);
        scroll.Content = column;

        buttonRow = ui.Panel("Buttons", panel, stretch: false);
        buttonRow.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(COLUMN_W, 140));

        root.SetActive(false);
        canvas.Enabled = false;
    }

    public bool Show(ConsentDialog d, bool canDismiss)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (dialog != null) return false;
        EnsureBuilt();
        dialog = d;
        dismissible = canDismiss;
        Fill(d);
        closeButton.SetActive(canDismiss);
        canvas.Enabled = true;
        root.SetActive(true);
        scroll.VerticalNormalizedPosition = 1f;
        return true;
    }

    protected override void OnFrame()
    {
        frame.Deliver();
        if (dialog != null && dismissible && Runtime.Input.WasReleased(InputMap.PauseOrBack))
        {
            AnsweredFrame = Time.FrameCount;
            Dismiss();
        }
    }

    /// <summary>The toggle's state on screen, or null when the dialog has no such toggle.</summary>
    public bool? ToggleState(string id) => states.TryGetValue(id, out var on) ? on : null;

    /// <summary>Flips an interactable toggle, as a click on it does.</summary>
    public bool Flip(string id)
    {
        if (dialog?.Toggle(id) is not { Interactable: true } || !states.ContainsKey(id)) return false;
        states[id] = !states[id];
        refresh?.Invoke();
        return true;
    }

    private Action? refresh;

    private void Fill(ConsentDialog d)
    {
        foreach (var (w, _) in items) w.Object.Destroy();
        items.Clear();
        states.Clear();
        foreach (var child in buttonRow.Transform.Children.ToArray()) child.Object.Destroy();
        refresh = null;
        title.Text = d.Title;

        foreach (var part in d.Content)
        {
            switch (part)
            {
                case string text:
                    var block = TextLabel("Text", text, 40);
                    items.Add((block, () => block.TextSize.Y));
                    break;
                case ConsentToggle t:
                    AddToggle(t);
                    break;
            }
        }

        var buttons = d.Buttons;
        var width = Math.Min(520f, (COLUMN_W - 30 * (buttons.Count - 1)) / Math.Max(1, buttons.Count));
        var captions = new LabelSizeGroup();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var x = (i - (buttons.Count - 1) / 2f) * (width + 30);
            var button = ui.Button("Button " + b.Id, buttonRow, "pill", anchor: Center, pos: new Vector2(x, 0), size: new Vector2(width, 130),
                operation: ButtonOperationPrefix + b.Id, action: () => Complete(b.Id), caption: b.Title);
            button.TargetImage!.Color = b.BodyColor;
            button.Object.GetComponentInChildren<Label>()!.Color = b.TitleColor;
            button.Object.GetComponentInChildren<Label>()!.Font = ui.Font;
            button.Object.GetComponentInChildren<Label>()!.SizeGroup = captions;
        }
        Relayout();
    }

    private void AddToggle(ConsentToggle t)
    {
        states[t.Id] = t.IsOn;
        var row = ui.Panel("Toggle " + t.Id, column.Object, stretch: false).GetComponent<Widget>()!;
        row.SetLayout(Top, Vector2.Zero, new Vector2(COLUMN_W, 100), pivot: Top);
        var name = ui.Label("Title", row.Object, t.Title, anchor: new Vector2(0f, 0.5f), pos: new Vector2(280, 0), size: new Vector2(560, 90), fontSize: 54, align: TextAlignment.MiddleLeft);
        name.Color = Color.White;
        var switchImage = ui.Image("Switch", row.Object, t.IsOn ? "toggle_on" : "toggle_off", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-80, 0), size: new Vector2(160, 88));
        switchImage.RaycastTarget = true;
        var button = switchImage.Object.AddComponent<Button>();
        button.TargetImage = switchImage;
        button.Interactable = t.Interactable;
        // A switch the player cannot change looks it: faded, and no pressed look.
        button.DisabledColor = new Color(1f, 1f, 1f, 0.55f);
        ButtonOperation.Bind(button, "ConsentToggle:" + t.Id, () => Flip(t.Id));
        items.Add((row, () => 100));

        var desc = TextLabel("Description", t.DescriptionFor(t.IsOn), 36);
        if (!t.Interactable) desc.Color = Muted;
        items.Add((desc, () => desc.TextSize.Y));

        var onSprite = assets.UiSprite("toggle_on");
        var offSprite = assets.UiSprite("toggle_off");
        refresh += () =>
        {
            var on = states[t.Id];
            switchImage.Sprite = on ? onSprite : offSprite;
            desc.Text = t.DescriptionFor(on);
            Relayout();
        };
    }

    private Label TextLabel(string name, string text, float size)
    {
        var l = ui.Label(name, column.Object, text, anchor: Top, pos: Vector2.Zero, size: new Vector2(COLUMN_W, 4000), fontSize: size, align: TextAlignment.TopLeft, body: true);
        l.Pivot = Top;
        l.AutoShrink = false;
        l.WordWrap = true;
        l.RichText = true;
        l.BoldFont = ui.Outline;
        l.Color = Ink;
        l.LinkColor = LinkInk;
        l.RaycastTarget = true;
        l.LinkClicked += url => urls?.OpenUrl(url);
        return l;
    }

    // Stacks the column's pieces top down with their measured heights.
    private void Relayout()
    {
        var y = 0f;
        foreach (var (w, height) in items)
        {
            if (w is Label l) l.Size = new Vector2(COLUMN_W, 4000);
            var h = MathF.Ceiling(height());
            w.AnchoredPosition = new Vector2(0, y);
            w.Size = new Vector2(COLUMN_W, h);
            y += h + GAP;
        }
        column.Size = new Vector2(COLUMN_W, MathF.Max(VIEW_H, y));
    }

    private void Complete(string buttonId)
    {
        if (dialog is not { } d) return;
        var results = new ConsentDialogResults(d.Toggles.Select(t => new KeyValuePair<string, bool>(t.Id, states[t.Id])).ToArray(), buttonId);
        Close();
        frame.Post(() => d.RaiseCompleted(results));
    }

    /// <summary>Closes a dismissible dialog without an answer.</summary>
    public void Dismiss()
    {
        if (dialog is not { } d || !dismissible) return;
        Close();
        frame.Post(d.RaiseDismissed);
    }

    private void Close()
    {
        dialog = null;
        root.SetActive(false);
        canvas.Enabled = false;
    }
}
