/*
 * Follows a script from its text to the input of a frame. InputScript.Parse, or Load for a file,
 * gives either a list of steps or null with one error for each bad line. ScriptPlayer.Fill is then
 * called with rising times and puts what is due into an InputFrame, at most one input per call.
 * The tests play the host's part: they choose the times and clear the frame where the next input
 * has to be told from the last. Their runtime has no scene, so an operation named in a script
 * finds no button.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>--script: the line format, its error lines, and how due lines become frame input.</summary>
public class InputScriptTests
{
    /// <summary>
    /// One word after click is a button's operation, two are a point, and the canvas edges 1080 and
    /// 1920 still count as on it. Key and button names are matched in any case and come back in the
    /// enumeration's spelling. A "#" opens a comment only after a space: "menu#1.PNG" keeps it,
    /// "menu.png   # the menu" loses the rest. A wait without a number gets 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("1.5 click 540 1200", "1.5 Click 540,1200")]
    [InlineData("0 click 0 0", "0 Click 0,0")]
    [InlineData("2 click 1080 1920", "2 Click 1080,1920")]
    [InlineData("  3.25   click   10.5  20  ", "3.25 Click 10.5,20")]
    [InlineData("1 click GUI_StartGameplay", "1 ClickButton GUI_StartGameplay")]
    [InlineData("1 click DevOption:ShowTip", "1 ClickButton DevOption:ShowTip")]
    [InlineData("2.0 key Left", "2 Key Left")]
    [InlineData("2.0 KEY escape", "2 Key Escape")]
    [InlineData("2.0 key f12", "2 Key F12")]
    [InlineData("2 pad A", "2 Pad A")]
    [InlineData("2 pad leftshoulder", "2 Pad LeftShoulder")]
    [InlineData("4 text Great game, ¡olé!", "4 Text Great game, ¡olé!")]
    [InlineData("3.0 shot docs/screenshots/menu.png", "3 Shot docs/screenshots/menu.png")]
    [InlineData("3.0 shot my shots/menu#1.PNG", "3 Shot my shots/menu#1.PNG")]
    [InlineData("3.0 shot menu.png   # the menu", "3 Shot menu.png")]
    [InlineData("9 quit", "9 Quit")]
    [InlineData("9 buttons", "9 Buttons ")]
    [InlineData("4 wait GUI_CloseContinue", "4 Wait GUI_CloseContinue 10")]
    [InlineData("4 wait DevOption:ShowTip 2.5", "4 Wait DevOption:ShowTip 2.5")]
    [InlineData("+0.8 shot a.png", "+0.8 Shot a.png")]
    [InlineData("+0 key Left", "+0 Key Left")]
    [InlineData("1e1 quit", "10 Quit")]
    public void Good_lines(string line, string expected)
    {
        var script = InputScript.Parse(line, "s.txt", out var errors);
        Assert.Empty(errors);
        Assert.Equal(expected, Describe(Assert.Single(script!.Steps)));
    }

    /// <summary>
    /// "3" and "Left,Right" are here because Enum.TryParse would accept a number or a comma list,
    /// while a script may use only a listed name. None is refused too, although the enumeration has
    /// it. "1,5" is no time, so the decimal point does not depend on the machine's language. "+-1"
    /// gets as far as being read as a number and is then refused as negative, while "++1" is not
    /// read at all. The known names are written out in full, so a change to that list has to be
    /// repeated in these rows.
    /// </summary>
    [Theory]
    [InlineData("click 540 1200", "the line must start with a time in seconds (or +seconds after the line before), not \"click\"")]
    [InlineData("1,5 click 540 1200", "the line must start with a time in seconds (or +seconds after the line before), not \"1,5\"")]
    [InlineData("NaN quit", "the line must start with a time in seconds (or +seconds after the line before), not \"NaN\"")]
    [InlineData("Infinity quit", "the line must start with a time in seconds (or +seconds after the line before), not \"Infinity\"")]
    [InlineData("-1 quit", "the time -1 is negative")]
    [InlineData("2", "a command is missing after the time (one of click, key, pad, text, shot, buttons, wait or quit)")]
    [InlineData("1 clik 5 5", "unknown command \"clik\" (one of click, key, pad, text, shot, buttons, wait or quit)")]
    [InlineData("1 click", "click needs X Y in canvas pixels, or the operation of a button")]
    [InlineData("1 click 540", "click needs X Y in canvas pixels, or the operation of a button")]
    [InlineData("1 click 1 2 3", "click needs X Y in canvas pixels, or the operation of a button")]
    [InlineData("1 click 1081 5", "click 1081 5 is not a point on the 1080×1920 canvas")]
    [InlineData("1 click 5 -1", "click 5 -1 is not a point on the 1080×1920 canvas")]
    [InlineData("1 click x 5", "click x 5 is not a point on the 1080×1920 canvas")]
    [InlineData("1 key", "key needs one key name")]
    [InlineData("1 key Left Right", "key needs one key name")]
    [InlineData("1 key None", "unknown key \"None\" (known: Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown)")]
    [InlineData("1 key 3", "unknown key \"3\" (known: Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown)")]
    [InlineData("1 key Left,Right", "unknown key \"Left,Right\" (known: Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown)")]
    [InlineData("1 pad Z", "unknown gamepad button \"Z\" (known: A, B, X, LeftShoulder, RightShoulder, DPadLeft, DPadRight, DPadUp, DPadDown, Start, LeftStickUp, LeftStickDown, Y, Back, LeftStick, RightStick, LeftTrigger, RightTrigger)")]
    // Names no key or button has are no input at all.
    [InlineData("1 key F13", "unknown key \"F13\" (known: Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown)")]
    [InlineData("1 key Del", "unknown key \"Del\" (known: Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab, F11, A, D, F12, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown)")]
    [InlineData("1 pad Select", "unknown gamepad button \"Select\" (known: A, B, X, LeftShoulder, RightShoulder, DPadLeft, DPadRight, DPadUp, DPadDown, Start, LeftStickUp, LeftStickDown, Y, Back, LeftStick, RightStick, LeftTrigger, RightTrigger)")]
    [InlineData("1 text", "text needs the text to type")]
    [InlineData("1 shot", "shot needs a file path ending in .png")]
    [InlineData("1 shot menu.jpg", "the shot \"menu.jpg\" must be a .png file")]
    [InlineData("1 quit now", "quit takes nothing after it")]
    [InlineData("++1 quit", "the line must start with a time in seconds (or +seconds after the line before), not \"++1\"")]
    [InlineData("+ quit", "the line must start with a time in seconds (or +seconds after the line before), not \"+\"")]
    [InlineData("+-1 quit", "the time +-1 is negative")]
    [InlineData("1 wait", "wait needs the operation of a button, and may take the most seconds to wait")]
    [InlineData("1 wait 5", "wait needs the operation of a button, and may take the most seconds to wait")]
    [InlineData("1 wait GUI_X 0", "wait GUI_X 0: the most seconds to wait must be a number above 0")]
    [InlineData("1 wait GUI_X soon", "wait GUI_X soon: the most seconds to wait must be a number above 0")]
    public void Bad_lines_name_their_line_and_fault(string line, string expected)
    {
        Assert.Null(InputScript.Parse("# a comment\n\n" + line, "s.txt", out var errors));
        Assert.Equal("s.txt:3: " + expected, Assert.Single(errors));
    }

    [Fact]
    public void Every_bad_line_is_reported_and_times_never_go_back()
    {
        const string text = "1 click 5 5\n2 jump\n1.5 key Left\r\n3 key Left\n2.5 quit\n";
        Assert.Null(InputScript.Parse(text, "s.txt", out var errors));
        Assert.Equal(new[]
        {
            "s.txt:2: unknown command \"jump\" (one of click, key, pad, text, shot, buttons, wait or quit)",
            "s.txt:3: the time 1.5 is earlier than the line before (2)",
            "s.txt:5: the time 2.5 is earlier than the line before (3)",
        }, errors);
    }

    [Fact]
    public void Relative_times_count_from_the_line_before_and_do_not_bind_the_order()
    {
        // The third line is accepted although 5.1 is before 5 + 0.5, because a relative line is
        // left out of the order check and 5.1 is compared with 5.
        var script = InputScript.Parse("5 key Left\n+0.5 key Right\n5.1 key Left", "s", out var errors)!;
        Assert.Empty(errors);
        var player = new ScriptPlayer(script, new Runtime(new HeadlessPlatform()));
        var frame = new InputFrame();
        // The first line is due at 5 but is only played now, at 5.2. The relative line counts from
        // that moment and so comes due at 5.7.
        player.Fill(frame, 5.2);
        Assert.True(InputMap.LeftGlove.WasReleased(frame));
        frame.Clear();
        player.Fill(frame, 5.6);
        // Counted from the written time 5, the line would have been due at 5.5 and would already
        // show here.
        Assert.False(InputMap.RightGlove.WasReleased(frame));
        player.Fill(frame, 5.7);
        Assert.True(InputMap.RightGlove.WasReleased(frame));
        // Its time long past: the next frame.
        frame.Clear();
        player.Fill(frame, 5.72);
        Assert.True(InputMap.LeftGlove.WasReleased(frame));
    }

    [Fact]
    public void A_wait_holds_the_lines_after_it_until_the_button_shows_or_its_time_is_up()
    {
        // The wait starts at 1 and may take 2 seconds, so it still holds at 2.9 and gives up at
        // 3.0. The key written for 1.5 is overdue by then and goes out in that same call. The last
        // line counts from when that key was played, not from 1.5, so it comes at 3.5.
        var script = InputScript.Parse("1 wait GUI_Nothing 2\n1.5 key Left\n+0.5 key Right", "s", out _)!;
        var player = new ScriptPlayer(script, new Runtime(new HeadlessPlatform()));
        var frame = new InputFrame();
        player.Fill(frame, 1);
        player.Fill(frame, 2.9);
        Assert.Empty(frame.KeysReleased);
        // No such button: after two seconds the script goes on, the late line at once.
        player.Fill(frame, 3.0);
        Assert.Equal(new[] { Key.Left }, frame.KeysReleased);
        frame.Clear();
        player.Fill(frame, 3.4);
        Assert.Empty(frame.KeysReleased);
        player.Fill(frame, 3.5);
        Assert.Equal(new[] { Key.Right }, frame.KeysReleased);
    }

    [Fact]
    public void A_missing_file_is_one_error_line()
    {
        using var temp = new TempFolder("kc-script-");
        // A file that is not there is reported through the errors, as a bad line is, and does not
        // throw.
        Assert.Null(InputScript.Load(temp.File("no-such-script.txt"), out var errors));
        Assert.StartsWith("The script ", Assert.Single(errors));
    }

    public static TheoryData<string> NotFiles => NonRegularFiles.All();

    /// <summary>
    /// The read has thirty seconds, so a reader that blocks fails the test instead of hanging the
    /// run. WaitAsync only stops waiting; it does not end the blocked read.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_script_that_is_not_a_regular_file_is_refused_with_one_line_without_reading_it(string kind)
    {
        using var temp = new TempFolder("kc-script-");
        var path = temp.File("script");
        NonRegularFiles.Make(kind, path);
        // Read on a worker: a FIFO used to hold the reader until someone wrote to it.
        var (script, errors) = await Task.Run(() => (InputScript.Load(path, out var errors), errors)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(script);
        Assert.StartsWith($"The script {path} is a", Assert.Single(errors));
        Assert.EndsWith(", not a file.", errors[0]);
    }

    [Fact]
    public void A_script_over_the_size_limit_is_refused_with_one_line_and_one_just_under_it_is_read()
    {
        using var temp = new TempFolder("kc-script-");
        var path = temp.File("big.txt");
        // Eleven bytes of plain ASCII. Each copy has the same time, which the order rule allows,
        // since only an earlier time is refused.
        var line = "1 key Left\n"u8.ToArray();
        // The integer division rounds the limit down to whole lines: a limit of 100 would give 100
        // / 11 * 11 = 99 bytes. No line is cut in half, so the file has to parse without errors.
        var bytes = new byte[InputScript.MaxFileBytes / line.Length * line.Length];
        for (var i = 0; i < bytes.Length; i += line.Length) line.CopyTo(bytes, i);
        File.WriteAllBytes(path, bytes);
        Assert.NotNull(InputScript.Load(path, out var errors));
        Assert.Empty(errors);

        // The first file is less than one line short of the limit, so a single further line is
        // sure to pass it.
        File.WriteAllBytes(path, [.. bytes, .. line]);
        Assert.Null(InputScript.Load(path, out errors));
        Assert.Equal($"The script {path} is larger than 1 MB.", Assert.Single(errors));
    }

    [Fact]
    public void Due_lines_feed_the_frame_one_input_per_frame_and_shots_wait_for_the_host()
    {
        // Three lines share the time 1 and two the time 2, to show which of them can go out in the
        // same frame and which must wait for the next.
        var script = InputScript.Parse("1 key Left\n1 click 10 20\n1 shot a.png\n2 pad Start\n2 quit\n3 key Right", "s", out _)!;
        var player = new ScriptPlayer(script, new Runtime(new HeadlessPlatform()));
        var frame = new InputFrame();

        // Just before its time a line does nothing; at exactly 1.0 it is due.
        player.Fill(frame, 0.99);
        Assert.Empty(frame.KeysReleased);

        // A key line is a whole tap, pressed and released within one frame. The click is due at 1
        // as well, but the frame already has its input, so no pointer release may show yet.
        player.Fill(frame, 1.0);
        Assert.Equal(new[] { Key.Left }, frame.KeysPressed);
        Assert.Equal(new[] { Key.Left }, frame.KeysReleased);
        Assert.True(InputMap.LeftGlove.WasReleased(frame));
        Assert.Empty(frame.PointerReleases);

        frame.Clear();
        // The click gets this frame. The shot comes along with it, because it is not an input and
        // does not use up the frame's one place.
        player.Fill(frame, 1.02);
        Assert.Equal(new[] { new Vector2(10, 20) }, frame.PointerReleases);
        Assert.Equal(new Vector2(10, 20), frame.PointerPosition);
        // The player only lists the path; taking the picture is left to whoever reads ShotsDue.
        Assert.Equal(new[] { "a.png" }, player.ShotsDue);

        frame.Clear();
        // At 5 every remaining line is past its time. The pad button is this frame's input, the
        // quit follows in the same call, and the key written for 3 stays behind it.
        player.Fill(frame, 5);
        Assert.True(InputMap.PauseOrBack.WasReleased(frame));
        Assert.True(player.QuitRequested);
        // Nothing after the quit runs.
        Assert.Empty(frame.KeysReleased);
        // The key after the quit was never played, so the script does not count as finished. A
        // loop that looks only at Finished would miss a quit.
        Assert.False(player.Finished);
    }

    [Fact]
    public void A_click_on_an_operation_with_no_visible_button_is_logged_not_fatal()
    {
        // The runtime has no objects, so no button can carry this operation. The click is dropped
        // without a pointer release, and the script goes on to its next line.
        var script = InputScript.Parse("0 click GUI_Nothing\n0 key Right", "s", out _)!;
        var player = new ScriptPlayer(script, new Runtime(new HeadlessPlatform()));
        var frame = new InputFrame();
        player.Fill(frame, 0);
        Assert.Empty(frame.PointerReleases);
        // The frame is not cleared between the two calls, so the key counts whichever of them put
        // it there.
        player.Fill(frame, 0.02);
        Assert.True(InputMap.RightGlove.WasReleased(frame));
        // A click that found no button still counts as done and does not keep the script from
        // finishing.
        Assert.True(player.Finished);
    }

    /// <summary>
    /// The rows come from the folder itself, so a script added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> ScreenshotScripts()
    {
        var data = new TheoryData<string>();
        // Directory listings have no guaranteed order, so the names are sorted to keep the rows
        // the same on every machine.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(TestPaths.RepoRoot(), "docs", "screenshots", "scripts"), "*.txt").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    // The committed screenshot scripts stay playable: every line parses, a named preferences file is there
    // and reads as the store's own format, and every shot lands in docs/screenshots.
    [Theory]
    [MemberData(nameof(ScreenshotScripts))]
    public void Every_screenshot_script_parses(string name)
    {
        // The rows hold only file names, so the folder is put in front again here. It also serves
        // as the base for the preference files below.
        var folder = Path.Combine(TestPaths.RepoRoot(), "docs", "screenshots", "scripts");
        var path = Path.Combine(folder, name);
        var script = InputScript.Load(path, out var errors);
        Assert.True(script != null, string.Join("\n", errors));
        // Assert.All passes on an empty list, so a script that takes no shots is fine.
        Assert.All(script!.Steps.Where(s => s.Kind == InputScript.Kind.Shot), s => Assert.StartsWith("docs/screenshots/", s.Text));
        // To the parser a "# prefs:" line is a plain comment, so a wrong name in it would not show
        // up as a script error. The marker must stand at the very start of the line.
        foreach (var line in File.ReadAllLines(path).Where(l => l.StartsWith("# prefs:", StringComparison.Ordinal)))
        {
            var prefs = Path.Combine(folder, line["# prefs:".Length..].Trim());
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
            // Each stored value must be an object with both a "t" and a "v"; the property's name
            // is the failure message. TryGetProperty throws on a value that is not an object,
            // which fails the test too.
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.True(p.Value.TryGetProperty("t", out _) && p.Value.TryGetProperty("v", out _), p.Name));
        }
    }

    /// <summary>
    /// Writes a step in the form the rows of Good_lines expect, with the invariant culture so that
    /// fractions have a point everywhere.
    /// </summary>
    private static string Describe(InputScript.Step s)
    {
        // A relative step keeps its offset as written: "+0.8" gives a Time of 0.8 with Relative
        // set, and the moment it is due is worked out only in play.
        var t = (s.Relative ? "+" : "") + s.Time.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // ClickButton, Text, Shot and Buttons share the last arm. Buttons has nothing to put in
        // Text, which is why its expected string "9 Buttons " ends in a space.
        return s.Kind switch
        {
            InputScript.Kind.Click => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t} Click {s.Point.X},{s.Point.Y}"),
            InputScript.Kind.Key => $"{t} Key {s.Key}",
            InputScript.Kind.Pad => $"{t} Pad {s.Button}",
            InputScript.Kind.Quit => $"{t} Quit",
            InputScript.Kind.Wait => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t} Wait {s.Text} {s.Timeout}"),
            _ => $"{t} {s.Kind} {s.Text}",
        };
    }
}
