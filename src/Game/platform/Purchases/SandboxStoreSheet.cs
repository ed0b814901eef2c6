using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.Purchases;

/// <summary>
/// The sandbox store's confirmation sheet, drawn over everything in the window. Built on first use and
/// kept across scenes; it says plainly that it is a test store and charges nothing.
/// </summary>
public sealed class SandboxStoreSheet : IPurchaseSheet
{
    public const string ConfirmOperation = "SandboxStore_Confirm";
    public const string CancelOperation = "SandboxStore_Cancel";
    public const int SortOrder = 200;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private readonly Runtime rt;
    private readonly GameAssets assets;
    private SceneObject? root;
    private Image? icon;
    private Label? title, description, price;
    private Action? confirm, cancel;

    /// <param name="text">The game's text for a key in the current language, or null to keep the English one.</param>
    public SandboxStoreSheet(Runtime rt, GameAssets assets, Func<string, string?>? text = null)
    {
        this.rt = rt;
        this.assets = assets;
        this.text = text;
    }

    private readonly Func<string, string?>? text;
    private Label? sandboxTitle, sandboxNotice, confirmCaption, cancelCaption;

    private string Text(string key, string english) => text?.Invoke(key) ?? english;

    /// <summary>The text key of a product's title, from its catalogue name: "Small bag of coins" → STORE_SMALL_BAG_OF_COINS.</summary>
    public static string TitleKey(StoreProduct product)
    {
        var name = new System.Text.StringBuilder("STORE_");
        foreach (var c in product.Name.Trim())
            name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        return name.ToString();
    }

    public bool IsShown => root is { IsDestroyed: false, ActiveSelf: true };

    public void Show(StoreProduct product, string priceText, Action confirm, Action cancel)
    {
        this.confirm = confirm;
        this.cancel = cancel;
        if (root == null || root.IsDestroyed) Build();
        icon!.Sprite = assets.UiSprite(product.Icon);
        title!.Text = Text(TitleKey(product), product.Title);
        description!.Text = Text(TitleKey(product) + "_DESCRIPTION", product.Description);
        price!.Text = priceText;
        // The language may have changed since the last sheet.
        sandboxTitle!.Text = Text("SANDBOX_STORE_TITLE", "SANDBOX STORE");
        sandboxNotice!.Text = Text("SANDBOX_STORE_NOTICE", "Test purchase: no real money is charged.");
        confirmCaption!.Text = Text("SANDBOX_STORE_CONFIRM", "BUY");
        cancelCaption!.Text = Text("SANDBOX_STORE_CANCEL", "CANCEL");
        root!.SetActive(true);
    }

    public void Hide()
    {
        confirm = cancel = null;
        if (root is { IsDestroyed: false }) root.SetActive(false);
    }

    private void Build()
    {
        var ui = new GuiUi(rt, assets);
        root = rt.CreateObject("Sandbox Store Sheet");
        root.KeepAcrossScenes();
        // Back answers the sheet, as a phone's back button cancels a store sheet.
        root.AddComponent<BackKey>().sheet = this;
        GuiUi.ModalCanvas(root, SortOrder);
        ui.Shade(root, new Color(0, 0, 0, 0.7f));

        // A sheet rising from the bottom edge, as a phone's store sheet does.
        var sheet = ui.Panel("Sheet", root, stretch: false);
        sheet.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 1f), new Vector2(0, -530), new Vector2(1080, 1060));
        ui.Image("Panel", sheet, "store_sheet", anchor: Center, pos: Vector2.Zero, size: new Vector2(1080, 1060));
        var strip = ui.Image("Sandbox Strip", sheet, "white", anchor: Center, pos: new Vector2(0, -405), size: new Vector2(960, 150));
        strip.Color = new Color(0.95f, 0.75f, 0.1f, 1f);
        ui.Image("Sandbox Stripe Left", sheet, "sandbox_stripe", anchor: Center, pos: new Vector2(-240, -462), size: new Vector2(480, 36));
        ui.Image("Sandbox Stripe Right", sheet, "sandbox_stripe", anchor: Center, pos: new Vector2(240, -462), size: new Vector2(480, 36));
        var ink = new Color(0.1f, 0.08f, 0.05f, 1f);
        sandboxTitle = ui.Label("Sandbox Title", sheet, "", anchor: Center, pos: new Vector2(0, -405), size: new Vector2(900, 70), fontSize: 60, outline: false);
        sandboxTitle.Color = ink;
        sandboxNotice = ui.Label("Sandbox Note", sheet, "", anchor: Center, pos: new Vector2(0, -355), size: new Vector2(900, 44), fontSize: 34, outline: false);
        sandboxNotice.Color = ink;
        icon = ui.Image("Product Icon", sheet, "coinbag_small", anchor: Center, pos: new Vector2(0, -210), size: new Vector2(220, 220));
        icon.PreserveAspect = true;
        title = ui.Label("Product Title", sheet, "", anchor: Center, pos: new Vector2(0, -50), size: new Vector2(880, 90), fontSize: 70);
        description = ui.Label("Product Description", sheet, "", anchor: Center, pos: new Vector2(0, 30), size: new Vector2(880, 60), fontSize: 48, body: true);
        description.Color = ink;
        price = ui.Label("Product Price", sheet, "", anchor: Center, pos: new Vector2(0, 130), size: new Vector2(880, 110), fontSize: 96);
        cancelCaption = ui.Button("Cancel Button", sheet, "button", anchor: Center, pos: new Vector2(-230, 360), size: new Vector2(400, 150),
            operation: CancelOperation, action: () => cancel?.Invoke(), caption: "").Object.GetComponentInChildren<Label>();
        confirmCaption = ui.Button("Confirm Button", sheet, "button_green", anchor: Center, pos: new Vector2(230, 360), size: new Vector2(400, 150),
            operation: ConfirmOperation, action: () => confirm?.Invoke(), caption: "").Object.GetComponentInChildren<Label>();
        new LabelSizeGroup(cancelCaption!, confirmCaption!);
    }

    /// <summary>Cancels the sheet on the back key while it shows; the screens under it leave that key alone then.</summary>
    public sealed class BackKey : Component, IBackKeyOwner
    {
        public SandboxStoreSheet? sheet;

        /// <summary>The frame whose back key cancelled the sheet (whoever reads the key later in that frame leaves it).</summary>
        public long AnsweredFrame { get; private set; } = -1;

        /// <summary>Whether the back key of this frame belongs to the sheet.</summary>
        public bool OwnsBackKey => IsActiveAndEnabled || AnsweredFrame == Time.FrameCount;

        protected override void OnFrame()
        {
            if (sheet is not { IsShown: true } || !Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
            AnsweredFrame = Time.FrameCount;
            sheet.cancel?.Invoke();
        }
    }
}
