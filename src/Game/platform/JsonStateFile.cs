using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Platform;

/// <summary>
/// A stand-in's small JSON state file in the user data folder. A damaged file costs one error line
/// naming it and is kept aside (never overwritten), and the stand-in starts from its defaults. Writes
/// go to a temporary file that is flushed and renamed over the old one, so a crash leaves either state.
/// </summary>
public sealed class JsonStateFile
{
    private bool saveFailing;
    // Something that is not a file sits at the name: it is left alone and nothing is saved this session.
    private bool refused;

    public JsonStateFile(string path) { FilePath = Path.GetFullPath(path); }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved, once one was found.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>The stored object, or null when there is none or it is damaged.</summary>
    /// <param name="problem">What is wrong with an object the stand-in could not have written (a wrong type), or null.</param>
    public JsonObject? Load(Func<JsonObject, string?>? problem = null)
    {
        byte[]? bytes;
        if (StateFile.Refusal(FilePath) is { } refusal)
        {
            refused = true;
            Log.Error($"State file {refusal}; it is left alone, and the defaults are used and not saved.");
            return null;
        }
        try
        {
            if (!File.Exists(FilePath)) return null;
            bytes = StateFile.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"State file {FilePath} could not be read ({e.Message}); starting from defaults.");
            return null;
        }
        if (bytes == null)
        {
            SetAside($"larger than {StateFile.Describe(StateFile.MaxBytes)}");
            return null;
        }
        var o = ParseObject(bytes, default, out var damage);
        if (o != null && problem?.Invoke(o) is { } wrong) (o, damage) = (null, wrong);
        if (o != null) return o;
        SetAside(damage);
        return null;
    }

    /// <summary>
    /// The object of a JSON text, read whole; null with the reason when it is not JSON, not an object, names
    /// a key twice or holds text that is not valid Unicode (a node read lazily would throw on those later).
    /// </summary>
    internal static JsonObject? ParseObject(byte[] utf8, JsonDocumentOptions options, out string problem) =>
        Whole(() => JsonNode.Parse(StateFile.WithoutBom(utf8).Span, documentOptions: options), out problem);

    /// <inheritdoc cref="ParseObject(byte[], JsonDocumentOptions, out string)"/>
    internal static JsonObject? ParseObject(string text, JsonDocumentOptions options, out string problem) =>
        Whole(() => JsonNode.Parse(text, documentOptions: options), out problem);

    private static JsonObject? Whole(Func<JsonNode?> parse, out string problem)
    {
        try
        {
            if (parse() is not JsonObject o)
            {
                problem = "not an object";
                return null;
            }
            Touch(o);
            problem = "";
            return o;
        }
        catch (JsonException) { problem = "not valid JSON"; }
        catch (ArgumentException) { problem = "a key given twice"; }
        catch (InvalidOperationException) { problem = "text that is not valid Unicode"; }
        return null;
    }

    // Builds every object's table and decodes every string, so nothing throws after the file is accepted.
    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Touch(v);
                break;
            case JsonArray a:
                foreach (var v in a) Touch(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    public void Save(JsonObject state)
    {
        if (refused) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(state.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // A file the next start would refuse is no save: the state stays in memory.
            if (bytes.Length > StateFile.MaxBytes) throw new IOException($"the state is larger than {StateFile.Describe(StateFile.MaxBytes)}");
            StateFile.WriteAtomic(FilePath, bytes);
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures; the state stays in memory and the next save tries again.
            if (!saveFailing) Log.Error($"State file {FilePath} could not be saved: {e.Message}");
            saveFailing = true;
        }
    }

    private void SetAside(string damage)
    {
        DamagedCopyPath = StateFile.SetAside(FilePath, out var problem);
        Log.Error(DamagedCopyPath != null
            ? $"State file {FilePath} is damaged ({damage}); kept it as {DamagedCopyPath} and started from defaults."
            : $"State file {FilePath} is damaged ({damage}) and could not be kept aside ({problem}); started from defaults.");
    }
}
