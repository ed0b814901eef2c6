using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>
/// Draws the house advertisements above every screen: the banner strip at the top and the full-screen
/// card of an interstitial (closable after a delay) or a rewarded advertisement (a progress bar; closing
/// early skips it). Lives across scenes; timers run on unscaled time and stop while the app is paused.
/// </summary>
public sealed class HouseAdView : Component
{
    public const int CanvasOrder = 900;
    /// <summary>
    /// The banner's own layer: over the menu, the match and the end-of-match panels, under the pop-ups
    /// (settings, credits, shop, leaderboards...), whose shades then cover it instead of it covering their tops.
    /// </summary>
    public const int BannerCanvasOrder = 35;
    /// <summary>Height of the banner strip in canvas pixels; screens shown with the banner keep clear of it.</summary>
    public const float BannerHeight = 160f;
    /// <summary>
    /// Anchors run from 0 at the left or top to 1 at the right or bottom, so y offsets grow
    /// downwards.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    private Canvas canvas = null!;
    private SceneObject banner = null!;
    private Image bannerArt = null!;
    private Label bannerTitle = null!;
    private Label bannerTagline = null!;
    private Label bannerBadge = null!;
    private SceneObject card = null!;
    private Label cardKind = null!;
    private Image cardArt = null!;
    private Label cardTitle = null!;
    private Label cardTagline = null!;
    private SceneObject progress = null!;
    private Image progressFill = null!;
    private Label progressText = null!;
    private Button closeButton = null!;
    private Label closeCountdown = null!;
    private SceneObject closeIcon = null!;

    /// <summary>
    /// Set only while a card is up. It gets false for an interstitial and for a rewarded card
    /// closed early.
    /// </summary>
    private Action<bool>? onClosed;
    /// <summary>
    /// Seconds until the close button works; 0 means it works now.
    /// </summary>
    private float closableIn;
    private float watched;
    private float length;
    /// <summary>
    /// The whole seconds last written to the two labels, with -1 for none, so Refresh can tell when
    /// a text has to change.
    /// </summary>
    private int shownWait = -1;
    private int shownLeft = -1;

    public HouseAdKind Showing { get; private set; }
    public bool BannerShown => banner.ActiveSelf;
    /// <summary>The card's close button (tests press it).</summary>
    public Button CloseButton => closeButton;
    /// <summary>0..1 of the rewarded advertisement watched.</summary>
    public float Progress => length <= 0 ? 0 : Math.Clamp(watched / length, 0, 1);

    private Func<string, string?>? text;
    private string? rewardIn, rewardEarned, skipWarning;
    // The banner's advertisement and the title text it was written from: a language change gives a new one.
    private HouseAdCreative? bannerCreative;
    private string? bannerTitleText;

    /// <summary>
    /// Falls back to the English words both when no lookup was given and when the lookup has no
    /// text for the key.
    /// </summary>
    private string Text(string key, string english) => text?.Invoke(key) ?? english;

    public static HouseAdView Create(Runtime runtime, GameAssets assets, Func<string, string?>? text = null)
    {
        HouseAdView view = null!;
        runtime.Build(() =>
        {
            var root = runtime.CreateObject("House Ads");
            // The object has to outlive scene changes, since its owner creates the view once and
            // keeps the reference.
            root.KeepAcrossScenes();
            view = root.AddComponent<HouseAdView>();
            view.text = text;
            view.Build(new GuiUi(runtime, assets));
        });
        return view;
    }

    private void Build(GuiUi ui)
    {
        canvas = Object.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;

        banner = Runtime.CreateObject("Banner", Object);
        var strip = banner.AddComponent<Image>();
        banner.AddComponent<Canvas>().SortOrder = BannerCanvasOrder;
        strip.Color = new Color(0.08f, 0.07f, 0.16f, 0.96f);
        strip.SetLayout(Top, new Vector2(0, BannerHeight / 2f), new Vector2(1080, BannerHeight));
        // A click on the strip is the advertisement's, never a punch.
        banner.AddComponent<Button>();
        var edge = ui.Image("Edge", banner, "white", anchor: new Vector2(0.5f, 1f), pos: new Vector2(0, -3), size: new Vector2(1080, 6));
        edge.Color = new Color(1f, 0.78f, 0.2f, 1f);
        bannerArt = ui.Image("Art", banner, "white", anchor: new Vector2(0f, 0.5f), pos: new Vector2(90, 0), size: new Vector2(130, 140));
        bannerArt.PreserveAspect = true;
        bannerTitle = ui.Label("Title", banner, "", anchor: new Vector2(0f, 0.5f), pos: new Vector2(510, -30), size: new Vector2(680, 70), fontSize: 60, align: TextAlignment.MiddleLeft);
        bannerTagline = ui.Label("Tagline", banner, "", anchor: new Vector2(0f, 0.5f), pos: new Vector2(510, 35), size: new Vector2(680, 50), fontSize: 36, align: TextAlignment.MiddleLeft, body: true);
        // Wide enough for the longer word ("ANUNCIO") at full size, with a margin inside the tag.
        var tag = ui.Image("Ad Tag", banner, "white", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-120, 0), size: new Vector2(190, 56));
        tag.Color = new Color(1f, 0.78f, 0.2f, 1f);
        bannerBadge = ui.Label("Ad Tag Text", tag.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(166, 56), fontSize: 36, outline: false);
        bannerBadge.Color = new Color(0.08f, 0.07f, 0.16f, 1f);
        banner.SetActive(false);

        card = Runtime.CreateObject("Card", Object);
        card.AddComponent<Widget>().Stretch();
        ui.Shade(card, new Color(0, 0, 0, 0.8f));
        var panel = ui.Image("Panel", card, "panel", anchor: Center, pos: Vector2.Zero, size: new Vector2(900, 1300));
        cardKind = ui.Label("Kind", panel.Object, "", anchor: new Vector2(0f, 0f), pos: new Vector2(230, 70), size: new Vector2(380, 60), fontSize: 40, align: TextAlignment.MiddleLeft, outline: false);
        cardKind.Color = new Color(0.75f, 0.2f, 0.15f, 1f);
        // Two lines when the language's words and the skin's name need them.
        cardTitle = ui.Label("Title", panel.Object, "", anchor: Top, pos: new Vector2(0, 205), size: new Vector2(820, 210), fontSize: 84);
        cardTitle.WordWrap = true;
        cardArt = ui.Image("Art", panel.Object, "white", anchor: Center, pos: new Vector2(0, -40), size: new Vector2(560, 580));
        cardArt.PreserveAspect = true;
        // Three lines tall: a language with longer words wraps once more instead of shrinking.
        cardTagline = ui.Label("Tagline", panel.Object, "", anchor: Center, pos: new Vector2(0, 345), size: new Vector2(800, 180), fontSize: 46, body: true);
        cardTagline.WordWrap = true;
        cardTagline.Color = new Color(0.16f, 0.12f, 0.26f, 1f);

        progress = ui.Panel("Progress", panel.Object, stretch: false);
        progress.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(800, 80));
        ui.Image("Frame", progress, "timebar_frame", anchor: Center, pos: Vector2.Zero, size: new Vector2(800, 80));
        progressFill = ui.Image("Fill", progress, "timebar_fill", anchor: Center, pos: Vector2.Zero, size: new Vector2(768, 48));
        progressFill.FillMethod = FillMethod.Horizontal;
        progressText = ui.Label("Text", panel.Object, "", anchor: new Vector2(0.5f, 1f), pos: new Vector2(0, -78), size: new Vector2(800, 100), fontSize: 40, outline: false);
        progressText.Color = new Color(0.16f, 0.12f, 0.26f, 1f);

        closeButton = ui.Button("Close Button", panel.Object, "button_round", anchor: new Vector2(1f, 0f), pos: new Vector2(-80, 80), size: new Vector2(120, 120),
            operation: "HouseAdClose", action: Close, icon: "icon_close");
        closeIcon = closeButton.Object.FindChild("Close Button Icon")!;
        closeCountdown = ui.Label("Countdown", closeButton.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(120, 120), fontSize: 64);
        card.SetActive(false);
    }

    public void ShowBanner(HouseAdCreative creative)
    {
        bannerCreative = creative;
        bannerArt.Sprite = creative.Art;
        bannerArt.Color = creative.Art == null ? Color.White.WithAlpha(0) : Color.White;
        WriteBannerTexts(creative);
        banner.SetActive(true);
    }

    private void WriteBannerTexts(HouseAdCreative creative)
    {
        bannerTitleText = TitleText(creative);
        bannerTitle.Text = Title(creative);
        bannerTagline.Text = creative.CoinShop
            ? Text("ADS_COINSHOP_BANNER_TEXT", "Bags of coins in the shop")
            : Text("ADS_BANNER_TEXT", "New fighter in the skins screen");
        bannerBadge.Text = Text("ADS_BADGE", "AD");
    }

    private string TitleText(HouseAdCreative creative) => creative.CoinShop
        ? Text("ADS_COINSHOP_TITLE", "COIN SHOP")
        : Text("ADS_HOUSE_TITLE", "NEW SKIN: {0}");

    private string Title(HouseAdCreative creative) => TitleText(creative).Replace("{0}", creative.Name, StringComparison.Ordinal);

    public void HideBanner() => banner.SetActive(false);

    /// <param name="closableAfter">The close button waits this long (interstitial).</param>
    /// <param name="rewardLength">Seconds to watch for the reward (rewarded).</param>
    /// <param name="closed">Called once with true when a rewarded advertisement was watched to its end.</param>
    public void ShowCard(HouseAdKind kind, HouseAdCreative creative, TimeSpan closableAfter, TimeSpan rewardLength, Action<bool> closed)
    {
        onClosed = closed;
        Showing = kind;
        closableIn = kind == HouseAdKind.Interstitial ? (float)closableAfter.TotalSeconds : 0f;
        length = (float)rewardLength.TotalSeconds;
        watched = 0;
        shownWait = shownLeft = -1;
        cardKind.Text = kind == HouseAdKind.Rewarded ? Text("ADS_REWARDED_BADGE", "REWARDED AD") : Text("ADS_BADGE", "AD");
        cardTitle.Text = Title(creative);
        cardArt.Sprite = creative.Art;
        cardArt.Color = creative.Art == null ? Color.White.WithAlpha(0) : Color.White;
        cardTagline.Text = creative.CoinShop
            ? Text("ADS_COINSHOP_TEXT", "Fill your wallet with a bag of coins. Find them in the shop!")
            : Text("ADS_HOUSE_TEXT", "New opponents, a new venue and new music. Find it in the skins screen!");
        // Read once per card: the language may have changed since the last one.
        rewardIn = Text("ADS_REWARD_IN", "Reward in {0} s");
        skipWarning = Text("ADS_SKIP_WARNING", "Close now and you lose the reward.");
        rewardEarned = Text("ADS_REWARD_EARNED", "Reward earned!");
        progress.SetActive(kind == HouseAdKind.Rewarded);
        progressText.Object.SetActive(kind == HouseAdKind.Rewarded);
        canvas.BlocksInput = true;
        card.SetActive(true);
        Refresh();
    }

    protected override void OnFrame()
    {
        // The banner stays up across a language change: it is rewritten once its texts are another language's.
        // (The same text object while the language stays, so the check itself allocates nothing.)
        if (bannerCreative != null && banner.ActiveSelf && !ReferenceEquals(TitleText(bannerCreative), bannerTitleText))
            WriteBannerTexts(bannerCreative);
        if (Showing == HouseAdKind.None || Runtime.AppPaused) return;
        var dt = Time.UnscaledDeltaTime;
        if (closableIn > 0) closableIn = Math.Max(0, closableIn - dt);
        if (Showing == HouseAdKind.Rewarded)
        {
            watched += dt;
            if (watched >= length) { Finish(completed: true); return; }
        }
        Refresh();
    }

    private void Refresh()
    {
        var waiting = closableIn > 0;
        closeButton.Interactable = !waiting;
        closeIcon.SetActive(!waiting);
        closeCountdown.Object.SetActive(waiting);
        // Texts change once a second; building them every frame would allocate every frame.
        var wait = waiting ? (int)MathF.Ceiling(closableIn) : -1;
        if (waiting && wait != shownWait) closeCountdown.Text = wait.ToString(CultureInfo.InvariantCulture);
        shownWait = wait;
        if (Showing == HouseAdKind.Rewarded)
        {
            progressFill.FillAmount = Progress;
            // Also rounded up: a 15 second advertisement watched for 4.2 seconds has 10.8 left and
            // shows 11.
            var left = (int)MathF.Ceiling(Math.Max(0, length - watched));
            if (left != shownLeft)
                progressText.Text = left > 0
                    ? rewardIn!.Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "\n" + skipWarning
                    : rewardEarned!;
            shownLeft = left;
        }
    }

    private void Close()
    {
        // Repeats the button's own lock, so a press that arrives with no card up or before the
        // wait is over does nothing.
        if (Showing == HouseAdKind.None || closableIn > 0) return;
        Finish(completed: false);
    }

    private void Finish(bool completed)
    {
        // The callback is taken out and the state cleared before it is called, so it runs at most
        // once per card and may itself open the next card without this method then hiding it.
        var callback = onClosed;
        onClosed = null;
        Showing = HouseAdKind.None;
        card.SetActive(false);
        canvas.BlocksInput = false;
        callback?.Invoke(completed);
    }
}
