/*
 * Shows a modal dialog that asks for a star rating and reports a single outcome to its caller.
 * Create builds the whole object tree once, hidden; each Open refills the texts, resets what the
 * last showing left behind and stores the callback. Choose moves from the question to the high or
 * low page, and Finish hands the outcome, stars and feedback to the callback, then leaves either a
 * closed dialog or the thank-you page. There is no separate state variable: Page is read from
 * which page object is active, so pages must be switched through ShowPage. OnFrame handles the
 * back key and the thank-you's countdown.
 */
using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.StoreReview;

/// <summary>
/// The rating dialog over every screen. First the title, message and five stars with postpone and
/// refuse; a star at or above the high mark turns it into the thank-you with the rate button, a lower
/// one into the feedback form.
/// </summary>
public sealed class RatingDialogView : Component, IBackKeyOwner
{
    public const int CanvasOrder = 950;
    public const string POSTPONE_OPERATION = "RatePostpone";
    /// <summary>Most characters of feedback: what the field shows inside its box.</summary>
    public const int FEEDBACK_LIMIT = 200;
    /// <summary>How long the thank-you after sending stays (unscaled seconds), unless tapped away.</summary>
    public const float THANKS_SECONDS = 2.5f;
    /// <summary>
    /// Sets the size of the image array, the loops and the upper bound of highFrom. The star
    /// positions in Build are centred for five, so a change here needs a change there.
    /// </summary>
    private const int STARS = 5;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Dim = new(0.45f, 0.45f, 0.5f, 1f);
    // Plain text on the light panel.
    private static readonly Color Ink = new(0.16f, 0.12f, 0.26f, 1f);

    /// <summary>
    /// Lowest star count that leads to the high page, kept within 1 to STARS by Create.
    /// </summary>
    private int highFrom;
    private Canvas canvas = null!;
    private SceneObject root = null!;
    private Label title = null!;
    private Label message = null!;
    private SceneObject askPage = null!;
    private SceneObject highPage = null!;
    private SceneObject lowPage = null!;
    private readonly Image[] starImages = new Image[STARS];
    private Sprite emptyStar = null!, fullStar = null!;
    private SceneObject thanksPage = null!;
    private Label thanksMessage = null!;
    private Label feedbackPlaceholder = null!;
    private Label feedbackCount = null!;
    /// <summary>
    /// Seconds left for the thank-you; set by Finish and counted down in OnFrame only while that
    /// page shows.
    /// </summary>
    private float thanksLeft;
    private long thanksFrame = -1;
    private Label highMessage = null!;
    private Label lowMessage = null!;
    private TextField feedback = null!;
    private Button feedbackButton = null!;
    /// <summary>
    /// Each button label with the function that picks its text from the content. Caption fills the
    /// list during Build, and Open runs through it on each showing.
    /// </summary>
    private readonly List<(Label Label, Func<RatingDialogContent, string> Text)> captions = new();
    /// <summary>
    /// Set by Open and cleared by Finish, so one opening reports at most once. It is already null
    /// while the thank-you is on screen.
    /// </summary>
    private Action<RatingOutcome, int, string>? finished;
    /// <summary>
    /// Stays 0 until a star is chosen, so postponing or refusing reports 0 stars.
    /// </summary>
    private int stars;

    /// <summary>
    /// Also true during the thank-you, so DesktopStoreReview allows no new request until that page
    /// has gone.
    /// </summary>
    public bool IsOpen => root.ActiveSelf;

    /// <summary>The frame whose back key answered the dialog (whoever reads the key later in that frame leaves it).</summary>
    public long AnsweredFrame { get; private set; } = -1;

    /// <summary>Whether the back key of this frame belongs to the dialog.</summary>
    public bool OwnsBackKey => IsOpen || AnsweredFrame == Time.FrameCount;

    // Back puts the question off, or leaves the page after a rating, as the dialog's own buttons do.
    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var back = Runtime.Input.WasReleased(InputMap.PauseOrBack);
        if (Page == "thanks")
        {
            // The tap that sent the feedback is not the one that dismisses its thanks.
            if (thanksFrame == Time.FrameCount) return;
            // The answer is in; the thank-you goes by itself, or at a tap or the back key.
            thanksLeft -= Time.UnscaledDeltaTime;
            // Recorded before closing: IsOpen turns false in this frame, and OwnsBackKey must stay
            // true for code that reads the same key press later in the frame.
            if (back) AnsweredFrame = Time.FrameCount;
            // Calls Close and not Finish, because the outcome was reported when the thank-you
            // appeared.
            if (back || thanksLeft <= 0 || Runtime.Input.PointerReleases.Count > 0) Close();
            return;
        }
        if (!back) return;
        AnsweredFrame = Time.FrameCount;
        // On the question page back means Postponed, on the high or low page Cancelled.
        // DesktopStoreReview disables further requests for neither.
        Finish(Page == "ask" ? RatingOutcome.Postponed : RatingOutcome.Cancelled);
    }
    /// <summary>"ask", "high", "low" or "thanks" (after feedback was sent).</summary>
    public string Page => highPage.ActiveSelf ? "high" : lowPage.ActiveSelf ? "low" : thanksPage.ActiveSelf ? "thanks" : "ask";
    public string ThanksText => thanksMessage.Text;
    public TextField Feedback => feedback;

    /// <param name="gameText">The game's text for a key once its texts are loaded, or null.</param>
    public static RatingDialogView Create(Runtime runtime, GameAssets assets, int highRatingFrom, Func<string, string?>? gameText = null)
    {
        // Assigned inside the callback, so this relies on runtime.Build having run it by the time
        // it returns.
        RatingDialogView view = null!;
        runtime.Build(() =>
        {
            var o = runtime.CreateObject("Rating Dialog");
            // DesktopStoreReview creates the view once and keeps the reference, so the object has
            // to outlive the scene it was made in.
            o.KeepAcrossScenes();
            view = o.AddComponent<RatingDialogView>();
            // Keeps both ends reachable: a setting of 0 becomes 1, so any star leads to the high
            // page, and 9 becomes 5, so only five stars do.
            view.highFrom = Math.Clamp(highRatingFrom, 1, STARS);
            view.gameText = gameText;
            view.emptyStar = assets.UiSprite("icon_star_empty");
            view.fullStar = assets.UiSprite("icon_star");
            view.Build(new GuiUi(runtime, assets));
        });
        return view;
    }

    private void Build(GuiUi ui)
    {
        canvas = GuiUi.ModalCanvas(Object, CanvasOrder);
        root = ui.Panel("Dialog", Object);
        ui.Shade(root, new Color(0, 0, 0, 0.7f));
        var panel = ui.Image("Panel", root, "panel", anchor: Center, pos: Vector2.Zero, size: new Vector2(900, 1000)).Object;
        title = ui.Label("Title", panel, "", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 110), size: new Vector2(800, 120), fontSize: 90);
        message = ui.Label("Message", panel, "", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 290), size: new Vector2(780, 200), fontSize: 50, body: true);
        message.WordWrap = true;
        message.Color = Ink;

        askPage = ui.Panel("Ask", panel);
        for (var i = 0; i < STARS; i++)
        {
            // Copied per pass because the click handler captures the variable, not its value;
            // reading i + 1 there would give 6 for each star once the loop has ended. The x
            // offsets run from -320 for star 1 through 0 for star 3 to 320 for star 5.
            var n = i + 1;
            // The question asks for stars, so the buttons are stars: the n-th from the left gives n.
            var b = ui.Button($"Star {n}", askPage, "icon_star_empty", anchor: Center, pos: new Vector2((i - 2) * 160, 20), size: new Vector2(140, 140),
                operation: $"RateStar{n}", action: () => Choose(n));
            // Kept so that Open and Choose can swap the sprite between empty and full.
            starImages[i] = b.TargetImage!;
        }
        GuiUi.ShareCaptionSize(
            Caption(ui.Button("Postpone Button", askPage, "button", anchor: Center, pos: new Vector2(-200, 320), size: new Vector2(360, 130),
                operation: POSTPONE_OPERATION, action: () => Finish(RatingOutcome.Postponed), caption: ""), c => c.PostponeButtonLabel),
            Caption(ui.Button("Refuse Button", askPage, "button", anchor: Center, pos: new Vector2(200, 320), size: new Vector2(360, 130),
                operation: "RateRefuse", action: () => Finish(RatingOutcome.Refused), caption: ""), c => c.RefuseButtonLabel));

        highPage = ui.Panel("High", panel);
        highMessage = ui.Label("High Message", highPage, "", anchor: Center, pos: new Vector2(0, 40), size: new Vector2(780, 220), fontSize: 50, body: true);
        highMessage.WordWrap = true;
        highMessage.Color = Ink;
        GuiUi.ShareCaptionSize(
            Caption(ui.Button("Rate Button", highPage, "button_green", anchor: Center, pos: new Vector2(-200, 320), size: new Vector2(360, 130),
                operation: "RateRate", action: () => Finish(RatingOutcome.Rated), caption: ""), c => c.RateButtonLabel),
            Caption(ui.Button("Cancel Button", highPage, "button", anchor: Center, pos: new Vector2(200, 320), size: new Vector2(360, 130),
                operation: "RateCancel", action: () => Finish(RatingOutcome.Cancelled), caption: ""), c => c.CancelButtonLabel));

        lowPage = ui.Panel("Low", panel);
        lowMessage = ui.Label("Low Message", lowPage, "", anchor: Center, pos: new Vector2(0, -170), size: new Vector2(780, 160), fontSize: 46, body: true);
        lowMessage.WordWrap = true;
        lowMessage.Color = Ink;
        // Tall enough for the whole limit: the text wraps and shrinks inside the box, never out of it.
        var fieldBack = ui.Image("Feedback Field", lowPage, "panel_dark", anchor: Center, pos: new Vector2(0, 50), size: new Vector2(780, 260));
        fieldBack.RaycastTarget = true;
        feedback = fieldBack.Object.AddComponent<TextField>();
        feedback.CharacterLimit = FEEDBACK_LIMIT;
        var text = ui.Label("Text", fieldBack.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(720, 220), fontSize: 40, align: TextAlignment.TopLeft, outline: false);
        text.WordWrap = true;
        // Shrinking stops at the minimum size set below, so the box size, that minimum and
        // FEEDBACK_LIMIT have to be adjusted together.
        text.AutoShrink = true;
        text.MinFontSize = 24;
        feedback.TextLabel = text;
        feedbackPlaceholder = ui.Label("Placeholder", fieldBack.Object, "...", anchor: Center, pos: Vector2.Zero, size: new Vector2(720, 220), fontSize: 40, align: TextAlignment.TopLeft, outline: false);
        feedbackPlaceholder.Color = Dim;
        feedback.Placeholder = feedbackPlaceholder;
        feedbackCount = ui.Label("Feedback Count", lowPage, "", anchor: Center, pos: new Vector2(290, 205), size: new Vector2(200, 44), fontSize: 32, align: TextAlignment.MiddleRight, outline: false);
        feedbackCount.Color = Ink;
        // The handler uses feedbackButton, which is assigned only further down, so the text must
        // not change before Build gets there. Text of three spaces leaves the button disabled
        // while the counter shows 3/200.
        feedback.ValueChanged += _ =>
        {
            feedbackButton.Interactable = feedback.Text.Trim().Length > 0;
            ShowCount();
        };
        // The action tests the text again and does not rely on Interactable alone, so FeedbackSent
        // is not reported for text that is only white space.
        feedbackButton = ui.Button("Feedback Button", lowPage, "button_green", anchor: Center, pos: new Vector2(-200, 330), size: new Vector2(360, 130),
            operation: "RateFeedback", action: () => { if (feedback.Text.Trim().Length > 0) Finish(RatingOutcome.FeedbackSent); }, caption: "");
        GuiUi.ShareCaptionSize(
            Caption(feedbackButton, c => c.FeedbackButtonLabel),
            Caption(ui.Button("Low Cancel Button", lowPage, "button", anchor: Center, pos: new Vector2(200, 330), size: new Vector2(360, 130),
                operation: "RateCancel", action: () => Finish(RatingOutcome.Cancelled), caption: ""), c => c.CancelButtonLabel));

        thanksPage = ui.Panel("Thanks", panel);
        thanksMessage = ui.Label("Thanks Message", thanksPage, "", anchor: Center, pos: new Vector2(0, 40), size: new Vector2(780, 220), fontSize: 60, outline: false);
        thanksMessage.WordWrap = true;
        thanksMessage.Color = Ink;

        root.SetActive(false);
        canvas.Enabled = false;
    }

    /// <summary>
    /// Needs a button with a Label beneath it, and returns that button so calls can be nested
    /// inside ShareCaptionSize.
    /// </summary>
    private Button Caption(Button b, Func<RatingDialogContent, string> text)
    {
        captions.Add((b.Object.GetComponentInChildren<Label>()!, text));
        return b;
    }

    /// <summary>
    /// Replaces any stored callback without calling it, so callers check first that the dialog is
    /// closed, as RequestRating and Preview do.
    /// </summary>
    public void Open(RatingDialogContent content, Action<RatingOutcome, int, string> onFinished)
    {
        finished = onFinished;
        stars = 0;
        title.Text = content.Title;
        message.Text = content.Message;
        highMessage.Text = content.HighRatingMessage;
        lowMessage.Text = content.LowRatingMessage;
        foreach (var (label, text) in captions) label.Text = text(content);
        foreach (var s in starImages) s.Sprite = emptyStar;
        // The caller's own text wins, then the game's text for the key. The same order holds for
        // the thank-you, whose length later decides whether Finish shows that page.
        feedbackPlaceholder.Text = content.FeedbackHint ?? GameText(FEEDBACK_HINT_KEY);
        thanksMessage.Text = content.FeedbackThanks ?? GameText(FEEDBACK_THANKS_KEY);
        feedback.Text = "";
        // Counter and button are set directly, so they are right even if assigning the text raises
        // no ValueChanged.
        ShowCount();
        feedbackButton.Interactable = false;
        // Close hides only the root, so the page of the last showing is still marked active and
        // has to be replaced here.
        ShowPage(askPage);
        // Undoes Choose, which hides the question once a star is picked.
        message.Object.SetActive(true);
        canvas.Enabled = true;
        root.SetActive(true);
    }

    private void Choose(int n)
    {
        // Ignores a star that arrives after the question page has gone, so the rating is set once
        // per opening.
        if (!IsOpen || Page != "ask") return;
        stars = n;
        // Fills from the left: n = 3 fills indexes 0, 1 and 2 and leaves 3 and 4 empty.
        for (var i = 0; i < STARS; i++) starImages[i].Sprite = i < n ? fullStar : emptyStar;
        // The low page's text lies over the same part of the panel as the question, so the two
        // cannot be shown together.
        message.Object.SetActive(false);
        // With highFrom at 4, three stars open the feedback form and four open the thank-you with
        // the rate button.
        ShowPage(n >= highFrom ? highPage : lowPage);
        // Focus comes after ShowPage, when the page holding the field is active.
        if (n < highFrom) feedback.Focus();
    }

    // The game's text keys for the feedback page; the game hands in its lookup.
    private const string FEEDBACK_HINT_KEY = "RATE_FEEDBACK_HINT", FEEDBACK_THANKS_KEY = "RATE_FEEDBACK_THANKS";
    private Func<string, string?>? gameText;

    private string GameText(string key) => gameText?.Invoke(key) ?? "";

    /// <summary>
    /// Counts the raw text, outer spaces included, whereas the send button looks at the trimmed
    /// text.
    /// </summary>
    private void ShowCount() =>
        feedbackCount.Text = string.Create(CultureInfo.InvariantCulture, $"{feedback.Text.Length}/{FEEDBACK_LIMIT}");

    /// <summary>
    /// Leaves exactly one of the four pages active, which Page depends on.
    /// </summary>
    private void ShowPage(SceneObject page)
    {
        askPage.SetActive(page == askPage);
        highPage.SetActive(page == highPage);
        lowPage.SetActive(page == lowPage);
        thanksPage.SetActive(page == thanksPage);
    }

    private void Finish(RatingOutcome outcome)
    {
        // Drops an answer that comes after the dialog closed or while the thank-you shows, so a
        // late button press cannot report again.
        if (!IsOpen || Page == "thanks") return;
        // Taken and cleared before it is called, so a callback that opens the dialog again does
        // not lose the new callback it stores.
        var callback = finished;
        finished = null;
        feedback.Blur();
        // Only sent feedback gets the thank-you, and only if there is text for it; all other
        // outcomes close at once.
        if (outcome == RatingOutcome.FeedbackSent && thanksMessage.Text.Length > 0)
        {
            ShowPage(thanksPage);
            thanksLeft = THANKS_SECONDS;
            // The releasing tap that pressed the send button may still be in this frame's pointer
            // releases; OnFrame uses this number to skip that frame.
            thanksFrame = Time.FrameCount;
        }
        else Close();
        // Called as soon as the answer is given, even with the thank-you still on screen, so
        // saving the feedback does not wait for that page to go. The text is passed untrimmed;
        // DesktopStoreReview cleans it.
        callback?.Invoke(outcome, stars, feedback.Text);
    }

    /// <summary>
    /// Only hides the dialog and reports nothing. Texts, stars and the active page stay as they are
    /// until the next Open resets them.
    /// </summary>
    private void Close()
    {
        root.SetActive(false);
        canvas.Enabled = false;
    }
}
