using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Game.Platform.StoreReview;

/// <summary>
/// The rating quota kept in the store-review state file: the disabled flag and the times of past
/// requests. A year allows <see cref="StoreReviewSettings.RequestsPerYear"/> requests (UTC calendar year),
/// none within <see cref="StoreReviewSettings.DaysBetweenRequests"/> days of the last one.
/// </summary>
public sealed class StoreReviewQuota
{
    private readonly StoreReviewSettings settings;
    private readonly JsonStateFile? file;
    private readonly Func<DateTime> utcNow;
    private readonly List<DateTime> requests = new();

    public StoreReviewQuota(StoreReviewSettings settings, JsonStateFile? file, Func<DateTime> utcNow)
    {
        this.settings = settings;
        this.file = file;
        this.utcNow = utcNow;
        if (file?.Load(Problem) is not { } o) return;
        Disabled = o["disabled"] is JsonValue d && d.TryGetValue<bool>(out var b) && b;
        if (o["requests"] is JsonArray arr)
            foreach (var n in arr)
                if (Time(n) is { } t) requests.Add(t);
        requests.Sort();
    }

    // What Save writes: a true or false at "disabled", and an array of times at "requests".
    private static string? Problem(JsonObject o)
    {
        if (o["disabled"] is { } d && !(d is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False))
            return "\"disabled\" is not true or false";
        if (o["requests"] is { } r && (r is not JsonArray times || times.Any(t => Time(t) == null)))
            return "\"requests\" is not a list of times";
        return null;
    }

    private static DateTime? Time(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s)
        && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : null;

    public bool Disabled { get; private set; }
    public IReadOnlyList<DateTime> Requests => requests;
    public DateTime? LastRequest => requests.Count == 0 ? null : requests[^1];

    public int RemainingThisYear()
    {
        var year = utcNow().Year;
        var used = 0;
        foreach (var r in requests) if (r.Year == year) used++;
        return Math.Max(0, settings.RequestsPerYear - used);
    }

    public bool LongEnoughSinceLast() =>
        LastRequest is not { } last || utcNow() - last >= TimeSpan.FromDays(settings.DaysBetweenRequests);

    public bool CanRequest() => !Disabled && RemainingThisYear() >= 1 && LongEnoughSinceLast();

    public void RecordRequest()
    {
        requests.Add(utcNow());
        // Kept in time order as a load orders them, so the last request is the latest even after a clock went back.
        requests.Sort();
        // Older years no longer count; keep the file small.
        var year = utcNow().Year;
        requests.RemoveAll(r => r.Year < year - 1);
        Save();
    }

    public void Disable()
    {
        if (Disabled) return;
        Disabled = true;
        Save();
    }

    private void Save()
    {
        if (file == null) return;
        var arr = new JsonArray();
        // A node, not the generic Add: that one serialises by reflection, which trimming breaks.
        foreach (var r in requests) arr.Add((JsonNode?)JsonValue.Create(r.ToString("o", CultureInfo.InvariantCulture)));
        file.Save(new JsonObject { ["disabled"] = Disabled, ["requests"] = arr });
    }
}
