using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Kit;

/// <summary>Small helpers that build interface objects in the house style.</summary>
public sealed class GuiUi
{
    private readonly Runtime rt;
    private readonly GameAssets assets;

    public GuiUi(Runtime rt, GameAssets assets)
    {
        this.rt = rt;
        this.assets = assets;
        Font = assets.Font("main");
        Outline = assets.Font("outline") ?? Font;
        Body = assets.Font("body") ?? Font;
    }

    /// <summary>The smallest share of its size a label may shrink to so its text fits.</summary>
    public const float MinShrink = 0.6f;

    public UiFont? Font { get; }
    public UiFont? Outline { get; }
    /// <summary>The reading face with real lower case, for paragraphs; titles and buttons keep the display face.</summary>
    public UiFont? Body { get; }

    public SceneObject Panel(string name, SceneObject parent, bool stretch = true)
    {
        var o = rt.CreateObject(name, parent.Transform);
        var w = o.AddComponent<Widget>();
        if (stretch) w.Stretch();
        w.RaycastTarget = false;
        return o;
    }

    /// <summary>A full-screen cover that takes every press, so nothing below it is punched, pressed or focused.</summary>
    public Image Shade(SceneObject parent, Color color, string name = "Shade")
    {
        var shade = Image(name, parent, "white", anchor: Vector2.Zero, pos: Vector2.Zero);
        shade.Stretch();
        shade.Color = color;
        shade.RaycastTarget = true;
        return shade;
    }

    /// <summary>A canvas over the ones below that takes their input.</summary>
    public static Canvas ModalCanvas(SceneObject o, int sortOrder)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.BlocksInput = true;
        return canvas;
    }

    /// <summary>A modal layer: its own canvas over the ones below, taking their input, with a stretched root for its pieces.</summary>
    public SceneObject ModalLayer(string name, int sortOrder, out SceneObject root)
    {
        var layer = rt.CreateObject(name);
        ModalCanvas(layer, sortOrder);
        root = Panel("Root", layer);
        return layer;
    }

    public Image Image(string name, SceneObject parent, string sprite, Vector2 anchor, Vector2 pos, Vector2? size = null)
    {
        var img = AtlasImage(rt.CreateObject(name, parent.Transform), sprite);
        img.SetLayout(anchor, pos, size ?? new Vector2(img.Sprite!.Rect.W, img.Sprite.Rect.H));
        img.RaycastTarget = false;
        return img;
    }

    public Label Label(string name, SceneObject parent, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAlignment align = TextAlignment.MiddleCenter, bool outline = true, bool body = false)
    {
        var o = rt.CreateObject(name, parent.Transform);
        var l = o.AddComponent<Label>();
        // The body face has no outlined variant: a paragraph sits on its own panel.
        l.Font = body ? Body : outline ? Outline : Font;
        l.FontSize = fontSize;
        l.Text = text;
        l.Alignment = align;
        l.AutoShrink = true;
        // Shrinking past this makes a caption hard to read: a text that needs more is too long for its place.
        l.MinFontSize = MathF.Max(12f, fontSize * MinShrink);
        l.SpriteSet = assets.InlineSprites;
        l.SetLayout(anchor, pos, size);
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A nine-slice button with a caption or an icon, bound to a named operation.</summary>
    public Button Button(string name, SceneObject parent, string sprite, Vector2 anchor, Vector2 pos, Vector2 size,
        string operation, Action action, string? caption = null, string? icon = null, Action? click = null)
    {
        var o = rt.CreateObject(name, parent.Transform);
        var img = AtlasImage(o, sprite);
        img.SetLayout(anchor, pos, size);
        var b = o.AddComponent<Button>();
        b.TargetImage = img;
        if (sprite.StartsWith("button", StringComparison.Ordinal) && sprite != "button_round") b.PressedSprite = assets.UiSprite("button_pressed");
        b.DisabledSprite = assets.UiSprite("button_disabled");
        if (click != null) b.OnClick(click);
        ButtonOperation.Bind(b, operation, action);
        if (caption != null)
        {
            // Clear of the rounded ends and the rim, so a long caption never touches the edge.
            var inset = new Vector2(size.X - size.Y * 0.36f, size.Y * 0.8f);
            Label(name + " Label", o, caption, anchor: new Vector2(0.5f, 0.5f), pos: Vector2.Zero, size: inset, fontSize: size.Y * 0.5f);
        }
        if (icon != null)
        {
            var i = Image(name + " Icon", o, icon, anchor: new Vector2(0.5f, 0.5f), pos: Vector2.Zero, size: size * 0.6f);
            i.PreserveAspect = true;
        }
        return b;
    }

    /// <summary>The captions of a row of buttons share one size: the largest at which all of them fit.</summary>
    public static LabelSizeGroup ShareCaptionSize(params Button[] buttons) =>
        new(buttons.Select(b => b.Object.GetComponentInChildren<Label>() ?? throw new ArgumentException(b.Object.Name + " has no caption.")).ToArray());

    // Atlas sprites that carry a nine-slice border stretch by their slices, not as a whole.
    private Image AtlasImage(SceneObject o, string sprite)
    {
        var img = o.AddComponent<Image>();
        var s = img.Sprite = assets.UiSprite(sprite);
        if (s.IsSliced) img.Type = ImageType.Sliced;
        return img;
    }
}
