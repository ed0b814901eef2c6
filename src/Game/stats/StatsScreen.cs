using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Stats;

/// <summary>
/// The stats screen: the lifetime figures, the best score of each skin as bars, the last scores and
/// the knock-outs per minute as lines. Opening it asks the stats' worker for a read; the figures fill
/// in on the frame the answer arrives, and a read that fails says so and nothing more.
/// </summary>
public sealed class StatsScreen : Component
{
    /// <summary>The figures in the order of <see cref="figures"/>.</summary>
    public enum Figure { Matches, KnockOuts, Continues, CoinsEarned, CoinsSpent, TimePlayed }

    public PlayerStats? stats;
    public SceneObject page = null!;
    public Label message = null!;
    public readonly Label[] figures = new Label[6];
    /// <summary>Per skin: its bar (full width at <see cref="BarWidth"/>) and its number.</summary>
    public readonly List<(Image Bar, Label Value)> skinBars = new();
    public float BarWidth;
    public LineChart scores = null!, rates = null!;
    public Label scoresTop = null!, ratesTop = null!, bestMark = null!, firstDate = null!, lastDate = null!;

    private StatsRead? reading;

    public bool IsOpen => page.ActiveSelf;
    /// <summary>The stats shown, or null while none are (reading, unavailable).</summary>
    public StatsSummary? Shown { get; private set; }
    public string Message => message.Object.ActiveSelf ? message.Text : "";

    public void Open()
    {
        page.SetActive(true);
        Shown = null;
        Clear();
        if (stats == null) { Say(LocalizationManager.STATS_UNAVAILABLE); return; }
        Say(LocalizationManager.STATS_LOADING);
        reading = stats.Read();
    }

    public void Close()
    {
        reading = null;
        page.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (reading is not { Done: true } read) return;
        reading = null;
        if (read.Summary is { } s) Show(s);
        else Say(LocalizationManager.STATS_UNAVAILABLE);
    }

    private void Show(StatsSummary s)
    {
        Shown = s;
        var inv = CultureInfo.InvariantCulture;
        figures[(int)Figure.Matches].Text = s.Matches.ToString(inv);
        figures[(int)Figure.KnockOuts].Text = s.KnockOuts.ToString(inv);
        figures[(int)Figure.Continues].Text = s.Continues.ToString(inv);
        figures[(int)Figure.CoinsEarned].Text = s.CoinsEarned.ToString(inv);
        figures[(int)Figure.CoinsSpent].Text = s.CoinsSpent.ToString(inv);
        figures[(int)Figure.TimePlayed].Text = Duration(s.Seconds);

        var top = Math.Max(1, s.BestPerSkin.Count == 0 ? 1 : s.BestPerSkin.Max());
        for (var i = 0; i < skinBars.Count; i++)
        {
            var best = i < s.BestPerSkin.Count ? s.BestPerSkin[i] : 0;
            var (bar, value) = skinBars[i];
            bar.Object.SetActive(best > 0);
            bar.Size = new Vector2(Math.Max(6, BarWidth * best / top), bar.Size.Y);
            // A skin never played (or never past zero) has no bar and a dash.
            value.Text = best > 0 ? best.ToString(inv) : "-";
        }

        var bestAt = -1;
        for (var i = 0; i < s.LastScores.Count; i++)
            if (bestAt < 0 || s.LastScores[i] > s.LastScores[bestAt]) bestAt = i;
        scores.SetValues(s.LastScores.Select(v => (float)v), bestAt);
        scoresTop.Text = ((int)scores.Top).ToString(inv);
        bestMark.Text = bestAt < 0 ? "" : Format(Text(LocalizationManager.STATS_BEST_MARK), s.LastScores[bestAt].ToString(inv));

        rates.SetValues(s.KnockOutsPerMinute.Select(p => (float)p.KnockOutsPerMinute));
        ratesTop.Text = rates.Top.ToString("0.#", inv);
        firstDate.Text = s.KnockOutsPerMinute.Count > 0 ? Date(s.KnockOutsPerMinute[0].EndedUtc) : "";
        lastDate.Text = s.KnockOutsPerMinute.Count > 1 ? Date(s.KnockOutsPerMinute[^1].EndedUtc) : "";

        if (s.Matches == 0) Say(LocalizationManager.STATS_EMPTY);
        else message.Object.SetActive(false);
    }

    private void Clear()
    {
        foreach (var f in figures) f.Text = "-";
        foreach (var (bar, value) in skinBars) { bar.Object.SetActive(false); value.Text = ""; }
        scores.SetValues([]);
        rates.SetValues([]);
        scoresTop.Text = ratesTop.Text = bestMark.Text = firstDate.Text = lastDate.Text = "";
    }

    private void Say(string key)
    {
        message.Text = Text(key);
        message.Object.SetActive(true);
    }

    /// <summary>"42 min" under an hour, else "3 h 05 min".</summary>
    public static string Duration(double seconds)
    {
        var minutes = (long)Math.Floor(Math.Max(0, double.IsFinite(seconds) ? seconds : 0) / 60);
        return minutes < 60
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    private static string Date(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Format(string template, string value) => template.Replace("{0}", value, StringComparison.Ordinal);

    private static string Text(string key) => LocalizationManager.Instance?.getText(key) ?? key;
}
