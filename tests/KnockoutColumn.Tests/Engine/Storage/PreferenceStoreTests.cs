/*
 * Pins the behaviour of the preference stores in ordinary use and after damage: typed keys, save
 * and reload, the backup, and recovery. The memory and file stores share one test through Make;
 * the rest, but for a save counter, concern the file store. A restart is played by opening a
 * second store on the same path, since loading happens in the constructor. A save turns the
 * previous main file into the .bak copy, which is what a load falls back to when the main file is
 * missing or damaged.
 */
using System.Text;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Engine.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new("kc-prefs-");
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose() => temp.Dispose();

    /// <summary>Saves coins twice: the file then holds <paramref name="second"/>, its backup <paramref name="first"/>.</summary>
    private FilePreferenceStore SaveTwice(int first, int second)
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", first);
        s.Save();
        s.SetInt("coins", second);
        s.Save();
        return s;
    }

    /// <summary>
    /// Any kind but "file" gives the memory store, which takes no path.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind == "file" ? new FilePreferenceStore(PrefsPath) : new MemoryPreferenceStore();

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void A_key_holds_one_kind_and_reads_as_the_default_in_the_other(string kind)
    {
        var s = Make(kind);
        s.SetInt("n", 5);
        s.SetString("t", "text");
        // Reading a key as the wrong kind returns the caller's default and does not convert: "t"
        // holds text, so -1 comes back.
        Assert.Equal(-1, s.GetInt("t", -1));
        Assert.Equal("none", s.GetString("n", "none"));
        Assert.Equal("", s.GetString("n"));

        // Setting the other kind replaces the entry, so the integer 5 is gone and GetInt falls
        // back to 0.
        s.SetString("n", "now text");
        Assert.Equal(0, s.GetInt("n"));
        Assert.Equal("now text", s.GetString("n"));
        Assert.True(s.HasKey("t"));

        s.DeleteKey("t");
        Assert.False(s.HasKey("t"));
        Assert.Equal("gone", s.GetString("t", "gone"));
        s.DeleteAll();
        Assert.False(s.HasKey("n"));
    }

    [Fact]
    public void The_memory_store_counts_saves()
    {
        var s = new MemoryPreferenceStore();
        s.SetInt("a", 1);
        s.Save();
        // Counts calls, not changes: nothing was set between the two.
        s.Save();
        Assert.Equal(2, s.SaveCount);
    }

    [Fact]
    public void Saved_values_come_back_exactly_after_a_restart()
    {
        var s = new FilePreferenceStore(PrefsPath);
        // The ends of the int range catch a number stored in too narrow a form, and the odd text
        // mixes characters that JSON must escape with some outside ASCII.
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetInt("neg", -40);
        s.SetString("empty", "");
        s.SetString("odd", "quote \" back\\slash\nnew line ñ 😀");
        s.SetString("KO-2024", "promo");
        s.Save();

        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(-40, again.GetInt("neg"));
        Assert.True(again.HasKey("empty"));
        // The default "x" tells a stored empty string from a missing key.
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.Equal("quote \" back\\slash\nnew line ñ 😀", again.GetString("odd"));
        Assert.Equal(0, again.GetInt("odd"));
        Assert.Equal("promo", again.GetString("KO-2024"));
    }

    [Fact]
    public void Values_set_without_a_save_stay_in_memory_only()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("saved", 1);
        s.Save();
        // A new key and a change to a saved one, neither followed by Save, so the second store
        // sees the disk as it was.
        s.SetInt("unsaved", 2);
        s.SetInt("saved", 3);

        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal(1, again.GetInt("saved"));
        Assert.False(again.HasKey("unsaved"));
    }

    [Fact]
    public void Delete_all_then_save_leaves_an_empty_store_after_a_restart()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 90);
        s.Save();
        s.DeleteAll();
        s.Save();
        // The previous save, with 90, is now the backup. An empty main file must therefore count
        // as good, or the load would bring coins back.
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("coins"));
    }

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup_and_leaves_no_temp_file()
    {
        SaveTwice(1, 2);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(1, new FilePreferenceStore(PrefsPath + ".bak").GetInt("coins"));
        Assert.Equal(2, new FilePreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void A_missing_file_loads_empty_without_a_line()
    {
        using var cap = Log.Capture();
        var s = new FilePreferenceStore(PrefsPath);
        Assert.False(s.HasKey("anything"));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// A good entry has the form {"coins":{"t":"i","v":12}}, with "i" for an int and "s" for text.
    /// The rows break this at different depths, from cut-off JSON to the right shape with a wrong
    /// value: 4294967296 is 2 to the 32nd, beyond int. The last row is spelled in bytes because
    /// encoding a C# string would not produce malformed UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"coins\": {\n    \"t\": \"i\",\n    \"v\": 12") },
        { "garbage bytes", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B } },
        { "empty file", Array.Empty<byte>() },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "int holding text", Encoding.UTF8.GetBytes("{\"coins\":{\"t\":\"i\",\"v\":\"12\"}}") },
        { "string holding a number", Encoding.UTF8.GetBytes("{\"name\":{\"t\":\"s\",\"v\":12}}") },
        { "int beyond 32 bits", Encoding.UTF8.GetBytes("{\"coins\":{\"t\":\"i\",\"v\":4294967296}}") },
        { "fractional int", Encoding.UTF8.GetBytes("{\"coins\":{\"t\":\"i\",\"v\":1.5}}") },
        { "unknown kind", Encoding.UTF8.GetBytes("{\"coins\":{\"t\":\"f\",\"v\":1}}") },
        { "bare value", Encoding.UTF8.GetBytes("{\"coins\":12}") },
        { "lone surrogate in a key", Encoding.UTF8.GetBytes("{\"\\uD800\":{\"t\":\"i\",\"v\":1}}") },
        { "bad UTF-8 in a text value", new byte[] { (byte)'{', (byte)'"', (byte)'n', (byte)'"', (byte)':', (byte)'{', (byte)'"', (byte)'t', (byte)'"', (byte)':', (byte)'"', (byte)'s', (byte)'"', (byte)',', (byte)'"', (byte)'v', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_last_good_copy_is_loaded(string name, byte[] damage)
    {
        // The main file gets 20 and the backup 10, so a result of 10 can come only from the
        // backup.
        SaveTwice(10, 20);
        File.WriteAllBytes(PrefsPath, damage);

        using var cap = Log.Capture();
        var loaded = new FilePreferenceStore(PrefsPath);

        Assert.Equal(10, loaded.GetInt("coins"));
        var line = Assert.Single(cap.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("last good copy", line.Text);
        Assert.Contains(PrefsPath + ".damaged-1", line.Text);
        Assert.Equal(PrefsPath + ".damaged-1", loaded.DamagedCopyPath);
        // The copy must match byte for byte, so the damage may not be re-encoded on the way.
        Assert.Equal(damage, File.ReadAllBytes(PrefsPath + ".damaged-1"));
        Assert.True(loaded.HasKey("coins"), name);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_a_good_copy_loads_the_defaults(string name, byte[] damage)
    {
        File.WriteAllBytes(PrefsPath, damage);

        using var cap = Log.Capture();
        var loaded = new FilePreferenceStore(PrefsPath);

        Assert.False(loaded.HasKey("coins"), name);
        Assert.Contains("defaults", Assert.Single(cap.Errors));
        Assert.Empty(cap.Warnings);
        Assert.Equal(damage, File.ReadAllBytes(PrefsPath + ".damaged-1"));

        // The store works normally afterwards.
        loaded.SetInt("coins", 3);
        loaded.Save();
        Assert.Equal(3, new FilePreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void A_damaged_backup_is_not_loaded()
    {
        File.WriteAllText(PrefsPath, "{\"coins\":");
        File.WriteAllText(PrefsPath + ".bak", "garbage");
        using var cap = Log.Capture();
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("coins"));
        // Both files are unreadable, yet the two failures share one error line.
        Assert.Contains("defaults", Assert.Single(cap.Errors));
    }

    [Fact]
    public void Each_damaged_file_gets_its_own_copy()
    {
        File.WriteAllText(PrefsPath, "first damage");
        // The constructor has already kept the first damage as .damaged-1; the number counts up so
        // the second does not overwrite it.
        new FilePreferenceStore(PrefsPath).Save();
        File.WriteAllText(PrefsPath, "second damage");
        // Capturing starts after the first damage was reported, so the single error belongs to the
        // second load.
        using var cap = Log.Capture();
        var s = new FilePreferenceStore(PrefsPath);

        Assert.Equal("first damage", File.ReadAllText(PrefsPath + ".damaged-1"));
        Assert.Equal("second damage", File.ReadAllText(PrefsPath + ".damaged-2"));
        Assert.Equal(PrefsPath + ".damaged-2", s.DamagedCopyPath);
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void A_partial_temp_file_left_by_a_killed_save_is_ignored()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 7);
        s.Save();
        // The game died while writing the next save.
        File.WriteAllText(PrefsPath + ".tmp", "{\"coins\":{\"t\":\"i\",\"v\":8");

        // The value 8 in the half-written temp file is neither read nor logged; the next save gets
        // past it and leaves no temp file.
        using var cap = Log.Capture();
        var after = new FilePreferenceStore(PrefsPath);
        Assert.Equal(7, after.GetInt("coins"));
        Assert.Empty(cap.Lines);

        after.SetInt("coins", 9);
        after.Save();
        Assert.Equal(9, new FilePreferenceStore(PrefsPath).GetInt("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// A sound backup holds 1, the first of the two saves, and costs a warning. A damaged one
    /// leaves no source at all, so GetInt gives its default 0 and the line is an error.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_missing_main_file_falls_back_to_the_backup_and_a_damaged_backup_says_so_once(bool damagedBackup, int coins)
    {
        SaveTwice(1, 2);
        File.Delete(PrefsPath);
        if (damagedBackup) File.WriteAllText(PrefsPath + ".bak", "{\"coins\":");

        using var cap = Log.Capture();
        Assert.Equal(coins, new FilePreferenceStore(PrefsPath).GetInt("coins"));
        if (damagedBackup)
        {
            Assert.Single(cap.Errors);
        }
        else
        {
            Assert.Single(cap.Warnings);
            Assert.Empty(cap.Errors);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_values_and_reports_once()
    {
        // The parent of the preferences path is a file, so no folder can be made there.
        var blocker = temp.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var cap = Log.Capture();
        // The count of one covers the constructor and both saves together, so a repeated failure
        // with the same cause stays quiet.
        var s = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        s.SetInt("coins", 5);
        s.Save();
        s.Save();
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Single(cap.Errors);
    }
}
