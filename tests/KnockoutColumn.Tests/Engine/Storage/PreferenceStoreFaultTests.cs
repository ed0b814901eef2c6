/*
 * Exercises FilePreferenceStore when the disk works against it: foreign entries at its file names,
 * a blocked path, unstorable text, oversized files and delayed writes. The store uses the main
 * path plus a .tmp and a .bak beside it. A typical test saves known values, puts the obstacle in
 * place, then opens a new store on the same path, as a restart would. Results are read back
 * through yet another store, so they come from disk and not from memory, while a log capture
 * counts the error lines.
 */
using System.Text;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Engine.Storage;

/// <summary>Saves that fail keep the values, say why, retry, and clear what is ours to clear.</summary>
public class PreferenceStoreFaultTests : IDisposable
{
    private readonly TempFolder temp = new("kc-prefs-fault-");
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose() => temp.Dispose();

    public static TheoryData<string> PlantedEntries => new()
    {
        "stale temp file", "link at the temp name", "dangling link at the temp name",
        "dangling link at the backup", "link at the backup",
    };

    [Theory]
    [MemberData(nameof(PlantedEntries))]
    public void An_entry_planted_at_our_own_names_is_cleared_and_the_save_works(string planted)
    {
        var outside = temp.File("outside.txt");
        File.WriteAllText(outside, "not ours");
        var first = new FilePreferenceStore(PrefsPath);
        first.SetInt("coins", 1);
        first.Save();
        // One save so far, so the main file holds 1. Deleting a backup that does not exist is
        // harmless, as File.Delete ignores a missing file, and it clears the name for the link.
        switch (planted)
        {
            case "stale temp file": File.WriteAllText(PrefsPath + ".tmp", "{\"coins\":{\"t\":\"i\",\"v\":99}}"); break;
            case "link at the temp name": File.CreateSymbolicLink(PrefsPath + ".tmp", outside); break;
            case "dangling link at the temp name": File.CreateSymbolicLink(PrefsPath + ".tmp", temp.File("nowhere")); break;
            case "dangling link at the backup": File.Delete(PrefsPath + ".bak"); File.CreateSymbolicLink(PrefsPath + ".bak", temp.File("nowhere")); break;
            case "link at the backup": File.Delete(PrefsPath + ".bak"); File.CreateSymbolicLink(PrefsPath + ".bak", outside); break;
        }

        using var cap = Log.Capture();
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 2);
        s.Save();

        Assert.Null(s.SaveProblem);
        Assert.Empty(cap.Errors);
        Assert.Equal(2, new FilePreferenceStore(PrefsPath).GetInt("coins"));
        // The backup opens as a store of its own: the save put the old main value, 1, there,
        // replacing whatever was planted.
        Assert.Equal(1, new FilePreferenceStore(PrefsPath + ".bak").GetInt("coins"));
        // Nothing is ever written through a link.
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.False(File.Exists(temp.File("nowhere")));
    }

    /// <summary>
    /// Pairs every kind of non-regular entry with the main, backup and temp names, leaving out the
    /// folder at the main name.
    /// </summary>
    public static TheoryData<string, string> NotOurs()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in NonRegularFiles.Kinds())
            foreach (var name in new[] { "", ".bak", ".tmp" })
                if (!(kind == NonRegularFiles.Folder && name == "")) cases.Add(kind, name); // a folder at the main name: the test below
        return cases;
    }

    [Theory]
    [MemberData(nameof(NotOurs))]
    public async Task A_FIFO_socket_device_or_folder_at_one_of_our_names_is_refused_with_one_line_and_never_touched(string kind, string name)
    {
        var first = new FilePreferenceStore(PrefsPath);
        first.SetInt("coins", 1);
        first.Save();
        first.SetInt("coins", 2);
        first.Save();
        // Two saves leave 2 in the main file and 1 in the backup, so the value loaded later tells
        // which copy was read.
        var entry = PrefsPath + name;
        File.Delete(entry);
        NonRegularFiles.Make(kind, entry);
        // Not read when the main name itself was replaced, since opening a FIFO there would block.
        var mainBefore = name == "" ? null : File.ReadAllBytes(PrefsPath);

        using var cap = Log.Capture();
        // On a worker: opening a FIFO used to wait for a writer for ever.
        var s = await Task.Run(() => new FilePreferenceStore(PrefsPath)).WaitAsync(TimeSpan.FromSeconds(30));
        // The values still come from a copy that is a file: the main one, else the backup.
        Assert.Equal(name == "" ? 1 : 2, s.GetInt("coins"));
        // One change and two attempts to write it, which together may log just one error.
        s.SetInt("coins", 3);
        s.Save();
        s.Commit();

        // The wording differs by kind: a folder ends at "is a folder", a FIFO reads "is a FIFO,
        // not a file", and other kinds use their own name.
        Assert.Equal($"{entry} is {(kind == NonRegularFiles.Folder ? "a folder" : $"a {(kind == NonRegularFiles.Fifo ? "FIFO" : kind)}, not a file")}", s.SaveProblem);
        Assert.StartsWith($"Preferences cannot be saved: {entry} is a", Assert.Single(cap.Errors));
        Assert.Equal(kind, NonRegularFiles.TypeOf(entry));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.damaged-*"));
        if (mainBefore != null) Assert.Equal(mainBefore, File.ReadAllBytes(PrefsPath));

        // Once it is gone, the next save works.
        if (kind == NonRegularFiles.Folder) Directory.Delete(entry, recursive: true);
        else File.Delete(entry);
        // No new Set is needed: the value 3 is still waiting from the failed save.
        s.Save();
        Assert.Null(s.SaveProblem);
        Assert.Equal(3, new FilePreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public async Task A_link_at_the_main_name_to_a_FIFO_is_not_read_and_not_followed()
    {
        var fifo = temp.File("elsewhere.fifo");
        NonRegularFiles.Make(NonRegularFiles.Fifo, fifo);
        File.CreateSymbolicLink(PrefsPath, fifo);
        using var cap = Log.Capture();
        // The timeout turns a blocked open into a failed test instead of a hung run.
        var s = await Task.Run(() => new FilePreferenceStore(PrefsPath)).WaitAsync(TimeSpan.FromSeconds(30));
        s.SetInt("coins", 3);
        s.Save();
        Assert.Equal($"{PrefsPath} is a link to a FIFO, not a file", s.SaveProblem);
        Assert.Single(cap.Errors);
        Assert.Equal((NonRegularFiles.Fifo, "link"), (NonRegularFiles.TypeOf(fifo), NonRegularFiles.TypeOf(PrefsPath)));
    }

    [Fact]
    public void A_failing_save_keeps_the_values_says_why_and_works_on_the_next_write_once_the_cause_is_gone()
    {
        Directory.CreateDirectory(PrefsPath);
        using var cap = Log.Capture();
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 5);
        s.Save();
        s.SetInt("coins", 6);
        s.Save();

        Assert.Equal(6, s.GetInt("coins"));
        Assert.Contains("is a folder", s.SaveProblem);
        Assert.Single(cap.Errors);

        // This non-recursive delete throws on a folder with contents, so it also shows that the
        // failed saves left nothing inside.
        Directory.Delete(PrefsPath);
        s.SetInt("coins", 7);
        s.Save();
        Assert.Null(s.SaveProblem);
        Assert.Equal(7, new FilePreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void A_failed_save_is_retried_every_few_seconds_without_a_new_write()
    {
        // The store reads this variable through the lambda, so the test moves time by changing it.
        // The save fails at 0; one millisecond short of RetryMilliseconds Commit does nothing, and
        // at exactly that age it writes.
        long now = 0;
        Directory.CreateDirectory(PrefsPath);
        var s = new FilePreferenceStore(PrefsPath, clockMs: () => now);
        s.SetInt("coins", 5);
        s.Save();
        Assert.NotNull(s.SaveProblem);
        Directory.Delete(PrefsPath);

        now += FilePreferenceStore.RetryMilliseconds - 1;
        s.Commit();
        Assert.NotNull(s.SaveProblem);
        Assert.False(File.Exists(PrefsPath));

        now += 1;
        s.Commit();
        Assert.Null(s.SaveProblem);
        Assert.Equal(5, new FilePreferenceStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void Text_that_cannot_be_stored_never_throws_and_the_rest_is_saved()
    {
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 3);
        // An unpaired half of a surrogate pair has no valid UTF-8 form, here once in a key and
        // once in a value. The test pins that coins survives, not what becomes of the two bad
        // entries.
        s.SetInt("bad \uD800 code", 1);
        s.SetString("note", "bad \uDC00 text");
        s.Save();

        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal(3, again.GetInt("coins"));
        Assert.Null(s.SaveProblem);
    }

    /// <summary>
    /// The oversized file holds 81 values of 60,000 characters, about 4.86 million in all; the
    /// other rows exceed a named maximum by one. The functions delay building these strings until a
    /// test calls them.
    /// </summary>
    public static TheoryData<string, Func<string>> OverLimits => new()
    {
        { "file too large", () => "{\"pad\":{\"t\":\"s\",\"v\":\"" + new string('x', 60_000) + "\"}," + string.Concat(Enumerable.Range(0, 80).Select(i => $"\"p{i}\":{{\"t\":\"s\",\"v\":\"{new string('y', 60_000)}\"}},")) + "\"coins\":{\"t\":\"i\",\"v\":1}}" },
        { "too many keys", () => "{" + string.Join(",", Enumerable.Range(0, FilePreferenceStore.MaxKeys + 1).Select(i => $"\"k{i}\":{{\"t\":\"i\",\"v\":1}}")) + "}" },
        { "key too long", () => "{\"" + new string('K', FilePreferenceStore.MaxKeyLength + 1) + "\":{\"t\":\"i\",\"v\":1}}" },
        { "value too long", () => "{\"SAVE_FILE\":{\"t\":\"s\",\"v\":\"" + new string('v', FilePreferenceStore.MaxValueLength + 1) + "\"}}" },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void A_file_beyond_the_limits_is_damage_kept_aside_with_the_last_good_copy_loaded(string name, Func<string> content)
    {
        // Leaves 10 in the backup and 20 in the main file, which is then overwritten, so reading
        // 10 proves the fallback.
        var s = new FilePreferenceStore(PrefsPath);
        s.SetInt("coins", 10);
        s.Save();
        s.SetInt("coins", 20);
        s.Save();
        var big = Encoding.UTF8.GetBytes(content());
        File.WriteAllBytes(PrefsPath, big);

        using var cap = Log.Capture();
        var loaded = new FilePreferenceStore(PrefsPath);

        Assert.Equal(10, loaded.GetInt("coins"));
        Assert.Contains("damaged", Assert.Single(cap.Errors));
        Assert.Equal(big.Length, new FileInfo(PrefsPath + ".damaged-1").Length);
        Assert.False(loaded.HasKey("k0"), name);
    }

    [Fact]
    public void With_write_behind_a_frame_of_saves_becomes_one_write_that_lands_in_order()
    {
        var s = new FilePreferenceStore(PrefsPath, writeBehind: true);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("best", 1);
        s.Save();
        // With write-behind, Save alone puts nothing on disk; the two saves wait for a Commit or
        // Flush.
        Assert.False(File.Exists(PrefsPath));
        Assert.True(s.HasUnsavedChanges);

        for (var frame = 2; frame <= 200; frame++)
        {
            s.SetInt("coins", frame);
            s.Save();
            s.Commit();
        }
        // Flush has to finish the pending writes before it returns, or the reads below could see
        // an earlier frame than 200.
        s.Flush();

        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(200, new FilePreferenceStore(PrefsPath).GetInt("coins"));
        Assert.Equal(1, new FilePreferenceStore(PrefsPath).GetInt("best"));
        s.Dispose();
    }
}
