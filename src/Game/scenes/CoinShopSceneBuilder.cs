/*
 * Builds the coin shop's panel once and leaves it hidden, with the wallet, three bag cards and a
 * no-connection notice that starts switched off. Build first creates the purchase bridge on an
 * object of its own, then the panel with its handler, and gives each a reference to the other.
 * BuildBag makes one card per entry of Bags and returns its price label, which Build passes to the
 * shop handler. Wire is a separate step: it needs the bridge from Build and hands it the score and
 * coin handlers held in refs.
 */
using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The coin shop: a modal panel over the menu, the skins screen or the continue offer, with the wallet
/// and the three bags (or the no-connection notice), and the purchase bridge beside it.
/// </summary>
public static class CoinShopSceneBuilder
{
    /// <summary>Over the settings (40); under the store's own sheet.</summary>
    public const int SortOrder = 45;

    /// <summary>
    /// Anchors are fractions of the parent with y running downward, so TopRight is (1, 0).
    /// Positions are offsets from the anchor: the title at y -660 stands above the centre, the
    /// sandbox note at 590 below it.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f), Left = new(0f, 0.5f), Right = new(1f, 0.5f), TopRight = new(1f, 0f);
    internal const float CardWidth = 820, CardHeight = 250;

    /// <summary>
    /// One entry per card, top to bottom. The position counts for more than looks: the same index
    /// selects the product in BagProducts, the buy method in BuildBag and the price field in Build,
    /// so a new order has to be made in all four places. A null TagKey means a card without a
    /// ribbon.
    /// </summary>
    private static readonly (string Icon, string NameKey, string? TagKey, string Operation)[] Bags =
    {
        ("coinbag_small", LocalizationManager.COINSHOP_BAG_SMALL, null, nameof(CoinShop_Handler.GUI_BuyIAP_Small)),
        ("coinbag_medium", LocalizationManager.COINSHOP_BAG_MEDIUM, LocalizationManager.STORE_TOP_PICK, nameof(CoinShop_Handler.GUI_BuyIAP_Medium)),
        ("coinbag_large", LocalizationManager.COINSHOP_BAG_LARGE, LocalizationManager.STORE_BEST_VALUE, nameof(CoinShop_Handler.GUI_BuyIAP_Big)),
    };

    /// <summary>
    /// Read with the same index as Bags, so both arrays must keep the same order and length;
    /// otherwise a card would print another bag's coins.
    /// </summary>
    private static readonly string[] BagProducts = { IAPHandler.SMALL_BAG, IAPHandler.MEDIUM_BAG, IAPHandler.LARGE_BAG };

    public static void Build(Runtime rt, GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;

        // The bridge lives apart from the panel, so a purchase that completes with the shop closed is still paid at once.
        var iapObj = rt.CreateObject("IAPHandler");
        var iap = refs.iapHandler = iapObj.AddComponent<IAPHandler>();
        iap.purchases = refs.Context.Services.Purchases;
        iap.sfxManager = refs.sfxManager;

        var screen = refs.coinShopScreen = rt.CreateObject("CoinShop_UI");
        GuiUi.ModalCanvas(screen, SortOrder);
        var shop = refs.coinShopHandler = screen.AddComponent<CoinShop_Handler>();
        shop.iapHandler = iap;
        // The link back to the shop closes the circle, which is why both components are created
        // before either reference is complete.
        iap.coinsShopHandler = shop;

        var root = ui.Panel("Root", screen);
        ui.Shade(root, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(940, 1340));

        ui.Image("Title Ribbon", root, "ribbon", anchor: Center, pos: new Vector2(0, -650), size: new Vector2(620, 150));
        refs.labelsHandler.Lbl_CoinShop_Title = ui.Label("Lbl_CoinShop_Title", root, refs.Text(LocalizationManager.COINSHOP_TITLE),
            anchor: Center, pos: new Vector2(0, -660), size: new Vector2(480, 100), fontSize: 80);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(400, -600), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseCoinShopUI), action: gui.GUI_CloseCoinShopUI, icon: "icon_close", click: click);

        // The wallet.
        refs.Localize(ui.Label("Your Coins", root, "", anchor: Center, pos: new Vector2(-170, -470), size: new Vector2(440, 80), fontSize: 56, align: TextAlignment.MiddleLeft),
            LocalizationManager.COINSHOP_YOUR_COINS);
        ui.Image("Coins Pill", root, "pill", anchor: Center, pos: new Vector2(220, -470), size: new Vector2(320, 100));
        ui.Image("Coins Icon", root, "icon_coin", anchor: Center, pos: new Vector2(105, -470), size: new Vector2(70, 70));
        shop.lblCurrentCoins = ui.Label("lblCurrentCoins", root, "0", anchor: Center, pos: new Vector2(250, -470), size: new Vector2(210, 76), fontSize: 58, align: TextAlignment.MiddleLeft);

        var packages = ui.Panel("objIAPPackages", root);
        var prices = new Label[Bags.Length];
        // The bags read as one list: their names, coins and prices each at one size.
        var (names, amounts) = (new LabelSizeGroup(), new LabelSizeGroup());
        // The cards sit 290 apart, at y -220, 70 and 360. With a CardHeight of 250 that leaves 40
        // between neighbours, so a taller card needs a larger step here.
        for (var i = 0; i < Bags.Length; i++)
            prices[i] = BuildBag(ui, packages, shop, refs, index: i, y: -220 + i * 290, click, names, amounts);
        // The price labels can be grouped in one go because the loop has made them all by now;
        // names and amounts join their groups card by card inside BuildBag.
        new LabelSizeGroup(prices);
        shop.lbl_priceSmall = prices[0];
        shop.lbl_priceMedium = prices[1];
        shop.lbl_priceLarge = prices[2];
        shop.objIAPPackages = packages;
        // The desktop store is a sandbox: say so before anyone taps a price.
        var sandbox = refs.Localize(ui.Label("Sandbox Note", packages, "", anchor: Center, pos: new Vector2(0, 590), size: new Vector2(800, 50), fontSize: 34, outline: false),
            LocalizationManager.SANDBOX_STORE_NOTICE);
        sandbox.Color = new Color(0.35f, 0.3f, 0.25f, 1f);

        var offline = ui.Panel("objNoInternet", root);
        var icon = ui.Image("Offline Icon", offline, "icon_offline", anchor: Center, pos: new Vector2(0, -140), size: new Vector2(220, 220));
        icon.PreserveAspect = true;
        var notice = shop.lbl_noConnection = ui.Label("lbl_noConnection", offline, "", anchor: Center, pos: new Vector2(0, 100), size: new Vector2(760, 220), fontSize: 54);
        notice.WordWrap = true;
        // Also rewritten by a language change while the notice shows.
        refs.labelsHandler.Localize(notice, LocalizationManager.STORE_NO_CONNECTION);
        shop.objNoInternet = offline;
        // The starting state is packages on and notice off; the shop handler holds both panels.
        offline.SetActive(false);

        gui.CoinShop_UI = screen;
        gui.coinShopHandler = shop;
        // Hidden only after the tree is complete. The references in gui and refs still reach the
        // panel while it is inactive.
        screen.SetActive(false);
    }

    // One bag: its picture, name and coins on the left, the buy button with the store's price on the right.
    private static Label BuildBag(GuiUi ui, SceneObject parent, CoinShop_Handler shop, SceneRefs refs, int index, float y, Action click,
        LabelSizeGroup names, LabelSizeGroup amounts)
    {
        var (iconName, nameKey, tagKey, operation) = Bags[index];
        var card = ui.Panel("Bag " + (index + 1), parent, stretch: false);
        // The card takes a fixed size instead of stretching over its parent, so the children's
        // Left, Right and TopRight anchors refer to the card's own edges.
        card.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, y), new Vector2(CardWidth, CardHeight));
        ui.Image("Card", card, "list_row", anchor: Center, pos: Vector2.Zero, size: new Vector2(CardWidth, CardHeight));
        var icon = ui.Image("Icon", card, iconName, anchor: Left, pos: new Vector2(115, 0), size: new Vector2(180, 180));
        icon.PreserveAspect = true;
        refs.Localize(ui.Label("Name", card, "", anchor: Left, pos: new Vector2(370, -40), size: new Vector2(310, 70), fontSize: 50, align: TextAlignment.MiddleLeft), nameKey).SizeGroup = names;
        // The figure comes from IAPHandler, so the card follows whatever CoinsFor reports for the
        // product. It is formatted once, here, and passed as the argument of the localized coins
        // text.
        var coins = IAPHandler.CoinsFor(BagProducts[index]).ToString(CultureInfo.InvariantCulture);
        var amount = refs.Localize(ui.Label("Coins", card, "", anchor: Left, pos: new Vector2(370, 40), size: new Vector2(310, 70), fontSize: 50, align: TextAlignment.MiddleLeft),
            LocalizationManager.COINSHOP_BAG_COINS, coins);
        amount.Color = new Color(1f, 0.85f, 0.35f, 1f);
        amount.SizeGroup = amounts;
        // The operation name from Bags and the method from the switch must mean the same purchase:
        // index 1 pairs the name GUI_BuyIAP_Medium with that very method. The last arm takes every
        // other index, so a fourth bag would need an arm of its own. The dots hold the caption's
        // place until a price is written.
        var buy = ui.Button("Buy Button", card, "button_green", anchor: Right, pos: new Vector2(-140, 0), size: new Vector2(250, 140), operation: operation,
            action: index switch { 0 => shop.GUI_BuyIAP_Small, 1 => shop.GUI_BuyIAP_Medium, _ => shop.GUI_BuyIAP_Big }, caption: "...", click: click);
        if (tagKey != null)
        {
            ui.Image("Tag", card, "ribbon", anchor: TopRight, pos: new Vector2(-140, 0), size: new Vector2(280, 70));
            refs.Localize(ui.Label("Tag Label", card, "", anchor: TopRight, pos: new Vector2(-140, -4), size: new Vector2(220, 50), fontSize: 34), tagKey);
        }
        // A price is one line: a long one shrinks rather than wraps.
        var price = buy.Object.GetComponentInChildren<Label>()!;
        price.WordWrap = false;
        return price;
    }

    /// <summary>The bridge pays into the match's wallet.</summary>
    public static void Wire(SceneRefs refs)
    {
        // Build must have run, as it sets refs.iapHandler. The two handlers are copied as they
        // stand at this moment, so they have to be in refs before the call.
        refs.iapHandler.scoreHandler = refs.scoreHandler;
        refs.iapHandler.coinsHandler = refs.coinsHandler;
    }
}
