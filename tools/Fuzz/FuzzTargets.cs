/*
 * Feeds arbitrary bytes to the game's file, text and reply readers and turns a broken promise into
 * an exception. A caller picks a FuzzTarget from FuzzTargets.All or through Find and gives its Run
 * an input and a Scratch folder; Run empties the folder, calls the target's delegate and checks
 * what it allocated. In the delegates a refusal is a normal end, while an accepted input must keep
 * the reader's limits and, where it can be written, read back the same. Check reports violations,
 * and exceptions that a delegate does not catch pass through too. Static fields hold reused
 * buffers, so inputs must run one at a time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Wire;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.World;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Replay;

namespace KnockoutColumn.Fuzz;

/// <summary>A reader broke one of its promises for an input: the fuzzer counts it as a crash.</summary>
public sealed class FuzzPropertyException(string message) : Exception(message);

/// <summary>
/// One reader of outside bytes. <see cref="Run"/> feeds it one input and throws when the reader throws
/// anything but its own failure, allocates past its limit, or reads its own output differently.
/// </summary>
public sealed class FuzzTarget(string name, string about, Action<byte[], Scratch> read, long allocationLimit)
{
    public string Name { get; } = name;
    public string About { get; } = about;

    /// <summary>Bytes one input may make the reader allocate: its size limits, with room for the parse.</summary>
    public long AllocationLimit { get; } = allocationLimit;

    public void Run(byte[] input, Scratch scratch)
    {
        // Emptied before the measurement starts, so listing and deleting old files is not charged
        // to the reader. The last input's files stay on disk until the next Run or Dispose, which
        // leaves them there to look at after a failure.
        scratch.Clear();
        // The counter is a running total of the managed bytes this thread has allocated.
        // Collections do not lower it, so the difference includes short-lived garbage. What a
        // target allocates for its own checks, such as writing a value back and reading it again,
        // counts too, and a limit needs room for that.
        var before = GC.GetAllocatedBytesForCurrentThread();
        read(input, scratch);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationLimit)
            throw new FuzzPropertyException($"{Name}: {allocated} bytes allocated for {input.Length} bytes of input, limit {AllocationLimit}");
    }
}

/// <summary>A folder of one fuzzing process for the readers that take a file; emptied before each input.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch()
    {
        // The process id and eight random hex digits keep fuzzers running side by side out of each
        // other's folders; in a shared one, Clear would delete another process's input.
        Folder = Path.Combine(Path.GetTempPath(), "kc-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Only builds the path; nothing is created. Names must be relative, because Path.Combine drops
    /// the folder when the second part is rooted. Within this class File means this method, hence
    /// the full System.IO.File in the others.
    /// </summary>
    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>Writes the input at <paramref name="name"/> and returns its path.</summary>
    public string Put(string name, byte[] bytes)
    {
        var path = File(name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Clear()
    {
        // Removes the contents but keeps the folder, which Put needs. The listing throws if the
        // folder is gone, so a Scratch cannot be used after Dispose.
        foreach (var f in Directory.EnumerateFileSystemEntries(Folder))
        {
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
            else System.IO.File.Delete(f);
        }
    }

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as for a file still open on Windows,
        // leaves the folder in the temp directory and does not hide the result of the run. A
        // second Dispose is harmless, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Every fuzz target, by name.</summary>
public static class FuzzTargets
{
    private const long MB = 1024 * 1024;
    /// <summary>
    /// A fixed clock for the readers that ask for the time, so an input gets the same verdict
    /// whenever it is run again.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        new("prefs", "prefs.json, the player's preferences", Prefs, 64 * MB),
        new("texture", "the texture format (.kct)", Texture, 96 * MB),
        new("png", "a PNG as the window icon is read", Png, 64 * MB),
        new("skin-bundle", "a skin bundle (zip of sheets.json and pages)", SkinBundleZip, 160 * MB),
        new("skin-sheets", "a skin bundle's sheets.json", SkinSheets, 16 * MB),
        new("localization", "a language file (Localization_XX.json)", Localization, 16 * MB),
        new("settings", "settings.json, shipped and the player's", Settings, 16 * MB),
        new("ads-state", "ads_state.json, the house ads' consent", AdsState, 16 * MB),
        new("store-review", "store_review.json, the rating quota", StoreReviewState, 16 * MB),
        new("game-service", "game_service.json, the sign-out flag", GameServiceState, 16 * MB),
        new("purchases", "purchases.json, the purchase journal", Purchases, 16 * MB),
        new("world-identity", "world_identity.json, the player's id, secret and name for the world leaderboards", WorldIdentity, 16 * MB),
        new("wav", "a sound (RIFF/WAVE, 16-bit PCM)", Wav, 16 * MB),
        new("font", "a font's metrics (fonts/NAME.json)", Font, 16 * MB),
        new("store-catalogue", "store_catalogue.json, the sandbox store's products", Catalogue, 16 * MB),
        new("promo-reply", "the promo server's reply", PromoReply, 1 * MB),
        new("script", "a --script file", Script, 16 * MB),
        new("replay", "a replay (.kcr), read and played again", ReplayFile, 96 * MB),
    ];

    /// <summary>
    /// The match is exact and case-sensitive. The first entry wins if two share a name, and an
    /// unknown name gives null for the caller to handle.
    /// </summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>Text as File.ReadAllText reads it: a byte-order mark picks the encoding, else UTF-8.</summary>
    public static string Text(byte[] bytes)
    {
        // Malformed bytes become U+FFFD instead of throwing, so any input yields text and gets as
        // far as the parser. A leading EF BB BF is dropped, and a leading FE FF switches to
        // big-endian UTF-16.
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static void Check(bool ok, string what)
    {
        // FuzzPropertyException derives directly from Exception, so the filtered catches in
        // SkinSheets and Catalogue let it through. With a base type such as
        // InvalidOperationException, those two targets would swallow their own findings.
        if (!ok) throw new FuzzPropertyException(what);
    }

    // ---- preferences ----

    private static void Prefs(byte[] input, Scratch scratch)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!FilePreferenceStore.Parse(input, values, out _)) return;
        // What is accepted is written back within the limit and reads the same.
        var written = FilePreferenceStore.Serialize(values);
        var again = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        Check(FilePreferenceStore.Parse(written, again, out var problem), $"prefs: its own output is refused ({problem})");
        // The equal counts matter: All only shows that each original entry came back, and would
        // pass a second reading that has extra keys.
        Check(again.Count == values.Count && values.All(kv => again.TryGetValue(kv.Key, out var v) && v == kv.Value), "prefs: its own output reads differently");
    }

    // ---- texture format ----

    private static byte[] pixelBuffer = [];

    private static void Texture(byte[] input, Scratch scratch)
    {
        // A null problem means accepted. The stream reader below must give the same verdict and
        // the same size, for refused files too, because the comparison runs before the early
        // return.
        var problem = TextureFile.Problem(input, out var w, out var h);
        using (var stream = new MemoryStream(input, writable: false))
        {
            var accepted = TextureFile.TryAccept("fuzz", stream, out var sw, out var sh);
            Check(accepted == (problem == null) && sw == w && sh == h, "texture: the stream and the bytes are judged differently");
        }
        if (problem != null) return;
        var pixels = Pixels(w * h * 4);
        if (!TextureFile.Decode(input, pixels)) return;
        using (var stream = new MemoryStream(input, writable: false))
        {
            // The seekable-file decoder agrees with the bytes decoder on a good picture.
            Check(TextureFile.Decode(stream, Pixels2(pixels.Length)), "texture: the stream decoder refuses what the bytes decoder took");
        }
        // Written back, the picture reads the same.
        var copy = pixels.ToArray();
        // Encodes from copy, because the next decode overwrites pixels; without a separate copy
        // the buffer would be compared with itself.
        var encoded = TextureFile.Encode(w, h, copy);
        Check(TextureFile.Problem(encoded, out var w2, out var h2) == null && w2 == w && h2 == h, "texture: its own output is refused");
        Check(TextureFile.Decode(encoded, pixels) && pixels.SequenceEqual(copy), "texture: its own output reads differently");
    }

    // ---- PNG (the window icon) ----

    private static void Png(byte[] input, Scratch scratch)
    {
        var rgba = PngFile.Decode(input, out var w, out var h, out var problem);
        // Exactly one of pixels and reason may be null. Both null would be a refusal without a
        // reason, and both set an accepted picture with a complaint.
        Check((rgba == null) == (problem != null), "png: neither pixels nor a reason");
        if (rgba == null)
        {
            Check(w == 0 && h == 0, "png: a refused file has a size");
            return;
        }
        Check(w is > 0 and <= PngFile.MaxSide && h is > 0 and <= PngFile.MaxSide && rgba.Length == 4 * w * h, "png: the pixels do not fit the size");
    }

    // The picture's own buffer is the caller's allocation, not the reader's: kept across inputs.
    private static Span<byte> Pixels(int length)
    {
        // The buffer only grows, and the slice hides the surplus left by a larger picture. It is
        // not cleared, so old bytes remain until they are overwritten. The next call hands out the
        // same memory, so a span is good only until then.
        if (pixelBuffer.Length < length) pixelBuffer = GC.AllocateUninitializedArray<byte>(length);
        return pixelBuffer.AsSpan(0, length);
    }

    /// <summary>
    /// A second buffer lets the stream decoder run without overwriting the pixels that Texture
    /// still needs for its round trip.
    /// </summary>
    private static byte[] secondBuffer = [];

    private static Span<byte> Pixels2(int length)
    {
        if (secondBuffer.Length < length) secondBuffer = GC.AllocateUninitializedArray<byte>(length);
        return secondBuffer.AsSpan(0, length);
    }

    // ---- skin bundles ----

    private static void SkinBundleZip(byte[] input, Scratch scratch)
    {
        using var bundle = SkinBundle.FromStream("fuzz", new MemoryStream(input, writable: false), out var problem);
        if (bundle == null)
        {
            Check(problem.Length > 0, "skin-bundle: refused without a reason");
            return;
        }
        foreach (var sheet in bundle.Sheets.Values)
        {
            using var page = bundle.OpenPage(sheet.Page);
            Check(page != null, "skin-bundle: a sheet names a page the bundle does not hold");
            Check(TextureFile.TryAccept(sheet.Page, page!, out var w, out var h), "skin-bundle: an opened bundle holds a refused page");
            // The sums are taken as long. An X of 2147483647 with a W of 1 gives 2147483648 and
            // fails, where 32-bit addition would wrap to a negative number and pass. A sprite may
            // touch the page's edge: X 500 and W 12 fit a width of 512.
            foreach (var r in sheet.Sprites)
                Check(r.X >= 0 && r.Y >= 0 && r.W > 0 && r.H > 0 && (long)r.X + r.W <= w && (long)r.Y + r.H <= h,
                    "skin-bundle: a sprite lies outside its page");
        }
    }

    private static void SkinSheets(byte[] input, Scratch scratch)
    {
        // The failures the bundle reader turns into "damaged".
        try
        {
            var sheets = SkinBundle.ParseSheets(input, out _);
            if (sheets == null) return;
            Check(sheets.Count <= SkinBundle.MaxSheets && sheets.Values.All(s => s.Sprites.Count <= SkinBundle.MaxSpritesPerSheet),
                "skin-sheets: more sheets or sprites than the limits");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException) { }
    }

    // ---- sounds and fonts ----

    private static void Wav(byte[] input, Scratch scratch)
    {
        var clip = AudioClip.FromWav("fuzz", input);
        var header = AudioClip.FromWav("fuzz", input, keepPcm: false);
        Check((clip == null) == (header == null), "wav: keeping the samples changes whether the file is read");
        if (clip == null) return;
        // Each sample takes two bytes per channel: 100 stereo frames need 400 bytes, 100 mono
        // frames 200. A clip of zero frames is accepted. The reading without samples must still
        // report the same number of frames.
        Check(clip.Channels is 1 or 2 && clip.SampleRate is >= AudioClip.MinSampleRate and <= AudioClip.MaxSampleRate
              && clip.Frames >= 0 && clip.Pcm!.Length == clip.Frames * 2 * clip.Channels && header!.Frames == clip.Frames,
            "wav: a clip no backend can play, or samples that do not match its length");
    }

    // Made on first use: under afl-fuzz no instrumented code may run before Fuzzer.Run (FuzzTargets.All is read first).
    private static Texture? fontPage;

    private static void Font(byte[] input, Scratch scratch)
    {
        var text = Text(input);
        _ = UiFont.ReadPageName(text);
        if (UiFont.Load(text, fontPage ??= new Texture("fuzz_font", 512, 512)) is not { } font) return;
        Check(font.Size > 0 && font.LineHeight > 0, "font: a font of no size");
        // The text mixes plain letters with accents, a tab, a line break and a surrogate pair, so
        // characters a font may have no glyph for are measured too. It never changes, which leaves
        // the metrics in the input as the only variable.
        var measured = font.Measure("Knockout Column 0123456789 ¿Qué? \t\n\uD83E\uDD4A", 48);
        Check(!float.IsNaN(measured.X) && !float.IsNaN(measured.Y), "font: text measured as not a number");
    }

    // ---- localization ----

    private static void Localization(byte[] input, Scratch scratch)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // A non-null result is the refusal. The dictionary must then be empty, or the caller would
        // be left with part of a language.
        if (LocalizationManager.ParseTexts(Text(input), texts) != null) Check(texts.Count == 0, "localization: a refused file left texts");
    }

    // ---- settings ----

    private static string? shippedSettings;

    private static void Settings(byte[] input, Scratch scratch)
    {
        // Read once and kept for the life of the process. When no assets folder is found an empty
        // object is used, so the target also runs away from the repository.
        shippedSettings ??= FindAssets() is { } dir ? File.ReadAllText(Path.Combine(dir, GameSettings.FileName)) : "{}";
        var text = Text(input);
        // Answers null for any name, so variables set on the machine cannot change the verdict on
        // an input.
        var environment = (string _) => (string?)null;
        ReadAll(GameSettings.FromJson(text, null, environment));
        ReadAll(GameSettings.FromJson(shippedSettings, text, environment));
        // Through the file reader too, with its size check.
        scratch.Put(GameSettings.FileName, input);
        ReadAll(GameSettings.Load(new DataDirectory(scratch.Folder), scratch.Folder, environment));
    }

    // Every value the game reads of the settings.
    private static void ReadAll(GameSettings s)
    {
        // The sum is thrown away. Reading the properties is the test: a value that cannot be
        // converted shows up here as an exception, which nothing in this target catches.
        _ = s.Links.FacebookUrl.Length + s.InstalledAppSchemes.Count + s.Connectivity.ProbeAddress.Length
            + s.Ads.LoadTime.Ticks + s.StoreReview.RequestsPerYear;
        _ = s.Int("promo", "timeoutSeconds", 10);
        _ = s.GetSecret("PromoUrl") + s.GetSecret("PromoSecret");
    }

    /// <summary>The repository's assets folder, found from the working folder or the program's.</summary>
    public static string? FindAssets()
    {
        // Climbs from each start towards the root and takes the first folder that holds the
        // solution file. The program's folder is tried only if the climb from the working folder
        // finds nothing. The assets path is returned without a check that it exists.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, DataDirectory.SolutionFileName)))
                    return Path.Combine(dir.FullName, DataDirectory.AssetsFolderName);
        return null;
    }

    // ---- stand-ins' state files ----

    private static void AdsState(byte[] input, Scratch scratch)
    {
        var file = new JsonStateFile(scratch.Put(DesktopServices.AdsStateFile, input));
        var store = new AdConsentStore(file);
        var networks = new[] { "house", "ironsource", "unity", "" };
        // ToArray takes the answers now. Left as a lazy query, they would be computed during the
        // comparison, after the store had been saved, and a change made by saving could go unseen.
        var seen = networks.Select(n => store.GetDataPrivacyConsent(n)).ToArray();
        // Written back (any change saves all), the consent reads the same.
        store.SetModuleWide(store.GetDataPrivacyConsent());
        var again = new AdConsentStore(new JsonStateFile(file.FilePath));
        Check(again.GetDataPrivacyConsent() == store.GetDataPrivacyConsent() && networks.Select(n => again.GetDataPrivacyConsent(n)).SequenceEqual(seen), "ads-state: its own output reads differently");
    }

    private static void StoreReviewState(byte[] input, Scratch scratch)
    {
        var file = new JsonStateFile(scratch.Put(DesktopServices.StoreReviewStateFile, input));
        var quota = new StoreReviewQuota(StoreReviewSettings.Default, file, () => Now);
        _ = quota.CanRequest();
        quota.RecordRequest();
        var again = new StoreReviewQuota(StoreReviewSettings.Default, new JsonStateFile(file.FilePath), () => Now);
        Check(again.Disabled == quota.Disabled && again.Requests.SequenceEqual(quota.Requests), "store-review: its own output reads differently");
    }

    private static void GameServiceState(byte[] input, Scratch scratch)
    {
        scratch.Put(LocalGameService.StateFileName, input);
        var service = new LocalGameService(scratch.Folder, () => Now, null, "Fuzz");
        // If the input already holds the flag, reading it back later could not show that SignOut
        // had written it, so the test ends here.
        if (service.SignedOutByPlayer) return;
        service.SignOut();
        Check(new LocalGameService(scratch.Folder, () => Now, null, "Fuzz").SignedOutByPlayer, "game-service: a sign-out written back is not read");
    }

    private static void WorldIdentity(byte[] input, Scratch scratch)
    {
        scratch.Put(WorldScoresClient.IdentityFileName, input);
        // No server: nothing leaves the machine, and no journal is read.
        var settings = new WorldSettings("", WorldSettings.DefaultTimeout);
        string id;
        using (var client = new WorldScoresClient(scratch.Folder, settings, () => false, () => Now, "Fuzz"))
        {
            id = client.PlayerId;
            // This must hold for any input: a damaged identity file still has to end in a
            // well-formed id, and the second client below must read that same id back.
            Check(Wire.WorldScores.IsPlayerId(id), "world-identity: the player id is not one");
            Check(Wire.WorldScores.NormalizeName(client.DisplayName, out _) == client.DisplayName, "world-identity: the name is not a name");
            Check(client.SetDisplayName("Fuzz Name"), "world-identity: a good name is refused");
        }
        using var again = new WorldScoresClient(scratch.Folder, settings, () => false, () => Now, "Fuzz");
        Check(again.PlayerId == id && again.DisplayName == "Fuzz Name", "world-identity: the identity written back is not read");
    }

    private static void Purchases(byte[] input, Scratch scratch)
    {
        var path = scratch.Put(PurchaseJournal.FileName, input);
        var journal = PurchaseJournal.Open(path, () => Now);
        var before = journal.Entries.ToList();
        // The id carries the number of entries read, so a journal of three gets fuzz-3. False ends
        // the test, as there is no added entry to read back.
        if (!journal.Add("fuzz-" + before.Count.ToString(CultureInfo.InvariantCulture), "Small bag of coins")) return;
        var again = PurchaseJournal.Open(path, () => Now);
        Check(again.Entries.SequenceEqual(journal.Entries), "purchases: its own output reads differently");
    }

    private static void Catalogue(byte[] input, Scratch scratch)
    {
        try
        {
            var catalogue = StoreCatalogue.Parse(Text(input));
            Check(catalogue.Products.Select(p => p.Name).Distinct().Count() == catalogue.Products.Count, "store-catalogue: a product listed twice");
        }
        // The failures the catalogue's loader turns into "damaged".
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException) { }
    }

    // ---- promo reply ----

    private static void PromoReply(byte[] input, Scratch scratch)
    {
        // The game reads the reply into a popup of this many rows; the server reads the same format with all of them.
        const int rows = 6;
        // GetString keeps a leading byte-order mark as a character, unlike Text, so the parser
        // gets to see it.
        var text = Encoding.UTF8.GetString(input);
        _ = PromoPrize.IsInvalidCode(text);
        foreach (var maxRows in new[] { rows, PromoPrize.MAX_ROWS })
        {
            var prize = PromoPrize.Parse(text, maxRows, out var reason);
            if (prize == null)
            {
                Check(reason.Length > 0, "promo-reply: refused without a reason");
                // Not a return: a reply refused under one row limit still has to be tried with the
                // other.
                continue;
            }
            Check(prize.Coins >= 0 && prize.Rows is > 0 && prize.Rows <= maxRows && prize.Skins.All(UtilsKestrun.IsSkinIndex)
                  && prize.Skins.Distinct().Count() == prize.Skins.Count, "promo-reply: a prize the game cannot pay");
            var again = PromoPrize.Parse(prize.ToString(), maxRows, out _);
            Check(again != null && again.Coins == prize.Coins && again.Skins.SequenceEqual(prize.Skins), "promo-reply: the prize written as a reply reads differently");
        }
    }

    // ---- --script ----

    // ---- replays ----

    // A fuzzed replay is played only this far: enough to reach the match's actions, quick enough for the fuzzer.
    private static readonly VerificationBudget ReplayBudget = new(1200, TimeSpan.FromSeconds(5));

    private static void ReplayFile(byte[] input, Scratch scratch)
    {
        Replay replay;
        try { replay = ReplayFormat.Read(input); }
        catch (ReplayFormatException e)
        {
            Check(e.Reason != ReplayRefusal.None && !e.Message.Contains('\n'), "replay: refused without a reason or in more than one line");
            return;
        }
        // What is accepted is written back and reads the same.
        var again = ReplayFormat.Read(ReplayFormat.Write(replay));
        // Lists are compared item by item and the closing values as one tuple. A field added to
        // Replay has to be added here as well, or its loss between Write and Read would go
        // unnoticed.
        Check(again.Steps.SequenceEqual(replay.Steps) && again.Actions.SequenceEqual(replay.Actions) && again.ActionEnds.SequenceEqual(replay.ActionEnds)
            && again.Hashes.SequenceEqual(replay.Hashes) && again.ReseedStates.SequenceEqual(replay.ReseedStates)
            && (again.Score, again.KnockOuts, again.Coins, again.Clock, again.Random0, again.Random1) == (replay.Score, replay.KnockOuts, replay.Coins, replay.Clock, replay.Random0, replay.Random1),
            "replay: its own output reads differently");
        // And played again, whatever it holds, it ends with a verdict.
        var result = ReplayVerifier.Verify(replay, ReplayBudget);
        // A fuzzed replay is free to fail verification. The rule is that the two answers agree:
        // verified comes with None, and unverified with some other reason.
        Check(result.Verified == (result.Reason == ReplayRefusal.None) && !result.Message.Contains('\n'), "replay: a verdict without its reason");
    }

    private static void Script(byte[] input, Scratch scratch)
    {
        var script = InputScript.Parse(Text(input), "fuzz", out var errors);
        Check((script == null) == (errors.Count > 0), "script: refused without an error line, or accepted with one");
        if (script == null) return;
        var last = 0.0;
        foreach (var step in script.Steps)
        {
            // Absolute times may repeat but not go back: 2.0 then 1.0 fails. A relative step is
            // not compared with last and does not move it, so 2.0, a relative 0.5 and 2.0 again
            // pass. IsFinite is needed for positive infinity, which would satisfy the other
            // comparisons.
            Check(double.IsFinite(step.Time) && step.Time >= 0 && (step.Relative || step.Time >= last), "script: a step's time goes back");
            if (!step.Relative) last = step.Time;
        }
        // And through the file reader.
        InputScript.Load(scratch.Put("fuzz.script", input), out _);
    }
}
