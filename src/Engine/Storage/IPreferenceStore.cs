namespace KnockoutColumn.Engine.Storage;

/// <summary>
/// A flat key-value store of ints and strings. A key holds one kind at a time: reading it as the other
/// kind gives the default. Changes live in memory until <see cref="Save"/>.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();

    /// <summary>Why saves are failing, in a few words; null while they work.</summary>
    string? SaveProblem => null;

    /// <summary>End of a frame: the frame's saves become one write.</summary>
    void Commit() { }

    /// <summary>Everything saved so far reaches the disk before this returns (quit, focus loss, pause).</summary>
    void Flush() { }
}

/// <summary>One stored value: an int or a string.</summary>
internal readonly record struct PreferenceValue(bool IsInt, int Int, string? Text)
{
    public static PreferenceValue Of(int value) => new(true, value, null);
    public static PreferenceValue Of(string value) => new(false, 0, value);
}

/// <summary>The value table both stores share, so they read alike.</summary>
internal sealed class PreferenceTable
{
    public Dictionary<string, PreferenceValue> Values { get; private set; } = new(StringComparer.Ordinal);

    public void Replace(Dictionary<string, PreferenceValue> values) => Values = values;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = PreferenceValue.Of(value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = PreferenceValue.Of(value ?? "");
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values.Remove(key);
    }

    public void DeleteAll() => Values.Clear();
}
