using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// --script: timed input lines, played into the frames as if a player pressed them.
/// <code>
/// 1.5 click 540 1200          # a press and release at a canvas point (1080×1920, y down)
/// 1.5 click GUI_StartGameplay # the same at the centre of the visible button bound to that operation
/// 2.0 key Left                # a key (any the game reads), pressed and released
/// 2.2 pad A                   # a gamepad button, pressed and released
/// 2.4 text Hello              # typed text (the rest of the line)
/// 3.0 shot docs/menu.png      # the canvas as drawn this frame, as PNG (relative to the working folder)
/// 3.0 buttons                 # logs the buttons that can be pressed now, with their operations and centres
/// 4.0 wait GUI_CloseContinue 10 # holds the lines after it until that button can be pressed (10 s at most)
/// +0.8 shot docs/continue.png # a time with + counts from when the line before ran
/// 9.0 quit
/// </code>
/// Times are seconds of game time from the start and never go back; a line whose time has passed
/// while a wait held the script runs at once.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Click, ClickButton, Key, Pad, Text, Shot, Buttons, Wait, Quit }

    public const double DEFAULT_WAIT_SECONDS = 10;

    /// <summary>One line: when, what, and its argument (a point, a key, a button, text, a path or an operation).</summary>
    /// <param name="Relative">The time counts from when the line before ran.</param>
    /// <param name="Timeout">How long a wait holds the script at most.</param>
    public sealed record Step(int Line, double Time, Kind Kind, Vector2 Point = default, Key Key = Key.None,
        GamepadButton Button = GamepadButton.None, string Text = "", bool Relative = false, double Timeout = 0)
    {
        public bool IsInput => Kind is not (Kind.Shot or Kind.Buttons or Kind.Wait or Kind.Quit);
    }

    private const string COMMANDS = "click, key, pad, text, shot, buttons, wait or quit";

    private InputScript(string source, IReadOnlyList<Step> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>The file (or name) the lines came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<Step> Steps { get; }

    /// <summary>Some line wants the canvas drawn.</summary>
    public bool TakesShots => Steps.Any(s => s.Kind == Kind.Shot);

    /// <summary>Reads and parses a script file; null with the error lines when it cannot be read or a line is bad.</summary>
    public static InputScript? Load(string path, out List<string> errors)
    {
        errors = new List<string>();
        string text;
        try
        {
            // A FIFO would hold the start until someone writes to it, and a device never ends.
            var kind = FileKind.OfTarget(path);
            if (kind is not (EntryKind.File or EntryKind.Missing))
            {
                errors.Add($"The script {path} {FileKind.Describe(kind)}.");
                return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[Math.Min(fs.Length, MaxFileBytes) + 1];
            var read = 0;
            int n;
            while (read < bytes.Length && (n = fs.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read > MaxFileBytes)
            {
                errors.Add($"The script {path} is larger than {MaxFileBytes / (1024 * 1024)} MB.");
                return null;
            }
            using var reader = new StreamReader(new MemoryStream(bytes, 0, read), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.Add($"The script {path} cannot be read: {e.Message}");
            return null;
        }
        return Parse(text, path, out errors);
    }

    /// <summary>Far more lines than any run needs; a larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Null with one error line per bad line ("SOURCE:LINE: what is wrong").</summary>
    public static InputScript? Parse(string text, string source, out List<string> errors)
    {
        errors = new List<string>();
        var steps = new List<Step>();
        var lines = text.Split('\n');
        var last = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var body = StripComment(lines[i]).Trim();
            if (body.Length == 0) continue;
            var error = ParseLine(body, i + 1, last, out var step, out var time, out var relative);
            // A line with a good time and a bad command still sets the time the next line may not go under.
            if (!relative && time >= last) last = time;
            if (error != null) errors.Add($"{source}:{i + 1}: {error}");
            else steps.Add(step!);
        }
        return errors.Count == 0 ? new InputScript(source, steps) : null;
    }

    // A '#' at the start or after a blank starts a comment; one inside a word (a path) does not.
    private static string StripComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static string? ParseLine(string body, int line, double last, out Step? step, out double time, out bool relative)
    {
        step = null;
        var parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        relative = parts[0].StartsWith('+');
        var number = relative ? parts[0][1..] : parts[0];
        if (number.StartsWith('+') || !double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out time) || !double.IsFinite(time))
        {
            time = double.NaN;
            return $"the line must start with a time in seconds (or +seconds after the line before), not \"{parts[0]}\"";
        }
        if (time < 0) return $"the time {parts[0]} is negative";
        if (!relative && time < last) return $"the time {parts[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})";
        if (parts.Length < 2) return $"a command is missing after the time (one of {COMMANDS})";
        var command = parts[1].ToLowerInvariant();
        var args = parts.Length - 2;
        // Text and paths keep their inner blanks: everything after the command word.
        var rest = body[(body.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
        switch (command)
        {
            case "click":
                if (args == 1 && (char.IsLetter(parts[2][0]) || parts[2][0] == '_'))
                {
                    step = new Step(line, time, Kind.ClickButton, Text: parts[2], Relative: relative);
                    return null;
                }
                if (args != 2) return "click needs X Y in canvas pixels, or the operation of a button";
                if (!TryCoordinate(parts[2], ReferenceCanvas.Width, out var x) || !TryCoordinate(parts[3], ReferenceCanvas.Height, out var y))
                    return $"click {parts[2]} {parts[3]} is not a point on the {ReferenceCanvas.Width}×{ReferenceCanvas.Height} canvas";
                step = new Step(line, time, Kind.Click, Point: new Vector2(x, y), Relative: relative);
                return null;
            case "key":
                if (args != 1) return "key needs one key name";
                if (!IsName(parts[2]) || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Key.None)
                    return $"unknown key \"{parts[2]}\" (known: {Names<Key>()})";
                step = new Step(line, time, Kind.Key, Key: key, Relative: relative);
                return null;
            case "pad":
                if (args != 1) return "pad needs one gamepad button name";
                if (!IsName(parts[2]) || !Enum.TryParse<GamepadButton>(parts[2], ignoreCase: true, out var button) || button == GamepadButton.None)
                    return $"unknown gamepad button \"{parts[2]}\" (known: {Names<GamepadButton>()})";
                step = new Step(line, time, Kind.Pad, Button: button, Relative: relative);
                return null;
            case "text":
                if (args == 0) return "text needs the text to type";
                step = new Step(line, time, Kind.Text, Text: rest, Relative: relative);
                return null;
            case "shot":
                if (args == 0) return "shot needs a file path ending in .png";
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"the shot \"{rest}\" must be a .png file";
                step = new Step(line, time, Kind.Shot, Text: rest, Relative: relative);
                return null;
            case "buttons":
                if (args != 0) return "buttons takes nothing after it";
                step = new Step(line, time, Kind.Buttons, Relative: relative);
                return null;
            case "wait":
                if (args is < 1 or > 2 || !(char.IsLetter(parts[2][0]) || parts[2][0] == '_'))
                    return "wait needs the operation of a button, and may take the most seconds to wait";
                var timeout = DEFAULT_WAIT_SECONDS;
                if (args == 2 && (!double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out timeout) || !double.IsFinite(timeout) || timeout <= 0))
                    return $"wait {parts[2]} {parts[3]}: the most seconds to wait must be a number above 0";
                step = new Step(line, time, Kind.Wait, Text: parts[2], Relative: relative, Timeout: timeout);
                return null;
            case "quit":
                if (args != 0) return "quit takes nothing after it";
                step = new Step(line, time, Kind.Quit, Relative: relative);
                return null;
            default:
                return $"unknown command \"{parts[1]}\" (one of {COMMANDS})";
        }
    }

    // Enum parsing also takes numbers and comma lists; "key 3" or "key Left,Right" is a typo, not some other key.
    private static bool IsName(string s) =>
        (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static bool TryCoordinate(string s, int size, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= 0 && v <= size;

    private static string Names<T>() where T : struct, Enum =>
        string.Join(", ", Enum.GetNames<T>().Where(n => n != "None"));
}
