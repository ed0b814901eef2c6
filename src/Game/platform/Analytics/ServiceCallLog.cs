using System.Globalization;
using System.Text;
using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game.Platform.Analytics;

/// <summary>Where a service stand-in records its calls: one JSON line per call.</summary>
public interface IServiceCallSink
{
    /// <summary>Field values are string, bool or int. Keys never go in here, only whether one was given.</summary>
    void Record(string call, params (string Name, object Value)[] fields);
}

/// <summary>{"time":"2026-01-01T00:00:00.000Z","call":"connect","optIn":true}</summary>
public static class ServiceCallLine
{
    public const string KeySet = "set";
    public const string KeyMissing = "missing";
    public const string NoKey = "not started: no key";

    public static string Format(DateTime utc, string call, IReadOnlyList<(string Name, object Value)> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// The desktop sink: a file beside analytics.jsonl, rotated the same way (past 1 MB, three old files
/// kept, paused while the disk is nearly full). Never throws; a failing disk costs one warning.
/// </summary>
public sealed class JsonlServiceCalls : IServiceCallSink, IDisposable
{
    private readonly Func<DateTime> utcNow;
    private readonly RotatingFile file;

    public JsonlServiceCalls(string filePath, Func<DateTime>? utcNow = null, long maxBytes = RotatingFile.DefaultMaxBytes,
        Func<string, long?>? freeSpace = null)
    {
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        file = new RotatingFile(filePath, maxBytes, RotatingFile.DefaultKeep, freeSpace);
    }

    public string FilePath => file.FilePath;

    public void Record(string call, params (string Name, object Value)[] fields)
    {
        bool written;
        string? problem;
        try { written = file.AppendLine(ServiceCallLine.Format(utcNow(), call, fields), out problem); }
        catch (Exception e) { (written, problem) = (false, e.Message); }
        file.WarnOnFirstFailure(written, "Service log", problem);
    }

    public void Dispose() => file.Dispose();
}
