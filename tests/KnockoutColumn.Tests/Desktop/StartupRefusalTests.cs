/*
 * Starts the game as a headless child process on paths it cannot use and checks that it gives up
 * with exit code 2, one exact line on stderr and the offending entry still in place. A test lays
 * out its entries under its own temporary folder, runs the game through GameProcess, then looks at
 * the exit code, the message and the disk, in that order. xUnit builds a new instance for each
 * case, so names such as "d" can recur without sharing state. The shared-preferences test differs
 * in keeping a first game alive while a second one is refused.
 */
using System.Diagnostics;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>Command-line paths the game must refuse before it starts: one line, exit 2, nothing touched.</summary>
public sealed class StartupRefusalTests : IDisposable
{
    private readonly TempFolder temp = new("kc-refusal-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Empty entries are dropped so that the newline ending the message does not count as a second
    /// line; Assert.Single on the result then both proves there is one line and returns it.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_root_of_the_file_system_as_the_assets_folder_is_refused_with_one_line()
    {
        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --assets / --data-dir {temp.File("d")}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("The assets folder / is the root of the file system; pass the game's assets folder to --assets.", Assert.Single(Lines(stderr)));
    }

    public static TheoryData<string> LockEntries()
    {
        var cases = NonRegularFiles.All();
        // The link is added here because the test builds it itself rather than through
        // NonRegularFiles.Make: it needs a target whose contents can be checked afterwards.
        cases.Add("link");
        return cases;
    }

    [Theory]
    [MemberData(nameof(LockEntries))]
    public void A_lock_file_that_cannot_be_taken_refuses_the_start_with_one_line_and_is_left_alone(string kind)
    {
        var data = temp.File("d");
        var lockFile = Path.Combine(data, "game.lock");
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "someone's file");
        // The data folder has to exist before a link can be created in it, and here the game has
        // not yet run to make it.
        if (kind == "link") { Directory.CreateDirectory(data); File.CreateSymbolicLink(lockFile, victim); }
        else NonRegularFiles.Make(kind, lockFile);

        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --data-dir {data}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith($"Knockout Column cannot start: its lock file {lockFile} is a", line);
        Assert.EndsWith(", not a file.", line);
        // For the link case this must report the link itself, not the regular file it points to; a
        // lock file put in its place would fail here.
        Assert.Equal(kind, NonRegularFiles.TypeOf(lockFile));
        // Only the link case leads to this file: a game that followed the link and wrote its lock
        // through it would change the text.
        Assert.Equal("someone's file", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }

    public static TheoryData<string, string> PreferenceEntries()
    {
        var cases = new TheoryData<string, string>();
        // Each kind is paired with the preferences file itself and its two siblings, so a FIFO
        // yields p.json, p.json.bak and p.json.tmp, and the message must name the one that is
        // blocked.
        foreach (var kind in NonRegularFiles.Kinds())
            foreach (var name in new[] { "", ".bak", ".tmp" }) cases.Add(kind, name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(PreferenceEntries))]
    public void A_prefs_path_that_is_not_a_file_refuses_the_start_with_one_line_and_is_never_replaced(string kind, string name)
    {
        var prefs = temp.File("saves", "p.json");
        NonRegularFiles.Make(kind, prefs + name);

        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --data-dir {temp.File("d")} --prefs {prefs}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith($"The preferences file {prefs + name} is a", line);
        Assert.EndsWith("; pass a file to --prefs.", line);
        Assert.Equal(kind, NonRegularFiles.TypeOf(prefs + name));
        Assert.Empty(Directory.GetFileSystemEntries(temp.File("saves"), "*.damaged-*"));
    }

    [Fact]
    public void A_FIFO_at_the_data_folders_prefs_json_refuses_the_start_instead_of_waiting()
    {
        var data = temp.File("d");
        var prefs = Path.Combine(data, "prefs.json");
        // Opening a FIFO for reading normally blocks until a writer appears, so the type has to be
        // checked before the file is opened.
        NonRegularFiles.Make(NonRegularFiles.Fifo, prefs);
        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --data-dir {data}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal($"The preferences file {prefs} is a FIFO, not a file; it is left alone.", Assert.Single(Lines(stderr)));
        Assert.Equal(NonRegularFiles.Fifo, NonRegularFiles.TypeOf(prefs));
    }

    [Fact]
    public void Two_data_folders_sharing_one_prefs_file_do_not_both_run()
    {
        var prefs = temp.File("shared", "p.json");
        // The data folders differ, so their game.lock files cannot collide and only the
        // preferences file is shared. The huge frame count keeps this game running until the
        // finally block kills it.
        using var first = GameProcess.Start($"--headless --autoplay --seed 1 --frames 100000000 --data-dir {temp.File("d1")} --prefs {prefs}");
        try
        {
            // The wait ends on the saved file, an early exit or 60 seconds; the assertion after it
            // turns the last two into a failure.
            var started = Stopwatch.StartNew();
            while (!File.Exists(prefs) && !first.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(File.Exists(prefs), "the first game never saved");

            var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 10 --data-dir {temp.File("d2")} --prefs {prefs}");
            Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Equal($"Knockout Column is already running with the preferences file {prefs}.", Assert.Single(Lines(stderr)));
            Assert.Equal("", stdout);
            // The refusal counts only if the first game was still there to hold the file, and the
            // second must not have brought it down.
            Assert.False(first.HasExited);
        }
        finally
        {
            GameProcess.Kill(first);
        }
    }

    [Fact]
    public void A_script_that_is_a_FIFO_is_refused_with_one_line_instead_of_waiting_for_a_writer()
    {
        var script = temp.File("script.fifo");
        NonRegularFiles.Make(NonRegularFiles.Fifo, script);
        var (code, stdout, stderr) = GameProcess.Run($"--headless --script {script} --data-dir {temp.File("d")}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal($"The script {script} is a FIFO, not a file.", Assert.Single(Lines(stderr)));
    }
}
