/*
 * Turns the command line into one settings object that the rest of the game reads. Parse walks the
 * arguments once from left to right, and its local function Next takes the value that follows an
 * option. The first unknown option or bad value ends the walk with null and an error text, so a
 * caller gets either a complete result or none. Rules that tie options together are checked only
 * after the walk. Properties can also be set directly, as HeadlessHost.Create does; the ranges are
 * checked in Parse alone, not in the setters.
 */
using System.Globalization;
using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Hosting;

/// <summary>Command-line options of the game.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Written by hand beside the checks: the ranges for autoplay interval, sizes and frame rate,
    /// and the default of 2 seconds for --after, are repeated here as plain text. A limit changed
    /// in Parse or a changed property default has to be changed here too.
    /// </summary>
    public const string Usage =
        "Usage: KnockoutColumn [options]\n" +
        "  --headless             run without a window (60 frames per second of game time)\n" +
        "  --seed N               seed the random source (same seed, same match)\n" +
        "  --frames N             stop after N frames and print the score and coins\n" +
        "  --autoplay [MISSRATE]  punch automatically; MISSRATE 0..1 is the share of wrong gloves\n" +
        "  --autoplay-interval S  seconds between two autoplay punches (default 0.22; 0.05 to 5)\n" +
        "  --screenshot PATH      save the canvas as PNG and exit ...\n" +
        "  --after SECONDS        ... after this many seconds of game time (default 2)\n" +
        "  --screenshot-size WxH  draw the screenshot as a window of this size would (default 1080x1920)\n" +
        "  --window-size WxH      the window's starting size in pixels, over the remembered one (default:\n" +
        "                         as it was left, or the largest 9:16 size that fits the screen)\n" +
        "  --fps N                the window's frames a second at most (10 to 1000; 0: no cap; default: the\n" +
        "                         FRAME_RATE_CAP_KEY preference, else the display's refresh rate)\n" +
        "  --data-dir DIR         user data folder (saves, log, analytics)\n" +
        "  --prefs PATH           preferences file (default DIR/prefs.json)\n" +
        "  --assets DIR           read-only data folder (default: assets beside the program)\n" +
        "  --script PATH          play timed input lines from a file (clicks, keys, shots; see README)\n" +
        "  --offline              the network counts as down: no probe, the shop and ads see no connection\n" +
        "  --region XX            answer the region question for this country code (DE, US, ...)\n" +
        "  --skip-first-run       count the language as chosen and the terms as accepted (automation\n" +
        "                         on a fresh data folder; consent is still asked in the EEA)\n" +
        "  --promo-url URL        the promo server (https://host[:port], or http:// on loopback);\n" +
        "                         without it, the PromoUrl setting\n" +
        "  --score-url URL        the score server of the world leaderboards (https://host[:port], or\n" +
        "                         http:// on loopback); without it, the \"world\" \"url\" setting\n" +
        "  --replay FILE          play a replay (.kcr) in the window\n" +
        "  --verify               with --headless --replay: play it again without a window, print the score\n" +
        "                         and whether every state hash matched (exit 0 when they did, 1 when not)\n" +
        "  --dev                  developer options: F12 opens the options panel\n" +
        "  --show store|leaderboards  open the sandbox store's sheet or the leaderboards once the menu is up\n" +
        "  --dev-run NAMES        with --dev: run these developer options (comma-separated; DevOptions\n" +
        "                         opens the panel) once the main scene is up\n" +
        "  --help                 this text";

    public bool Headless { get; set; }
    /// <summary>
    /// Null means no seed was given; 0 and negative numbers are seeds like others.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// Null means no limit was given, which differs from 0, a value Parse accepts.
    /// </summary>
    public long? Frames { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>
    /// From 0 to 1 when set by Parse; stays 0 when --autoplay comes without a number.
    /// </summary>
    public float AutoplayMissRate { get; set; }
    /// <summary>Seconds between two autoplay punches.</summary>
    public float AutoplayInterval { get; set; } = AutoplayInput.DEFAULT_PUNCH_INTERVAL;
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Game time, not wall-clock time; Parse accepts 0 and refuses negative or non-finite values.
    /// </summary>
    public float ScreenshotAfter { get; set; } = 2f;
    /// <summary>
    /// Null when not given; from Parse, both sides lie between 16 and 8192.
    /// </summary>
    public (int Width, int Height)? ScreenshotSize { get; set; }
    public (int Width, int Height)? WindowSize { get; set; }
    /// <summary>The window's frame-rate cap (0: none); null leaves it to the preference or the display.</summary>
    public int? Fps { get; set; }
    public string? DataDir { get; set; }
    public string? PrefsPath { get; set; }
    public string? AssetsDir { get; set; }
    /// <summary>
    /// Parse only records the request and reads on, so a bad option after --help still ends in an
    /// error.
    /// </summary>
    public bool ShowHelp { get; set; }
    /// <summary>Developer options (the F12 panel) in a Release build.</summary>
    public bool Dev { get; set; }
    /// <summary>A stand-in screen to open at start (<see cref="StandInShowcase.Names"/>), or null.</summary>
    public string? Show { get; set; }
    /// <summary>Developer options to run once the main scene is up (screenshots of the stand-ins).</summary>
    public List<string> DevRun { get; } = new();
    public string? ScriptPath { get; set; }
    /// <summary>The script read from <see cref="ScriptPath"/>; the entry point loads it so a bad line stops the start.</summary>
    public InputScript? Script { get; set; }
    /// <summary>The device has no usable network interface, whatever the OS says.</summary>
    public bool Offline { get; set; }
    /// <summary>The country the region question answers for, instead of the machine's own region.</summary>
    public string? Region { get; set; }
    /// <summary>The promo server's address, over the PromoUrl setting.</summary>
    public string? PromoUrl { get; set; }
    /// <summary>The score server's address, over the world url setting.</summary>
    public string? ScoreUrl { get; set; }
    /// <summary>Store the language-chosen and terms-accepted flags at start where they are missing.</summary>
    public bool SkipFirstRun { get; set; }
    /// <summary>A replay file to watch (or with <see cref="Verify"/>, to check).</summary>
    public string? ReplayPath { get; set; }
    /// <summary>Check <see cref="ReplayPath"/> headless instead of watching it.</summary>
    public bool Verify { get; set; }

    /// <summary>Null with an error line when an option is unknown or its value is bad.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled step by step; on an error it is dropped with whatever was already set, so a null
        // stored just before a failed check never reaches the caller.
        var o = new GameOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Next shares the loop's i and moves it onto the value it takes. With "--seed 7
            // --dev", Next leaves i on "7" and the loop's own step then lands on "--dev". Each
            // call takes one more argument, so a case must call it once and keep the result.
            var a = args[i];
            string? Next()
            {
                // A following argument that starts with two dashes is the next option, not a
                // value, and stays unread. One dash is let through, so "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // An empty value (an unset shell variable) is as good as none; as a path it would crash the start.
                return string.IsNullOrWhiteSpace(args[++i]) ? null : args[i];
            }
            // Names match exactly, including case. A repeated option with a single value
            // overwrites the earlier one, while --dev-run adds to its list.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                case "--dev": o.Dev = true; break;
                case "--offline": o.Offline = true; break;
                case "--skip-first-run": o.SkipFirstRun = true; break;
                case "--verify": o.Verify = true; break;
                case "--replay":
                    o.ReplayPath = Next();
                    if (o.ReplayPath == null) { error = "--replay needs a replay file."; return null; }
                    break;
                case "--region":
                    // A missing value goes in as null, so one check on the result covers both a
                    // missing and a refused code.
                    o.Region = OsRegionQuery.NormalizeCountry(Next());
                    if (o.Region == null) { error = "--region needs a two-letter country code, like DE or US."; return null; }
                    break;
                case "--script":
                    o.ScriptPath = Next();
                    if (o.ScriptPath == null) { error = "--script needs a file path."; return null; }
                    break;
                case "--dev-run":
                    var names = Next();
                    if (names == null) { error = "--dev-run needs option names."; return null; }
                    // "a, b,,c" adds a, b and c. The names themselves are not checked here.
                    o.DevRun.AddRange(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    // The rate is optional, so this looks ahead instead of calling Next, which
                    // would use up an argument that is no number. In "--autoplay --seed 3",
                    // "--seed" does not parse, i stays put and the loop reads it as the next
                    // option.
                    if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var miss))
                    {
                        i++;
                        // The finite test is there for NaN, which float parsing accepts and which
                        // passes both comparisons: NaN < 0 and NaN > 1 are false.
                        if (miss < 0 || miss > 1 || !float.IsFinite(miss)) { error = "--autoplay miss rate must be between 0 and 1."; return null; }
                        o.AutoplayMissRate = miss;
                    }
                    break;
                case "--autoplay-interval":
                    // Written as "not inside the range" so that NaN is refused too, since both
                    // comparisons are false for it. A missing value arrives as null, which
                    // TryParse turns down, so it gets the same error.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var interval) || !(interval >= 0.05f && interval <= 5f))
                    { error = "--autoplay-interval needs a number of seconds from 0.05 to 5."; return null; }
                    o.AutoplayInterval = interval;
                    break;
                case "--seed":
                    // TryParse is false for null, for text and for numbers beyond the int range,
                    // so all three share this error.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs an integer."; return null; }
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0) { error = "--frames needs a non-negative integer."; return null; }
                    o.Frames = frames;
                    break;
                case "--after":
                    // NaN and positive infinity both get past "after < 0"; the finite test stops
                    // them.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0 || !float.IsFinite(after)) { error = "--after needs a number of seconds."; return null; }
                    o.ScreenshotAfter = after;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (o.ScreenshotPath == null) { error = "--screenshot needs a file path."; return null; }
                    break;
                case "--screenshot-size":
                    // The pattern matches only a non-null size and unwraps it, so a missing value
                    // and a malformed one fail alike.
                    if (ParseSize(Next()) is not { } shotSize) { error = "--screenshot-size needs a size like 1080x1920 (16 to 8192 pixels a side)."; return null; }
                    o.ScreenshotSize = shotSize;
                    break;
                case "--window-size":
                    if (ParseSize(Next()) is not { } windowSize) { error = "--window-size needs a size like 540x960 (16 to 8192 pixels a side)."; return null; }
                    o.WindowSize = windowSize;
                    break;
                case "--fps":
                    // NumberStyles.None takes digits only, without sign or spaces. Zero lies
                    // outside the cap range and is let in separately, because it means no cap,
                    // whereas a null Fps leaves the choice to the preference or the display.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || !(fps == 0 || fps is >= FramePacer.MIN_CAP and <= FramePacer.MAX_CAP))
                    { error = $"--fps needs 0 (no cap) or a number of frames a second from {FramePacer.MIN_CAP} to {FramePacer.MAX_CAP}."; return null; }
                    o.Fps = fps;
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (o.DataDir == null) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--prefs":
                    o.PrefsPath = Next();
                    if (o.PrefsPath == null) { error = "--prefs needs a file path."; return null; }
                    break;
                case "--show":
                    o.Show = Next();
                    // The check and the error text read the same list, so a name added there is
                    // accepted and shown here; the usage text needs its own edit.
                    if (o.Show == null || !StandInShowcase.Names.Contains(o.Show)) { error = "--show needs one of: " + string.Join(", ", StandInShowcase.Names) + "."; return null; }
                    break;
                case "--promo-url":
                    o.PromoUrl = Next();
                    if (o.PromoUrl == null || !Uri.TryCreate(o.PromoUrl, UriKind.Absolute, out var promo) || (promo.Scheme != Uri.UriSchemeHttps && promo.Scheme != Uri.UriSchemeHttp))
                    { error = "--promo-url needs an http:// or https:// address, like https://promo.example.org."; return null; }
                    break;
                case "--score-url":
                    o.ScoreUrl = Next();
                    // Same test as for the promo server; the text is stored as typed, and the
                    // parsed address is used only for checking.
                    if (o.ScoreUrl == null || !Uri.TryCreate(o.ScoreUrl, UriKind.Absolute, out var score) || (score.Scheme != Uri.UriSchemeHttps && score.Scheme != Uri.UriSchemeHttp))
                    { error = "--score-url needs an http:// or https:// address, like https://scores.example.org."; return null; }
                    break;
                case "--assets":
                    o.AssetsDir = Next();
                    if (o.AssetsDir == null) { error = "--assets needs a folder."; return null; }
                    break;
                default:
                    // Stray values end up here too, such as the second word of an unquoted path
                    // with a space.
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        // Has to wait until the loop is done, since the three options may come in any order.
        if (o.Verify && (o.ReplayPath == null || !o.Headless)) { error = "--verify checks a replay without a window: --headless --replay FILE --verify."; return null; }
        // Together with the check above, this leaves two valid forms for a replay: --replay alone,
        // or --replay with both --headless and --verify.
        if (o.ReplayPath != null && o.Headless && !o.Verify) { error = "--replay in --headless checks the replay: add --verify (without --headless it plays in the window)."; return null; }
        return o;
    }

    // "WxH"; sides past 8192 are beyond what a GL target takes.
    private static (int, int)? ParseSize(string? text)
    {
        if (text == null) return null;
        // Splits at the first x of either case, so "1080X1920" works. In "10x20x30" the rest,
        // "20x30", fails as a height.
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // Covers -1, when there is no x, and 0, when the width is empty.
        if (x <= 0) return null;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        // For "1080x" the span starts at the end of the text and is empty, which fails to parse
        // rather than throwing.
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // Both limits are included: "16x8192" passes, "15x900" gives null.
        return w is >= 16 and <= 8192 && h is >= 16 and <= 8192 ? (w, h) : null;
    }
}
