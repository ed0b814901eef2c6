/*
 * Writes the starting corpus, one subfolder per target, through three local helpers that store
 * bytes, text or a copied asset. Formats that the game writes itself are produced by calling its
 * real writers on files in a Scratch folder and reading those files back, so each writer must have
 * finished with its file before the read. Hand-written texts cover formats that people or servers
 * produce. The last seeds are recorded matches, the second found by searching through bot seeds.
 */
using System.IO.Compression;
using System.Text;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;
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

/// <summary>
/// The first inputs of every target, each written by the game's own writer or taken from the shipped
/// assets (the small ones: a fuzzer mutates a 300 KB bundle slowly). tools/Fuzz/corpus holds their output.
/// </summary>
public static class Seeds
{
    public static void Write(string folder)
    {
        // Looked up before anything is written, so a missing assets folder leaves the corpus
        // untouched.
        var assets = FuzzTargets.FindAssets() ?? throw new DirectoryNotFoundException("the assets folder was not found");
        // The bytes land in folder/target/name. A file of that name is replaced and other files in
        // the folder stay, so inputs added by hand survive a new run unless they share a name.
        void Put(string target, string name, byte[] bytes)
        {
            var dir = Path.Combine(folder, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        void PutText(string target, string name, string text) => Put(target, name, Encoding.UTF8.GetBytes(text));
        void Copy(string target, string name, string assetPath) => Put(target, name, File.ReadAllBytes(Path.Combine(assets, assetPath)));

        using var scratch = new Scratch();
        // Writers that take a clock get this fixed time, so a time they store does not change from
        // run to run.
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

        // Preferences as the store writes them.
        var prefsPath = scratch.File("prefs.json");
        // Save and the end of this block both come before the file is read back, so the seed is
        // the finished file and the store no longer holds it.
        using (var store = new FilePreferenceStore(prefsPath))
        {
            store.SetInt("PLAYER_COINS_KEY", 320);
            store.SetInt("GLOBAL_HIGHSCORE_KEY", 201);
            store.SetInt("BOXER_SKIN_UNLOCK_KEY", 1);
            store.SetString("SAVE_FILE", "");
            store.SetInt("PROMO_CODE_SUMMER", 1);
            store.Save();
        }
        Put("prefs", "written.json", File.ReadAllBytes(prefsPath));
        PutText("prefs", "empty-object.json", "{}");

        // Pictures: a small one of every alpha, and a one-pixel one.
        var pixels = new byte[8 * 4 * 4];
        // The cast keeps the low eight bits: byte 6 is 222, byte 7 is 259 - 256 = 3. As 37 is odd,
        // the 128 bytes all differ.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        // Changes the array in place, so it has to run before Encode reads the same array.
        TextureFile.Premultiply(pixels);
        var page = TextureFile.Encode(8, 4, pixels);
        Put("texture", "8x4.kct", page);
        Put("texture", "1x1.kct", TextureFile.Encode(1, 1, [255, 255, 255, 255]));

        // A small bundle of the shipped layout, and the shipped sheet lists.
        const string sheets = """
            { "version": 1, "sheets": {
              "fuzz_red": { "page": "red.kct", "ppu": 200, "sprites": [
                { "name": "idle", "x": 0, "y": 0, "w": 4, "h": 4, "pivotX": 0.5, "pivotY": 0.5 },
                { "name": "attack", "x": 4, "y": 0, "w": 4, "h": 4, "pivotX": 0.5, "pivotY": 0 } ] },
              "fuzz_blue": { "page": "blue.kct", "ppu": 100.5, "sprites": [
                { "name": "idle", "x": 0, "y": 0, "w": 1, "h": 1, "pivotX": 1, "pivotY": 1 } ] } } }
            """;
        using (var zip = new MemoryStream())
        {
            // The archive writes its central directory when disposed, so this block must end
            // before ToArray is called; without that the bytes are no readable zip. leaveOpen
            // keeps the memory stream open past that point.
            using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            {
                void Entry(string name, byte[] bytes)
                {
                    // A zip being created allows one open entry at a time; the using closes this
                    // one before the next call to Entry.
                    using var s = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                    s.Write(bytes);
                }
                Entry("sheets.json", Encoding.UTF8.GetBytes(sheets));
                // The 8 by 4 page holds the two 4 by 4 sprites of fuzz_red side by side, at x 0
                // and x 4, so the rectangles in the sheet list stay inside their page.
                Entry("red.kct", page);
                Entry("blue.kct", TextureFile.Encode(1, 1, [255, 255, 255, 255]));
            }
            Put("skin-bundle", "small.zip", zip.ToArray());
        }
        PutText("skin-sheets", "small.json", sheets);
        // The shipped bundles are zip files without an extension. Just the sheet list is taken out
        // of each, which keeps the seeds small.
        foreach (var bundle in new[] { "boxer", "ninja" })
        {
            using var archive = ZipFile.OpenRead(Path.Combine(assets, "skins", bundle));
            using var s = archive.GetEntry("sheets.json")!.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            Put("skin-sheets", bundle + ".json", ms.ToArray());
        }

        Copy("wav", "click.wav", "sounds/click.wav");
        Copy("font", "main.json", "fonts/main.json");
        Copy("localization", "en.json", "Localization_EN.json");
        Copy("localization", "es.json", "Localization_ES.json");
        Copy("png", "icon-16.png", "icons/knockout-column-16.png");
        Copy("png", "icon-24.png", "icons/knockout-column-24.png");
        Copy("settings", "shipped.json", GameSettings.FileName);
        PutText("settings", "user.json", """
            // The player's own file: comments and trailing commas are allowed.
            { "secrets": { "PromoUrl": "https://promo.example.org", "PromoSecret": "s3cret" },
              "promo": { "timeoutSeconds": 20 },
              "ads": { "loadSeconds": 0.5, },
              "installedApps": { "com.twitter.android": "twitter" } }
            """);
        Copy("store-catalogue", "shipped.json", StoreCatalogue.FileName);

        // The stand-ins' files as they write them.
        var ads = new AdConsentStore(new JsonStateFile(scratch.File(DesktopServices.AdsStateFile)));
        // Nothing here asks for a save, so the seed relies on these setters having written the
        // state file by the time it is read. One value is module-wide and the other belongs to a
        // single named network.
        ads.SetModuleWide(AdConsent.Granted);
        ads.Set("ironsource", AdConsent.Revoked);
        Put("ads-state", "written.json", File.ReadAllBytes(scratch.File(DesktopServices.AdsStateFile)));

        var quota = new StoreReviewQuota(StoreReviewSettings.Default, new JsonStateFile(scratch.File(DesktopServices.StoreReviewStateFile)), () => now);
        quota.RecordRequest();
        quota.Disable();
        Put("store-review", "written.json", File.ReadAllBytes(scratch.File(DesktopServices.StoreReviewStateFile)));

        new LocalGameService(scratch.Folder, () => now, null, "Seed").SignOut();
        Put("game-service", "written.json", File.ReadAllBytes(scratch.File(LocalGameService.StateFileName)));

        // The client is disposed before its identity file is read. The accented letter gives the
        // fuzzer a name outside ASCII to start from.
        using (var world = new WorldScoresClient(scratch.Folder, new WorldSettings("", WorldSettings.DefaultTimeout), () => false, () => now, "Seed"))
            world.SetDisplayName("Ana María");
        Put("world-identity", "written.json", File.ReadAllBytes(scratch.File(WorldScoresClient.IdentityFileName)));

        var journal = PurchaseJournal.Open(scratch.File(PurchaseJournal.FileName), () => now);
        // Two purchases go in and the first alone is marked delivered, so the journal is captured
        // with sandbox-2 still open.
        journal.Add("sandbox-1", "Small bag of coins");
        journal.Add("sandbox-2", "Medium bag of coins");
        journal.MarkDelivered("sandbox-1");
        Put("purchases", "written.json", File.ReadAllBytes(scratch.File(PurchaseJournal.FileName)));

        // Four shapes of reply: coins alone, coins followed by two skins after percent signs, zero
        // coins with one skin, and a bare 0.
        PutText("promo-reply", "coins", "5000");
        PutText("promo-reply", "coins-and-skins", "100%3%19");
        PutText("promo-reply", "skin", "0%7");
        PutText("promo-reply", "nothing", "0");

        // The lines vary what a parser has to handle: click takes a point or a name, text takes
        // words with spaces, one line ends in a comment and one time starts with a plus sign.
        PutText("script", "every-command.txt", """
            1.5 click 540 1200          # a point
            1.5 click GUI_StartGameplay
            2.0 key Left
            2.2 pad A
            2.4 text Hello there
            3.0 shot out/menu.png
            3.0 buttons
            4.0 wait GUI_CloseContinue 10
            +0.8 shot out/continue.png
            9.0 quit
            """);

        // Replays as the recorder writes them: a short match at a steady step, and one with a jittered
        // step, a pause and a continue.
        Put("replay", "steady.kcr", ReplayFormat.Write(ReplayBot.Record(2, StepPattern.Fixed60, missRate: 0.3f)));
        // Tries bot seeds 40, 41 and so on, and keeps the first match that contains a Continue and
        // has at most 2400 frames, about 40 seconds at 60 frames a second. There is no upper
        // bound: the break is the way out, so a change to the bot that makes such matches rare
        // makes this step slow.
        for (var seed = 40; ; seed++)
        {
            var r = ReplayBot.Record(seed, StepPattern.WindowJitter, missRate: 0.1f);
            if (!r.Actions.Contains((byte)Game.Match.MatchAction.Continue) || r.FrameCount > 2400) continue;
            Put("replay", "jittered-continued.kcr", ReplayFormat.Write(r));
            break;
        }
    }
}
