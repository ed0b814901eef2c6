using System.Globalization;
using System.Text;
using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game;

/// <summary>
/// Desktop stand-in for the analytics service: one JSON line per event appended to a file, so a
/// session can be read back. Never throws; a failing disk costs one warning, not the game.
/// </summary>
public sealed class JsonlAnalyticsService : IAnalyticsService
{
    private readonly string filePath;
    private readonly Func<DateTime> utcNow;
    private bool failing;

    public JsonlAnalyticsService(string filePath) : this(filePath, () => DateTime.UtcNow) { }

    public JsonlAnalyticsService(string filePath, Func<DateTime> utcNow)
    {
        this.filePath = filePath;
        this.utcNow = utcNow;
    }

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        try
        {
            var line = Format(utcNow(), eventName, parameters);
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(filePath, line + "\n", new UTF8Encoding(false));
            failing = false;
        }
        catch (Exception e)
        {
            // Warn once per run of failures; the next success re-arms the warning.
            if (failing) return;
            failing = true;
            Log.Warning($"Analytics log {filePath} could not be written: {e.Message}");
        }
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
