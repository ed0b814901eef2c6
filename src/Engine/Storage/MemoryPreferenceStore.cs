namespace KnockoutColumn.Engine.Storage;

/// <summary>An in-memory store for tests; counts saves so write discipline can be checked.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();

    public int SaveCount { get; private set; }

    /// <summary>Every key currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => table.Values.Keys.ToArray();

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => table.SetInt(key, value);
    public void SetString(string key, string value) => table.SetString(key, value);
    public bool HasKey(string key) => table.HasKey(key);
    public void DeleteKey(string key) => table.DeleteKey(key);
    public void DeleteAll() => table.DeleteAll();
    public void Save() => SaveCount++;
}
