using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// The first use of a library costs loading its code, not doing its work: the JSON readers, SQLite with its native
/// library. A window host runs this on a worker while SDL and GL set up the window, so
/// that cost is paid beside the window's own instead of on the first frames. It reads no save and changes nothing
/// the game reads; whatever fails here fails again, and is reported, where the game really does it.
/// </summary>
public static class StartupWarmup
{
    public static void Run()
    {
        Try("the settings' JSON reader", () =>
        {
            // The settings' reader: comments, trailing commas, nested objects, merging.
            var o = JsonNode.Parse("{\"a\":{\"b\":\"c\",\"n\":1.5},}",
                documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (o?["a"] is JsonObject a && a["b"] is JsonValue v) _ = v.TryGetValue<string>(out _);
            _ = o?.DeepClone();
        });
        Try("the sprite sheets' JSON reader", () =>
        {
            using var doc = JsonDocument.Parse("{\"page\":\"p.kct\",\"sprites\":{\"s\":{\"x\":1}}}");
            foreach (var p in doc.RootElement.GetProperty("sprites").EnumerateObject()) _ = p.Value.Clone();
        });
        Try("the language files' reader", () => _ = JsonSerializer.Deserialize("{\"items\":[]}", LocalizationJson.Default.LocalizationData));
        Try("SQLite", () =>
        {
            using var c = new SqliteConnection("Data Source=:memory:");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1";
            _ = cmd.ExecuteScalar();
        });
    }

    // One line and on: the real use reports it again, with what it meant to do.
    private static void Try(string what, Action warm)
    {
        try { warm(); }
        catch (Exception e) { Log.Warning($"Warming up {what} failed: {e.Message}"); }
    }
}
