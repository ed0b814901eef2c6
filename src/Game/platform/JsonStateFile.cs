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
    public JsonObject? Load()
    {
        byte[] bytes;
        if (StateFile.Refusal(FilePath) is { } refusal)
        {
            refused = true;
            Log.Error($"State file {refusal}; it is left alone, and the defaults are used and not saved.");
            return null;
        }
        try
        {
            if (!File.Exists(FilePath)) return null;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"State file {FilePath} could not be read ({e.Message}); starting from defaults.");
            return null;
        }
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject o) return o;
        }
        catch (JsonException) { }
        SetAside();
        return null;
    }

    public void Save(JsonObject state)
    {
        if (refused) return;
        try
        {
            StateFile.WriteAtomic(FilePath, Encoding.UTF8.GetBytes(state.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures; the state stays in memory and the next save tries again.
            if (!saveFailing) Log.Error($"State file {FilePath} could not be saved: {e.Message}");
            saveFailing = true;
        }
    }

    private void SetAside()
    {
        DamagedCopyPath = StateFile.SetAside(FilePath, out var problem);
        Log.Error(DamagedCopyPath != null
            ? $"State file {FilePath} is damaged; kept it as {DamagedCopyPath} and started from defaults."
            : $"State file {FilePath} is damaged and could not be kept aside ({problem}); started from defaults.");
    }
}
