/*
 * Pins how GameOptions.Parse turns an argument array into options or a refusal. Each row is a
 * command line that Split cuts at spaces. An accepted line gives options and a null error, and
 * Describe prints the options as one string to compare. A refused line gives null options and a
 * message for the user, so a reworded message has to be changed here too.
 */
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>The command line the desktop and headless modes start from.</summary>
public class GameOptionsTests
{
    /// <summary>
    /// The empty line shows the defaults: no seed, no frame count, a miss rate of 0 and a
    /// screenshot after 2 seconds. The number after --autoplay is optional: "--autoplay 0.3" sets
    /// the miss rate to 0.3, while "--autoplay --headless" leaves it at 0 and reads the next word
    /// as an option. "--seed -5" shows that a leading minus does not by itself make a value an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("", "headless=False seed= frames= autoplay=False miss=0 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--headless --seed 1 --frames 3600", "headless=True seed=1 frames=3600 autoplay=False miss=0 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--seed -5", "headless=False seed=-5 frames= autoplay=False miss=0 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--autoplay", "headless=False seed= frames= autoplay=True miss=0 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--autoplay 0.3 --seed 2", "headless=False seed=2 frames= autoplay=True miss=0.3 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--autoplay 1", "headless=False seed= frames= autoplay=True miss=1 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--autoplay --headless", "headless=True seed= frames= autoplay=True miss=0 shot= after=2 data= prefs= assets= help=False")]
    [InlineData("--screenshot out.png --after 0.5", "headless=False seed= frames= autoplay=False miss=0 shot=out.png after=0.5 data= prefs= assets= help=False")]
    [InlineData("--data-dir d --prefs p.json --assets a", "headless=False seed= frames= autoplay=False miss=0 shot= after=2 data=d prefs=p.json assets=a help=False")]
    [InlineData("-h", "headless=False seed= frames= autoplay=False miss=0 shot= after=2 data= prefs= assets= help=True")]
    public void Good_command_lines(string line, string expected)
    {
        var o = GameOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(expected, Describe(o!));
    }

    /// <summary>
    /// An option is never swallowed as the value of the one before, so "--seed --headless" is a
    /// missing integer. 99999999999 is refused because it does not fit an int. NaN has its own row
    /// because every ordered comparison with it is false, so a test for "below 0 or above 1" would
    /// let it through. "0.3x" is no number, so it is taken as an argument of its own and reported
    /// as unknown. The last rows pair the flags: --verify needs both --headless and --replay, and
    /// --headless with --replay needs --verify.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'.")]
    [InlineData("--seed", "--seed needs an integer.")]
    [InlineData("--seed abc", "--seed needs an integer.")]
    [InlineData("--seed --headless", "--seed needs an integer.")]
    [InlineData("--seed 99999999999", "--seed needs an integer.")]
    [InlineData("--seed 1.5", "--seed needs an integer.")]
    [InlineData("--frames -1", "--frames needs a non-negative integer.")]
    [InlineData("--frames", "--frames needs a non-negative integer.")]
    [InlineData("--autoplay 2", "--autoplay miss rate must be between 0 and 1.")]
    [InlineData("--autoplay -0.1", "--autoplay miss rate must be between 0 and 1.")]
    [InlineData("--autoplay NaN", "--autoplay miss rate must be between 0 and 1.")]
    [InlineData("--autoplay 0.3x", "Unknown option '0.3x'.")]
    [InlineData("--screenshot", "--screenshot needs a file path.")]
    [InlineData("--screenshot --after 3", "--screenshot needs a file path.")]
    [InlineData("--after -1", "--after needs a number of seconds.")]
    [InlineData("--after Infinity", "--after needs a number of seconds.")]
    [InlineData("--data-dir", "--data-dir needs a folder.")]
    [InlineData("--prefs", "--prefs needs a file path.")]
    [InlineData("--assets", "--assets needs a folder.")]
    [InlineData("--show", "--show needs one of: store, leaderboards.")]
    [InlineData("--show shop", "--show needs one of: store, leaderboards.")]
    [InlineData("--headless stray", "Unknown option 'stray'.")]
    [InlineData("--script", "--script needs a file path.")]
    [InlineData("--script --headless", "--script needs a file path.")]
    [InlineData("--replay", "--replay needs a replay file.")]
    [InlineData("--replay --headless", "--replay needs a replay file.")]
    [InlineData("--verify", "--verify checks a replay without a window: --headless --replay FILE --verify.")]
    [InlineData("--replay m.kcr --verify", "--verify checks a replay without a window: --headless --replay FILE --verify.")]
    [InlineData("--headless --verify", "--verify checks a replay without a window: --headless --replay FILE --verify.")]
    [InlineData("--headless --replay m.kcr", "--replay in --headless checks the replay: add --verify (without --headless it plays in the window).")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        Assert.Null(GameOptions.Parse(Split(line), out var error));
        Assert.Equal(expected, error);
    }

    // An empty value (an unset shell variable) must be refused here, not crash the start-up later.
    [Theory]
    [InlineData("--data-dir", "--data-dir needs a folder.")]
    [InlineData("--prefs", "--prefs needs a file path.")]
    [InlineData("--assets", "--assets needs a folder.")]
    [InlineData("--screenshot", "--screenshot needs a file path.")]
    [InlineData("--script", "--script needs a file path.")]
    public void An_empty_path_is_refused(string option, string expected)
    {
        // The array is built by hand because Split drops empty entries, so no row of text could
        // carry an empty or blank value.
        Assert.Null(GameOptions.Parse(new[] { option, "" }, out var error));
        Assert.Equal(expected, error);
        Assert.Null(GameOptions.Parse(new[] { option, "  " }, out error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The separator may be a small or a capital x, and both 16 and 8192 are accepted sides. Each
    /// size is optional on its own.
    /// </summary>
    [Theory]
    [InlineData("--screenshot-size 540x960 --window-size 1920X1080", "540x960 1920x1080")]
    [InlineData("--screenshot-size 16x8192", "16x8192 -")]
    [InlineData("", "- -")]
    public void Sizes_are_width_by_height(string line, string expected)
    {
        var o = GameOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        // A size that was not given prints as "-", so each row also proves that the other option
        // stayed unset.
        static string Show((int W, int H)? s) => s is { } v ? $"{v.W}x{v.H}" : "-";
        Assert.Equal(expected, $"{Show(o!.ScreenshotSize)} {Show(o.WindowSize)}");
    }

    /// <summary>
    /// The rows cover a missing value, a missing side, sides that are too small or too large (15
    /// and 9000), a negative side, a number beyond int and a third part. "1e3x100" is refused
    /// although 1e3 would be 1000: a side is written in plain digits.
    /// </summary>
    [Theory]
    [InlineData("--screenshot-size")]
    [InlineData("--screenshot-size 1080")]
    [InlineData("--screenshot-size x1920")]
    [InlineData("--screenshot-size 1080x")]
    [InlineData("--screenshot-size 0x0")]
    [InlineData("--screenshot-size 15x100")]
    [InlineData("--screenshot-size 9000x100")]
    [InlineData("--screenshot-size -5x100")]
    [InlineData("--screenshot-size 1e3x100")]
    [InlineData("--screenshot-size 99999999999x100")]
    [InlineData("--window-size 540x960x2")]
    public void Bad_sizes_are_refused(string line)
    {
        Assert.Null(GameOptions.Parse(Split(line), out var error));
        // Only the common part of the message is compared, since the rows use two different
        // options.
        Assert.Contains("needs a size like", error);
    }

    [Fact]
    public void Script_and_offline_are_read()
    {
        // The path need not exist: parsing stores it and does not open the file.
        var o = GameOptions.Parse(Split("--offline --script play.txt --headless"), out var error);
        Assert.Null(error);
        Assert.Equal(("play.txt", true, true), (o!.ScriptPath, o.Offline, o.Headless));
        // The file is read by the entry point, so a bad line can stop the start with its own message.
        Assert.Null(o.Script);
    }

    /// <summary>
    /// In the last row --verify comes before the --replay and --headless it depends on, so the
    /// combination can only be judged once all arguments have been read.
    /// </summary>
    [Theory]
    [InlineData("--replay m.kcr", "m.kcr", false, false)]
    [InlineData("--headless --replay m.kcr --verify", "m.kcr", true, true)]
    [InlineData("--verify --replay m.kcr --headless", "m.kcr", true, true)]
    public void A_replay_is_watched_or_verified(string line, string path, bool headless, bool verify)
    {
        var o = GameOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal((path, headless, verify), (o!.ReplayPath, o.Headless, o.Verify));
    }

    /// <summary>
    /// There is no quoting, so a value with a space in it cannot be written in a row. The empty
    /// line gives an empty array.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The layout must match the expected strings of Good_command_lines character for character.
    /// The invariant culture keeps 0.3 from printing as "0,3" on some machines, and a null value
    /// prints as nothing, which is why an unset seed reads "seed= ".
    /// </summary>
    private static string Describe(GameOptions o) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"headless={o.Headless} seed={o.Seed} frames={o.Frames} autoplay={o.Autoplay} miss={o.AutoplayMissRate} " +
        $"shot={o.ScreenshotPath} after={o.ScreenshotAfter} data={o.DataDir} prefs={o.PrefsPath} assets={o.AssetsDir} help={o.ShowHelp}");
}
