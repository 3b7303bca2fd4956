using System.Globalization;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// The desktop host's own command line (automation, saved-files folder, smoke runs, fonts, launch timing).
/// Options the host does not know are offered to the game's parser, so a game adds its own beside these.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>Automation script to run (<c>--script FILE</c>).</summary>
    public string? ScriptPath { get; set; }
    /// <summary>Folder for every saved file (<c>--prefs DIR</c>); the user's data folder when null.</summary>
    public string? PrefsFolder { get; set; }
    /// <summary>Runs this many frames without a window, then exits (<c>--headless-frames N</c>).</summary>
    public int? HeadlessFrames { get; set; }
    /// <summary>Prints the clock reading and what was drawn once the first frame is on screen (<c>--report-first-frame</c>).</summary>
    public bool ReportFirstFrame { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Folder of the font files; beside the program by default.</summary>
    public string FontsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>The host's lines of the usage text; a game appends its own.</summary>
    public const string HostUsage =
        "  --script FILE         run the timed steps in FILE (wait S, tap X Y, key NAME,\n" +
        "                        screenshot PATH, autoplay on|off, quit)\n" +
        "  --prefs DIR           keep every saved file in DIR\n" +
        "  --headless-frames N   run N frames without a window, then exit\n" +
        "  --fonts DIR           take the font files from DIR\n" +
        "  --report-first-frame  print the clock reading when the first frame is on screen\n" +
        "  --help                show this text";

    /// <summary>The whole usage text of a program called <paramref name="program"/> with the game's own option lines.</summary>
    public static string Usage(string program, string? gameUsage = null) =>
        $"Usage: {program} [options]\n" + (string.IsNullOrEmpty(gameUsage) ? "" : gameUsage.TrimEnd('\n') + "\n") + HostUsage;

    /// <summary>
    /// Reads the arguments; an option the host does not know goes to <paramref name="gameOption"/>, which returns
    /// false when it does not know it either. Throws <see cref="FormatException"/> with a message for the user on bad input.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<CommandLineOption, bool>? gameOption = null)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var option = new CommandLineOption(args, i);
            switch (option.Name)
            {
                case "--script": o.ScriptPath = option.Value(); break;
                case "--prefs": o.PrefsFolder = option.Value(); break;
                case "--headless-frames":
                    var n = option.Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                        throw new FormatException($"Option --headless-frames takes a whole number of frames, not '{n}'.");
                    o.HeadlessFrames = frames;
                    break;
                case "--fonts": o.FontsFolder = option.Value(); break;
                case "--report-first-frame": option.NoValue(); o.ReportFirstFrame = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default:
                    if (gameOption == null || !gameOption(option)) throw new FormatException($"Unknown option '{args[i]}'.");
                    break;
            }
            i = option.Next - 1;
        }
        return o;
    }
}

/// <summary>One option of a command line while it is read: its name, and its value when it takes one.</summary>
public sealed class CommandLineOption
{
    private readonly IReadOnlyList<string> _args;
    private readonly string? _inline;

    internal CommandLineOption(IReadOnlyList<string> args, int index)
    {
        _args = args;
        Next = index + 1;
        var a = args[index];
        int eq = a.IndexOf('=');
        if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { Name = a[..eq]; _inline = a[(eq + 1)..]; }
        else Name = a;
    }

    /// <summary>The option as typed, without an inline <c>=value</c>.</summary>
    public string Name { get; }
    /// <summary>Index of the argument after this option and its value.</summary>
    internal int Next { get; private set; }

    /// <summary>The option's value (<c>--name value</c> or <c>--name=value</c>); throws when there is none.</summary>
    public string Value()
    {
        string v;
        if (_inline != null) v = _inline;
        else
        {
            if (Next >= _args.Count || _args[Next].StartsWith("--", StringComparison.Ordinal))
                throw new FormatException($"Option {Name} needs a value.");
            v = _args[Next++];
        }
        return string.IsNullOrWhiteSpace(v) ? throw new FormatException($"Option {Name} needs a value.") : v;
    }

    /// <summary>The option's value, which may be empty.</summary>
    public string ValueOrEmpty()
    {
        if (_inline != null) return _inline;
        if (Next >= _args.Count || _args[Next].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"Option {Name} needs a value.");
        return _args[Next++];
    }

    /// <summary>Refuses a value given to a switch.</summary>
    public void NoValue()
    {
        if (_inline != null) throw new FormatException($"Option {Name} takes no value.");
    }
}
