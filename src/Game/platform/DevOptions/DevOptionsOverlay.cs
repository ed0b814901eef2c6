/*
 * Builds a full-screen panel once, hidden, and refills its scrolling column on each call to Show.
 * Create makes the object and its fixed parts; Show destroys the previous rows, stacks headings,
 * buttons and log tails downwards, sizes the column to fit and makes the panel visible. Pressing a
 * button hands its option to the callback given to Create, so running it and handling its errors
 * belong to the caller. Hide only switches the panel off, leaving rows and public lists as the
 * last Show left them.
 */
using System.Numerics;
using System.Text;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.DevOptions;

/// <summary>The developer options overlay: one heading per category and a button per operation, scrolling when long.</summary>
public sealed class DevOptionsOverlay : Component
{
    public const int CanvasOrder = 1000;
    /// <summary>
    /// ROW and the two HEADING values are the full vertical step, gap included: a button is drawn
    /// 110 high in a 130 step.
    /// </summary>
    private const float ROW = 130f, HEADING = 90f, WIDTH = 860f, LOG_HEADING = 60f, LOG_LINE = 36f;
    private static readonly Vector2 Center = new(0.5f, 0.5f), TopLeft = new(0f, 0f);

    private const string CLOSE_HINT = "{0} closes this panel";

    private GuiUi ui = null!;
    private Action<DevOption> run = null!;
    private Canvas canvas = null!;
    private SceneObject root = null!;
    private SceneObject content = null!;
    /// <summary>
    /// Root object of each row Show creates under content. Anything added there must be listed here
    /// too, or the next Show leaves it behind the new rows.
    /// </summary>
    private readonly List<SceneObject> rows = new();

    public bool IsOpen => root.ActiveSelf;
    /// <summary>The buttons on show, by option (tests press them).</summary>
    public List<(DevOption Option, Button Button)> Buttons { get; } = new();
    /// <summary>The category headings on show, in order.</summary>
    public List<string> Headings { get; } = new();
    /// <summary>The service logs on show: title and the text of its last lines.</summary>
    public List<(string Title, string Text)> Logs { get; } = new();

    public static DevOptionsOverlay Create(Runtime runtime, GameAssets assets, Action<DevOption> run)
    {
        DevOptionsOverlay overlay = null!;
        runtime.Build(() =>
        {
            var o = runtime.CreateObject("Developer Options");
            o.KeepAcrossScenes();
            overlay = o.AddComponent<DevOptionsOverlay>();
            overlay.run = run;
            // Build uses ui, so this must be set first.
            overlay.ui = new GuiUi(runtime, assets);
            overlay.Build();
        });
        return overlay;
    }

    private void Build()
    {
        canvas = GuiUi.ModalCanvas(Object, CanvasOrder);
        root = ui.Panel("Overlay", Object);
        ui.Shade(root, new Color(0, 0, 0, 0.75f));
        var panel = ui.Image("Panel", root, "panel_dark", anchor: Center, pos: Vector2.Zero, size: new Vector2(960, 1600)).Object;
        ui.Label("Title", panel, "DEVELOPER OPTIONS", anchor: new Vector2(0.5f, 0f), pos: new Vector2(-50, 90), size: new Vector2(700, 100), fontSize: 64);
        // The key that closes it again, as a key cap (the options have no gamepad button).
        PromptLabel.Attach(ui.Label("Close Hint", panel, "", anchor: new Vector2(0.5f, 0f), pos: new Vector2(-50, 162), size: new Vector2(700, 44), fontSize: 32, outline: false),
            () => CLOSE_HINT, InputMap.DevOptions);
        ui.Button("Close Button", panel, "button_round", anchor: new Vector2(1f, 0f), pos: new Vector2(-80, 90), size: new Vector2(110, 110),
            operation: "DevOptionsClose", action: Hide, icon: "icon_close");

        var viewport = ui.Panel("Viewport", panel, stretch: false);
        var vw = viewport.GetComponent<Widget>()!;
        // Pivot at the top edge, so the view runs from 190 to 1550 inside the 1600-high panel and
        // stays below the title and hint.
        vw.SetLayout(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(WIDTH, 1360), new Vector2(0.5f, 0f));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = vw;
        vw.RaycastTarget = true;
        content = ui.Panel("Content", viewport, stretch: false);
        var cw = content.GetComponent<Widget>()!;
        cw.AnchorMin = TopLeft; cw.AnchorMax = new Vector2(1f, 0f);
        cw.Pivot = new Vector2(0.5f, 0f);
        cw.AnchoredPosition = Vector2.Zero;
        // The height stays zero until Show knows how much there is to list.
        cw.Size = new Vector2(WIDTH, 0);
        scroll.Content = cw;
        root.SetActive(false);
        canvas.Enabled = false;
    }

    /// <summary>
    /// Also serves as a refresh while the panel is open: everything is rebuilt from the arguments,
    /// so references to earlier buttons go stale.
    /// </summary>
    public void Show(IReadOnlyList<DevOption> options, IReadOnlyList<(string Title, IReadOnlyList<string> Lines)>? logs = null)
    {
        foreach (var r in rows) r.Destroy();
        rows.Clear();
        Buttons.Clear();
        Headings.Clear();
        Logs.Clear();
        // Top edge of the next row. Rows are placed by their centre, hence the added half heights:
        // a category with two options puts its heading at 45 and its buttons at 155 and 285, and
        // the next block starts at 350.
        var y = 0f;
        // Options sharing a category are gathered under one heading even when they were not
        // adjacent in the list; inside it they keep their list order.
        foreach (var category in options.Select(o => o.Category).Distinct())
        {
            var heading = ui.Label("Heading " + category, content, category.ToUpperInvariant(), anchor: new Vector2(0.5f, 0f),
                pos: new Vector2(0, y + HEADING / 2), size: new Vector2(WIDTH, HEADING - 10), fontSize: 56, align: TextAlignment.MiddleLeft);
            heading.Color = new Color(1f, 0.8f, 0.25f, 1f);
            rows.Add(heading.Object);
            Headings.Add(category);
            y += HEADING;
            foreach (var option in options.Where(o => o.Category == category))
            {
                var o = option;
                var b = ui.Button("Option " + o.Name, content, "button", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, y + ROW / 2),
                    size: new Vector2(WIDTH - 40, ROW - 20), operation: "DevOption:" + o.Name, action: () => run(o), caption: DisplayName(o.Name));
                rows.Add(b.Object);
                Buttons.Add((o, b));
                y += ROW;
            }
        }
        foreach (var (title, lines) in logs ?? Array.Empty<(string, IReadOnlyList<string>)>())
        {
            var heading = ui.Label("Log " + title, content, title.ToUpperInvariant(), anchor: new Vector2(0.5f, 0f),
                pos: new Vector2(0, y + LOG_HEADING / 2), size: new Vector2(WIDTH, LOG_HEADING - 6), fontSize: 40, align: TextAlignment.MiddleLeft);
            heading.Color = new Color(0.55f, 0.85f, 1f, 1f);
            rows.Add(heading.Object);
            y += LOG_HEADING;
            var text = lines.Count == 0 ? "(nothing recorded yet)" : string.Join("\n", lines);
            // An empty log still takes one line, 36, for its placeholder; three lines take 108.
            var height = LOG_LINE * Math.Max(1, lines.Count);
            var body = ui.Label("Log Lines " + title, content, text, anchor: new Vector2(0.5f, 0f),
                pos: new Vector2(0, y + height / 2), size: new Vector2(WIDTH - 20, height), fontSize: 22, align: TextAlignment.MiddleLeft, outline: false);
            body.WordWrap = true;
            // Log text is shown literally, so markup-like characters in it are not interpreted.
            body.RichText = false;
            body.Color = new Color(0.85f, 0.85f, 0.85f, 1f);
            rows.Add(body.Object);
            Logs.Add((title, text));
            y += height;
        }
        // Set after the last row, since the final y is the total height the view can scroll over.
        content.GetComponent<Widget>()!.Size = new Vector2(WIDTH, y);
        canvas.Enabled = true;
        root.SetActive(true);
    }

    public void Hide()
    {
        root.SetActive(false);
        canvas.Enabled = false;
    }

    /// <summary>"Get1000Coins" → "GET 1000 COINS".</summary>
    public static string DisplayName(string name)
    {
        var sb = new StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // No split is considered next to an underscore, which becomes a space itself:
            // "Add_Coins" gives "ADD COINS" with a single space.
            if (i > 0 && c != '_' && name[i - 1] != '_' && sb.Length > 0 && sb[^1] != ' ')
            {
                var prev = name[i - 1];
                // Splits before a capital that follows a non-capital, and where digits start or
                // end. A run of capitals stays whole, so "ShowFPS" gives "SHOW FPS" but
                // "FPSCounter" gives "FPSCOUNTER".
                var split = (char.IsUpper(c) && !char.IsUpper(prev)) || (char.IsDigit(c) && !char.IsDigit(prev)) || (char.IsLetter(c) && char.IsDigit(prev));
                if (split) sb.Append(' ');
            }
            sb.Append(c == '_' ? ' ' : char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }
}
