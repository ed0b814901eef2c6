namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// When the window's next frame starts and whether it is drawn. The game steps every frame it is given;
/// pacing only spaces the frames out (to the display's rate when nothing else holds them back, low while the
/// window is in the background, lower still while it is minimised) and leaves the picture alone while it
/// stays the same. Times are seconds on any steady clock the caller reads.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate assumed when the display does not say its own.</summary>
    public const int DEFAULT_DISPLAY_RATE = 60;
    /// <summary>Frames a second while another window has the focus: enough for the music and the clock.</summary>
    public const int UNFOCUSED_RATE = 15;
    /// <summary>Frames a second while minimised: nothing is drawn, the game only keeps its music and its clock going.</summary>
    public const int MINIMISED_RATE = 10;
    /// <summary>The lowest and highest cap taken from --fps or the preference; 0 there means no cap at all.</summary>
    public const int MIN_CAP = 10, MAX_CAP = 1000;
    /// <summary>
    /// A picture that stays the same is still presented this often, in case the window system lost what the
    /// window showed without saying so (it says so when it is uncovered or restored: <see cref="PresentNext"/>).
    /// </summary>
    public const double STILL_PICTURE_REFRESH = 5;

    private double deadline = double.NaN;
    private double lastPresent = double.NegativeInfinity;

    /// <param name="cap">Frames a second at most (<see cref="MIN_CAP"/> to <see cref="MAX_CAP"/>); 0 for none; null for the display's rate.</param>
    public FramePacer(int? cap = null)
    {
        Cap = cap;
    }

    /// <summary>The cap asked for: null paces to the display, 0 not at all while focused.</summary>
    public int? Cap { get; }

    /// <summary>The display's refresh rate; 0 or less when it cannot say.</summary>
    public int DisplayRate { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>Minimised or hidden: nothing on screen to draw into.</summary>
    public bool Minimised { get; set; }

    /// <summary>Frames presented, and frames stepped without a new picture.</summary>
    public long Presented { get; private set; }
    public long Unchanged { get; private set; }

    /// <summary>Frames a second aimed at now; 0 when frames follow each other as fast as they come.</summary>
    public int TargetRate
    {
        get
        {
            var display = DisplayRate > 0 ? DisplayRate : DEFAULT_DISPLAY_RATE;
            var focused = Cap is int cap ? cap : display;
            if (Minimised) return focused == 0 ? MINIMISED_RATE : Math.Min(focused, MINIMISED_RATE);
            if (!Focused) return focused == 0 ? UNFOCUSED_RATE : Math.Min(focused, UNFOCUSED_RATE);
            return focused;
        }
    }

    /// <summary>
    /// Whether this frame's picture goes to the screen: never while minimised; otherwise when it differs from
    /// the one on screen, or the one on screen has stood for <see cref="STILL_PICTURE_REFRESH"/>.
    /// </summary>
    public bool ShouldPresent(double now, bool pictureChanged)
    {
        if (Minimised) return false;
        if (pictureChanged || now - lastPresent >= STILL_PICTURE_REFRESH)
        {
            lastPresent = now;
            Presented++;
            return true;
        }
        Unchanged++;
        return false;
    }

    /// <summary>A picture must go out at the next frame whatever it shows (the window was resized or exposed).</summary>
    public void PresentNext() => lastPresent = double.NegativeInfinity;

    /// <summary>
    /// Seconds to wait, at the end of a frame that ended at <paramref name="now"/>, before the next one starts.
    /// Frames keep to a schedule of the target rate, so the rate holds on average though a wait wakes a little
    /// late or early; a frame that took longer than its share is not made up with a burst of short ones. Frames
    /// already held back to the rate (vsync in effect, a slow machine) get no wait at all.
    /// </summary>
    public double WaitAfterFrame(double now)
    {
        var rate = TargetRate;
        if (rate <= 0)
        {
            deadline = double.NaN;
            return 0;
        }
        var interval = 1.0 / rate;
        // The next frame starts one interval after this one was due to.
        var next = deadline + interval;
        // The first frame, or behind by more than a frame: the schedule starts over from now.
        if (double.IsNaN(next) || next < now - interval) next = now;
        // Never more than one interval from now (the clock stepped back).
        if (next > now + interval) next = now + interval;
        deadline = next;
        return next > now ? next - now : 0;
    }
}
