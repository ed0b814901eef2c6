using System.Globalization;
using System.Text;
using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>
/// Desktop stand-in for the analytics service: one JSON line per event appended to a file, so a
/// session can be read back, rotated past 1 MB with three old files kept and paused while the disk is
/// nearly full. Never throws; a failing disk costs one warning, not the game. A marker file beside the
/// log (analytics.off) turns recording off, as the opt-out page tells the player.
/// </summary>
public sealed class JsonlAnalyticsService : IAnalyticsService
{
    private readonly string filePath;
    private readonly Func<DateTime> utcNow;
    private readonly RotatingFile file;

    public JsonlAnalyticsService(string filePath) : this(filePath, () => DateTime.UtcNow) { }

    public JsonlAnalyticsService(string filePath, Func<DateTime> utcNow, long maxBytes = RotatingFile.DefaultMaxBytes,
        Func<string, long?>? freeSpace = null)
    {
        this.filePath = filePath;
        this.utcNow = utcNow;
        file = new RotatingFile(filePath, maxBytes, RotatingFile.DefaultKeep, freeSpace);
    }

    /// <summary>The file whose presence turns recording off: the log's name with ".off".</summary>
    public static string OptOutMarkerFor(string logPath) => Path.ChangeExtension(logPath, ".off");

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (File.Exists(OptOutMarkerFor(filePath))) return;
        bool written;
        string? problem;
        try { written = file.AppendLine(Format(utcNow(), eventName, parameters), out problem); }
        catch (Exception e) { (written, problem) = (false, e.Message); }
        file.WarnOnFirstFailure(written, "Analytics log", problem);
    }

    /// <summary>{"time":"2026-01-01T00:00:00.000Z","event":"Used_Skin","params":{"Skin":"DARK_ELF"}}</summary>
    public static string Format(DateTime utc, string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    // JSON has no NaN or infinity.
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case float: w.WriteNull(key); break;
                    case string s: w.WriteString(key, s); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
