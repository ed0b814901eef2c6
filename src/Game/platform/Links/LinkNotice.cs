using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.Links;

/// <summary>
/// A short notice at the bottom of the window when a link could not be opened, with its address so the
/// player can open it by hand. It takes no input (the buttons under it keep working) and goes after a
/// few seconds. Built on first use, kept across scenes.
/// </summary>
public sealed class LinkNotice
{
    // Above the consent dialog, whose links may fail too.
    public const int SortOrder = 970;
    public const float Seconds = 5f;
    // Longer addresses are cut with an ellipsis: the notice has two lines.
    public const int MaxShownLength = 70;

    private readonly Runtime rt;
    private readonly GameAssets assets;
    private readonly Func<string, string?>? text;
    private SceneObject? notice;
    private Label? message, address;

    /// <param name="text">The game's text for a key in the current language, or null to keep the English one.</param>
    public LinkNotice(Runtime rt, GameAssets assets, Func<string, string?>? text = null)
    {
        this.rt = rt;
        this.assets = assets;
        this.text = text;
    }

    public bool Shown => notice is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The notice's two lines as shown: what happened, and the address.</summary>
    public (string Message, string Address) Texts => (message?.Text ?? "", address?.Text ?? "");

    public void Show(string url)
    {
        if (notice == null || notice.IsDestroyed) Build();
        message!.Text = text?.Invoke("LINK_NOT_OPENED") ?? "This link could not be opened here. Its address:";
        var shown = (url ?? "").Trim();
        address!.Text = shown.Length > MaxShownLength ? shown[..(MaxShownLength - 1)] + "\u2026" : shown;
        notice!.GetComponent<HideAfter>()!.Restart(Seconds);
        notice.SetActive(true);
    }

    private void Build()
    {
        var ui = new GuiUi(rt, assets);
        notice = rt.CreateObject("Link Notice");
        notice.KeepAcrossScenes();
        notice.AddComponent<Canvas>().SortOrder = SortOrder;
        notice.AddComponent<HideAfter>();
        var bar = ui.Panel("Bar", notice, stretch: false);
        bar.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(1000, 150));
        ui.Image("Back", bar, "panel_dark", anchor: new Vector2(0.5f, 0.5f), pos: Vector2.Zero, size: new Vector2(1000, 150));
        message = ui.Label("Message", bar, "", anchor: new Vector2(0.5f, 0.5f), pos: new Vector2(0, -30), size: new Vector2(920, 56), fontSize: 38, body: true);
        address = ui.Label("Address", bar, "", anchor: new Vector2(0.5f, 0.5f), pos: new Vector2(0, 30), size: new Vector2(920, 56), fontSize: 36, outline: false);
        address.Color = new Color(1f, 0.85f, 0.3f, 1f);
        notice.SetActive(false);
    }

    private sealed class HideAfter : Component
    {
        private float left;

        public void Restart(float seconds) => left = seconds;

        protected override void OnFrame()
        {
            left -= Runtime.Time.UnscaledDeltaTime;
            if (left <= 0) Object.SetActive(false);
        }
    }
}
