/*
 * Turns a script, from disk or from a string, into ScriptStep values in line order, which
 * ScriptRunner later plays against an IScriptTarget. Load reads and decodes the bytes, then hands
 * the text and the script's own folder to Parse. Parse takes one line at a time and asks KeyNamed
 * and PadNamed to translate names. The first bad line throws a ScriptFormatException, so a caller
 * gets the complete list or none of it. No state is kept between calls.
 */
using System.Globalization;

namespace Kestrow.Engine.Desktop.Automation;

/// <summary>
/// Timed steps for tests and for checking a build by hand: <c>wait SECONDS</c>, <c>tap X Y</c> (window
/// pixels from the top-left), <c>click X Y</c> (press and release within one frame), <c>key NAME</c>, <c>pad NAME</c> (a controller button: south, east, west, north, lb, rb,
/// start, back, up, down, left, right), <c>screenshot PATH</c>, <c>autoplay on|off</c>, <c>quit</c>;
/// <c>#</c> starts a comment. The whole file is checked before anything runs.
/// </summary>
public static class AutomationScript
{
    /// <summary>Longest single wait; longer ones are surely typos.</summary>
    public const double MaxWait = 3600;
    /// <summary>Largest script read; a script is a few lines, so anything past this is not one.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// A file that cannot be read surfaces as FileNotFoundException, while one that is too large or
    /// malformed surfaces as ScriptFormatException.
    /// </summary>
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Pipes and devices have no length; what is read is cut at the limit either way.
            var buffer = new byte[MaxBytes + 1];
            // Read may return fewer bytes than asked for, so it is repeated until it returns 0 or
            // the buffer is full.
            int n = 0, r;
            while (n < buffer.Length && (r = f.Read(buffer, n, buffer.Length - n)) > 0) n += r;
            // The buffer has one byte more than the limit, so a script of exactly MaxBytes passes
            // and one byte more is enough to refuse it. This exception is a FormatException, so
            // the catch below lets it through.
            if (n > MaxBytes) throw new ScriptFormatException(0, "", $"the script is larger than {MaxBytes / 1024} KiB, which no script needs");
            // Invalid UTF-8 becomes replacement characters instead of throwing. GetString keeps a
            // byte order mark, which would otherwise stick to the first word and make it an
            // unknown step.
            text = new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, n);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"Script {path} cannot be read: {e.Message}", path, e);
        }
        // Relative screenshot paths thus follow the script's folder, not the process's current
        // one.
        return Parse(text, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".");
    }

    /// <param name="text">The script.</param>
    /// <param name="baseFolder">Relative screenshot paths are taken from here.</param>
    public static IReadOnlyList<ScriptStep> Parse(string text, string baseFolder = ".")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines count too, so numbers match what an editor shows.
            int no = i + 1;
            var raw = lines[i];
            var line = raw;
            // A # cuts the line wherever it stands, even inside a path: "screenshot a#1.png" saves
            // to "a".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // A null separator splits on any white space, so tabs and repeated spaces between
            // words are fine.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var cmd = parts[0].ToLowerInvariant();
            // Quotes the line as written, comment included, although parsing works on the stripped
            // one.
            ScriptFormatException Bad(string why) => new(no, raw.Trim(), why);
            switch (cmd)
            {
                case "wait":
                    if (parts.Length != 2) throw Bad("wait takes one number of seconds");
                    // The invariant culture makes "0.5" mean the same on every machine. NaN fails
                    // neither range comparison, hence the IsFinite test.
                    if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > MaxWait)
                        throw Bad($"wait takes seconds between 0 and {MaxWait}");
                    steps.Add(new ScriptStep(StepKind.Wait, no, Seconds: s));
                    break;
                case "tap" or "click":
                    if (parts.Length != 3) throw Bad($"{cmd} takes two numbers, X and Y");
                    if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x) ||
                        !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y) ||
                        x < 0 || y < 0 || x > 100000 || y > 100000)
                        throw Bad($"{cmd} takes two numbers of window pixels, X and Y");
                    steps.Add(new ScriptStep(cmd == "tap" ? StepKind.Tap : StepKind.Click, no, X: x, Y: y));
                    break;
                case "key":
                    if (parts.Length != 2) throw Bad("key takes one key name");
                    var key = KeyNamed(parts[1]) ?? throw Bad($"unknown key '{parts[1]}' (SPACE, ENTER, ESCAPE, F11, UP, DOWN, LEFT, RIGHT, TAB, SHIFT or a letter)");
                    steps.Add(new ScriptStep(StepKind.Key, no, Key: key));
                    break;
                case "pad":
                    if (parts.Length != 2) throw Bad("pad takes one button name");
                    var pad = PadNamed(parts[1]) ?? throw Bad($"unknown controller button '{parts[1]}' (SOUTH, EAST, WEST, NORTH, LB, RB, START, BACK, UP, DOWN, LEFT or RIGHT)");
                    steps.Add(new ScriptStep(StepKind.Pad, no, Pad: pad));
                    break;
                case "screenshot":
                    // Taken from the line, not from parts, so a path keeps its spaces: "screenshot
                    // my shots/a.png" gives "my shots/a.png".
                    var rest = line["screenshot".Length..].Trim();
                    if (rest.Length == 0) throw Bad("screenshot takes a file path");
                    if (rest.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0) throw Bad("the screenshot path has characters a path cannot have");
                    // Combine drops baseFolder when the path is already rooted, so absolute paths
                    // stay as given.
                    var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(baseFolder, rest));
                    steps.Add(new ScriptStep(StepKind.Screenshot, no, Path: full));
                    break;
                case "autoplay":
                    if (parts.Length != 2 || parts[1].ToLowerInvariant() is not ("on" or "off")) throw Bad("autoplay takes on or off");
                    steps.Add(new ScriptStep(StepKind.Autoplay, no, On: parts[1].Equals("on", StringComparison.OrdinalIgnoreCase)));
                    break;
                case "resize":
                    // NumberStyles.None accepts digits only, so "-5", "+5" and "800.0" are
                    // refused.
                    if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rw) ||
                        !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var rh) || rw is < 1 or > 16384 || rh is < 1 or > 16384)
                        throw Bad("resize takes a width and a height in window points, whole numbers from 1 to 16384");
                    // X and Y are floats, but whole numbers up to 16384 fit exactly, so
                    // ScriptRunner's cast back to int loses nothing.
                    steps.Add(new ScriptStep(StepKind.Resize, no, X: rw, Y: rh));
                    break;
                case "quit":
                    if (parts.Length != 1) throw Bad("quit takes nothing after it");
                    steps.Add(new ScriptStep(StepKind.Quit, no));
                    break;
                default:
                    throw Bad($"unknown step '{parts[0]}' (wait, tap, click, key, pad, screenshot, resize, autoplay or quit)");
            }
        }
        return steps;
    }

    /// <summary>
    /// Ignores case and returns null for an unknown name, which Parse turns into an error for that
    /// line.
    /// </summary>
    public static Key? KeyNamed(string name)
    {
        var n = name.ToUpperInvariant();
        switch (n)
        {
            case "SPACE": return Key.Space;
            case "ENTER" or "RETURN": return Key.Enter;
            case "ESCAPE" or "ESC": return Key.Escape;
            case "F11": return Key.F11;
        }
        // Counts on Key.A to Key.Z being consecutive: "c" becomes 'C', which is Key.A + 2.
        if (n.Length == 1 && n[0] is >= 'A' and <= 'Z') return Key.A + (n[0] - 'A');
        return n switch
        {
            "UP" => Key.Up,
            "DOWN" => Key.Down,
            "LEFT" => Key.Left,
            "RIGHT" => Key.Right,
            "TAB" => Key.Tab,
            "SHIFT" => Key.Shift,
            _ => null,
        };
    }

    /// <summary>
    /// Ignores case and returns null for an unknown name. Letters map by position, so "a" is South
    /// and "y" is North.
    /// </summary>
    public static PadButton? PadNamed(string name) => name.ToUpperInvariant() switch
    {
        "SOUTH" or "A" => PadButton.South,
        "EAST" or "B" => PadButton.East,
        "WEST" or "X" => PadButton.West,
        "NORTH" or "Y" => PadButton.North,
        "LB" or "L1" or "LEFTSHOULDER" => PadButton.LeftShoulder,
        "RB" or "R1" or "RIGHTSHOULDER" => PadButton.RightShoulder,
        "START" => PadButton.Start,
        "BACK" or "SELECT" => PadButton.Back,
        "UP" => PadButton.DpadUp,
        "DOWN" => PadButton.DpadDown,
        "LEFT" => PadButton.DpadLeft,
        "RIGHT" => PadButton.DpadRight,
        _ => null,
    };
}
