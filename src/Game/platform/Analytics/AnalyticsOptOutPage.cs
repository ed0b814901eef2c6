/*
 * Answers requests for the opt-out page's address from the frame loop. FetchOptOutUrl only queues
 * the two handlers with a countdown; Tick runs the countdown down, and when it ends it checks the
 * connection, has WritePage build and save the page, and calls one of the handlers. Nothing is
 * answered unless Tick keeps being called. The queue is the only state that changes, and it has no
 * lock, so both methods belong on the same thread.
 */
using System.Net;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>
/// The analytics stand-in's opt-out address: a page in the user data folder that says what is recorded
/// (the analytics log beside it) and how to stop it, answered as its file URL. Like the real service's
/// fetch it takes a moment, and it fails while the device is offline.
/// </summary>
public sealed class AnalyticsOptOutPage : IAnalyticsOptOut, IFrameService
{
    public const string PageFileName = "analytics-opt-out.html";
    public const float FETCH_SECONDS = 0.4f;

    private readonly string folder;
    private readonly string analyticsLog;
    /// <summary>
    /// Asked when a request's wait ends, not when it is made, so a connection lost in between still
    /// gives a failure.
    /// </summary>
    private readonly Func<bool> isOnline;
    private readonly List<Pending> pending = new();

    private sealed class Pending
    {
        /// <summary>
        /// Seconds still to wait; the request is answered in the first Tick that brings this to
        /// zero or below. From 0.4, steps of 0.25 leave 0.15 and then -0.1, so the second Tick
        /// answers.
        /// </summary>
        public float Left;
        public required Action<string> Success;
        public required Action<string> Failure;
    }

    public AnalyticsOptOutPage(string userDataFolder, string analyticsLogPath, Func<bool> isOnline)
    {
        folder = userDataFolder;
        analyticsLog = analyticsLogPath;
        this.isOnline = isOnline;
    }

    public string PagePath => Path.Combine(folder, PageFileName);

    public void FetchOptOutUrl(Action<string> onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        pending.Add(new Pending { Left = FETCH_SECONDS, Success = onSuccess, Failure = onFailure });
    }

    public void Tick(float unscaledDeltaTime)
    {
        // Count is read again on each pass, so a request that a handler adds is reached, and
        // counted down, within this same Tick.
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Left -= unscaledDeltaTime;
            if (p.Left > 0) continue;
            // Removed before its handler runs, so a handler that throws cannot be called again
            // next frame. Stepping i back keeps the entry that slides into this slot from being
            // skipped.
            pending.RemoveAt(i--);
            string? url = null, error;
            if (!isOnline()) error = "no connection";
            else url = WritePage(out error);
            try
            {
                if (url != null) p.Success(url);
                else p.Failure(error ?? "unknown error");
            }
            catch (Exception e)
            {
                // An exception from a handler ends here, so the remaining requests are still
                // served; a failing success handler does not lead to the failure one.
                Log.Error($"{e.GetType().Name} in an opt-out address handler: {e.Message}");
            }
        }
    }

    // Rewritten on every fetch, so the page always names the log where it is now.
    private string? WritePage(out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            // Never into a FIFO or over a device or a folder that has taken the page's name or its temporary one.
            StateFile.WriteAtomic(PagePath, System.Text.Encoding.UTF8.GetBytes(PageText(analyticsLog)));
            // Uri needs an absolute path, and AbsoluteUri escapes it: a space in a folder name
            // becomes %20.
            return new Uri(Path.GetFullPath(PagePath)).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reaches the caller through the failure handler, as the null address makes Tick
            // choose that one.
            error = e.Message;
            return null;
        }
    }

    public static string PageText(string analyticsLog)
    {
        // Encoded because a folder name may hold characters that HTML reads as markup: "R&D"
        // becomes "R&amp;D".
        var log = WebUtility.HtmlEncode(Path.GetFullPath(analyticsLog));
        var logName = WebUtility.HtmlEncode(Path.GetFileName(analyticsLog));
        // Taken from the method Send itself uses for its check, so the page names the very file
        // that stops recording: analytics.jsonl gives analytics.off.
        var off = WebUtility.HtmlEncode(Path.GetFullPath(JsonlAnalyticsService.OptOutMarkerFor(analyticsLog)));
        var offName = WebUtility.HtmlEncode(Path.GetFileName(JsonlAnalyticsService.OptOutMarkerFor(analyticsLog)));
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head><meta charset="utf-8"><title>Knockout Column: analytics</title></head>
            <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto;">
            <h1>Analytics in Knockout Column</h1>
            <p>Knockout Column records game events on this computer only, one JSON line per event, in
            <code>{{log}}</code>. Nothing is sent anywhere.</p>
            <p>It records: the language you chose, skins unlocked and used, your final scores and match
            durations, coins collected per match, continues, presses of the rate button and whether a
            purchase was made. It records no name, no address and no identifier of your device.</p>
            <h2>How to turn it off</h2>
            <p>Create an empty file named <code>{{offName}}</code> in the same folder
            (<code>{{off}}</code>). From the next event on, the game records nothing; remove the file to
            record again. Deleting <code>{{logName}}</code> removes what was recorded so far.</p>
            <h2>Español</h2>
            <p>Knockout Column guarda los eventos del juego solo en este ordenador, en <code>{{log}}</code>;
            no envía nada. Para desactivarlo, crea un archivo vacío llamado <code>{{offName}}</code> en la
            misma carpeta; bórralo para volver a activarlo.</p>
            </body>
            </html>

            """;
    }
}
