using System.Globalization;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// The replays in the user data folder: <c>replays/recent/</c> keeps the last <see cref="RecentCount"/>
/// matches (the oldest goes when a new one comes), <c>replays/best/&lt;skin&gt;.kcr</c> the best match of
/// each skin. Every file is written whole (temporary file, then rename) on a worker of its own, so a match's
/// end never waits on the disk; a failed write costs one line and that replay, nothing else.
/// </summary>
public sealed class ReplayStore : IDisposable
{
    public const string FolderName = "replays";
    public const int RecentCount = 20;

    private readonly SerialWorker worker = new("Replay writer", "Replay writer");
    // Best score per skin on disk, read on the worker the first time it is needed.
    private int[]? bestScores;
    private long nextNumber = -1;

    public ReplayStore(string userDataDir)
    {
        Folder = Path.Combine(userDataDir, FolderName);
    }

    public string Folder { get; }
    public string RecentFolder => Path.Combine(Folder, "recent");
    public string BestFolder => Path.Combine(Folder, "best");

    /// <summary>
    /// Raised on the replay writer's thread for every replay handed in, with its file's bytes, before they go to
    /// disk (whether or not the disk then takes them): where a submission to a score server picks a match up.
    /// </summary>
    public event Action<Replay, byte[]>? Encoded;

    /// <summary>The replay of the match that ended last in this run (kept in memory; its file may still be on its way).</summary>
    public Replay? Last { get; private set; }

    /// <summary>Where skin <paramref name="skin"/>'s best replay lives.</summary>
    public string BestPath(int skin) => Path.Combine(BestFolder, UtilsKestrun.SkinName(skin).ToLowerInvariant() + ReplayFormat.Extension);

    /// <summary>Keeps <paramref name="replay"/> (the caller hands it over and changes it no more).</summary>
    public void Add(Replay replay)
    {
        Last = replay;
        if (!worker.Queue(() => Save(replay))) Log.Warning("A replay was not kept: the game is closing.");
    }

    /// <summary>The recent replays' files, newest first.</summary>
    public List<string> Recent()
    {
        if (!Directory.Exists(RecentFolder)) return new List<string>();
        return Directory.GetFiles(RecentFolder, "*" + ReplayFormat.Extension)
            .Where(p => Number(p) >= 0).OrderByDescending(Number).ToList();
    }

    /// <summary>
    /// The best replay of all skins (the highest score) as bytes, or null when there is none or it cannot be read.
    /// Reads the best files (at most twenty small ones): for a click, never every frame.
    /// </summary>
    public byte[]? BestOverall()
    {
        string? best = null;
        var bestScore = -1;
        for (var s = 0; s < UtilsKestrun.IMPLEMENTED_SKINS; s++)
        {
            var path = BestPath(s);
            if (!File.Exists(path)) continue;
            try
            {
                var score = ReplayStore.Load(path).Score;
                if (score > bestScore) { bestScore = score; best = path; }
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException) { }
        }
        return best == null ? null : StateFile.ReadAllBytes(best, ReplayFormat.MaxFileBytes);
    }

    /// <summary>Whether any skin has a best replay on disk (a look at twenty names, nothing read).</summary>
    public bool HasBest()
    {
        for (var s = 0; s < UtilsKestrun.IMPLEMENTED_SKINS; s++)
            if (File.Exists(BestPath(s))) return true;
        return false;
    }

    /// <summary>Waits until the replays handed over so far are written (false when not within the time).</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        return !worker.Queue(done.Set) || done.Wait(timeout);
    }

    /// <summary>Reads one replay file; a <see cref="ReplayFormatException"/> (or an IO error) when it cannot be played.</summary>
    public static Replay Load(string path)
    {
        if (StateFile.Refusal(path) is { } why) throw new IOException(why);
        var bytes = StateFile.ReadAllBytes(path, ReplayFormat.MaxFileBytes)
            ?? throw new ReplayFormatException(ReplayRefusal.OverLimits, $"The replay is over the {ReplayFormat.MaxFileBytes / (1024 * 1024)} MB a replay may have.");
        return ReplayFormat.Read(bytes);
    }

    private void Save(Replay replay)
    {
        byte[] bytes;
        try { bytes = ReplayFormat.Write(replay); }
        catch (ArgumentException e) { Log.Warning($"A replay was not kept: {e.Message}"); return; }
        try { Encoded?.Invoke(replay, bytes); }
        catch (Exception e) { Log.Error($"A replay's listener failed: {e.GetType().Name}: {e.Message}"); }
        try
        {
            Directory.CreateDirectory(RecentFolder);
            if (nextNumber < 0) nextNumber = Recent().Select(Number).DefaultIfEmpty(0).Max() + 1;
            StateFile.WriteAtomic(Path.Combine(RecentFolder, nextNumber.ToString("D6", CultureInfo.InvariantCulture) + ReplayFormat.Extension), bytes);
            nextNumber++;
            foreach (var old in Recent().Skip(RecentCount)) StateFile.ClearEntry(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A replay was not kept in {RecentFolder}: {e.Message}");
        }
        if (!UtilsKestrun.IsSkinIndex(replay.Skin)) return;
        try
        {
            var best = BestScores();
            if (replay.Score <= best[replay.Skin]) return;
            Directory.CreateDirectory(BestFolder);
            StateFile.WriteAtomic(BestPath(replay.Skin), bytes);
            best[replay.Skin] = replay.Score;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The best replay of {UtilsKestrun.SkinName(replay.Skin)} was not kept: {e.Message}");
        }
    }

    // A best file that is damaged or missing counts as no best: the next match of that skin replaces it.
    private int[] BestScores()
    {
        if (bestScores != null) return bestScores;
        bestScores = new int[UtilsKestrun.IMPLEMENTED_SKINS];
        for (var s = 0; s < bestScores.Length; s++)
        {
            bestScores[s] = -1;
            var path = BestPath(s);
            if (!File.Exists(path)) continue;
            try { bestScores[s] = Load(path).Score; }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path}: {e.Message} The next match of this skin takes its place.");
            }
        }
        return bestScores;
    }

    private static long Number(string path) =>
        long.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public void Dispose()
    {
        // The last match's replay is worth a moment at closing, not a hang.
        if (!worker.Close(TimeSpan.FromSeconds(2))) Log.Warning("The replay writer did not finish in time; the last replay may be missing.");
    }
}
