using KnockoutColumn.Desktop;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Replay;

var options = GameOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
if (options.ScriptPath != null)
{
    // Every bad line at once, before a window opens: a script that stops half-way proves nothing.
    options.Script = InputScript.Load(options.ScriptPath, out var scriptErrors);
    if (options.Script == null)
    {
        foreach (var line in scriptErrors) Console.Error.WriteLine(line);
        return 2;
    }
}
if (options.Verify) return VerifyReplay(options.ReplayPath!);
if (options.AssetsDir != null && AssetsFolderProblem(options.AssetsDir) is { } assetsProblem)
{
    Console.Error.WriteLine(assetsProblem);
    return 2;
}
if (options.DataDir != null && DataFolderProblem(options.DataDir) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}
// One process owns a data folder: a second copy would overwrite the first one's saves.
var dataFolder = GameApp.UserDataFolder(options);
using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var heldElsewhere, out var lockProblem);
if (heldElsewhere)
{
    Console.Error.WriteLine($"Knockout Column is already running with the data folder {dataFolder}.");
    return options.Headless ? 2 : 0;
}
if (folderLock == null)
{
    // Without the lock a second copy could run on the same saves, the last writer winning.
    Console.Error.WriteLine($"Knockout Column cannot start: its lock file {DataFolderLock.PathIn(dataFolder)} {lockProblem}.");
    return 2;
}
// The preferences are the progress: a FIFO, a device or a folder at their names is refused, never replaced.
var prefsPath = GameApp.PreferencesPath(options);
foreach (var path in new[] { prefsPath, prefsPath + ".bak", prefsPath + ".tmp" })
{
    if (StateFile.Refusal(path) is not { } refusal) continue;
    Console.Error.WriteLine(options.PrefsPath != null ? $"The preferences file {refusal}; pass a file to --prefs." : $"The preferences file {refusal}; it is left alone.");
    return 2;
}
// Preferences kept outside the data folder are locked in their own folder too: two data folders sharing
// one --prefs file must not both run.
var prefsFolder = Path.GetDirectoryName(prefsPath)!;
var prefsElsewhere = Path.TrimEndingDirectorySeparator(prefsFolder) != Path.TrimEndingDirectorySeparator(dataFolder);
using var prefsLock = prefsElsewhere ? DataFolderLock.TryAcquire(prefsFolder, out heldElsewhere, out lockProblem) : null;
if (prefsElsewhere && prefsLock == null)
{
    Console.Error.WriteLine(heldElsewhere
        ? $"Knockout Column is already running with the preferences file {prefsPath}."
        : $"Knockout Column cannot start: the lock file {DataFolderLock.PathIn(prefsFolder)} of its preferences {lockProblem}.");
    return heldElsewhere && !options.Headless ? 0 : 2;
}

QuitSignals.Install();
if (options.Headless) return HeadlessRunner.Run(options);

// The game needs no window to be built: it is, on a worker, while SDL and GL open the window, and the first
// uses of the libraries its first frames touch are paid beside it too.
var platform = new DesktopPlatform();
var creating = Task.Run(() => GameApp.Create(options, platform));
_ = Task.Run(StartupWarmup.Run);
DesktopGame? game = null;
try
{
    game = new DesktopGame(options, platform, creating);
    game.Run();
    return game.ExitCode;
}
finally
{
    // A window that failed to come up never took the game: it is closed here, so its saves and log end whole.
    if (game is not { TookGame: true }) CloseUntaken(creating);
    game?.Dispose();
}

static void CloseUntaken(Task<GameApp> creating)
{
    try { creating.GetAwaiter().GetResult().Shutdown(); }
    // The window's own failure is the one reported as the error; this is a line beside it.
    catch (Exception e) { Log.Warning($"The game built beside the window did not close cleanly: {e.Message}"); }
}

// --headless --replay FILE --verify: the match played again on a bare simulation; no data folder, no window.
static int VerifyReplay(string path)
{
    Replay replay;
    try { replay = ReplayStore.Load(path); }
    catch (ReplayFormatException e)
    {
        Console.WriteLine($"{path}: {e.Message} ({e.Reason})");
        return 1;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.WriteLine($"{path}: the replay cannot be read: {e.Message}");
        return 1;
    }
    var result = ReplayVerifier.Verify(replay);
    Console.WriteLine($"score {result.Score} knock-outs {result.KnockOuts} coins {result.Coins}");
    Console.WriteLine(result.HashesMatched
        ? $"state hashes: all {replay.Hashes.Count} matched"
        : result.DivergedAtFrame > 0 ? $"state hashes: differ from frame {result.DivergedAtFrame}" : "state hashes: not checked");
    if (!result.Verified) Console.WriteLine($"refused ({result.Reason}): {result.Message}");
    return result.Verified ? 0 : 1;
}

// The game's pictures and sounds never sit at the top of a file system: every data path would be read from its system folders.
static string? AssetsFolderProblem(string dir)
{
    try
    {
        var full = Path.GetFullPath(dir);
        return Path.GetPathRoot(full) == full ? $"The assets folder {full} is the root of the file system; pass the game's assets folder to --assets." : null;
    }
    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
    {
        return $"The assets folder {dir} is not a usable path: {e.Message}";
    }
}

// The folder must exist (or be made) before anything opens a file in it.
static string? DataFolderProblem(string dir)
{
    var full = dir;
    try
    {
        full = Path.GetFullPath(dir);
        if (File.Exists(full)) return $"The data folder {full} is a file; pass a folder to --data-dir.";
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"The data folder {full} cannot be created: {up} is a file.";
        Directory.CreateDirectory(full);
        return null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        return $"The data folder {full} cannot be created: {e.Message}";
    }
}
