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
    /// <summary>Asks the program to print its name and version (<c>--version</c>).</summary>
    public bool ShowVersion { get; set; }
    /// <summary>Folder of the font files; beside the program by default.</summary>
    public string FontsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>The host's lines of the usage text; a game appends its own.</summary>
    public const string HostUsage =
        "  --script FILE         run the timed steps in FILE (wait S, tap X Y, click X Y,\n" +
        "                        key NAME, pad NAME, screenshot PATH, resize W H,\n" +
        "                        autoplay on|off, quit)\n" +
        "  --prefs DIR           keep every saved file in DIR\n" +
        "  --headless-frames N   run N frames without a window, then exit\n" +
        "  --fonts DIR           take the font files from DIR\n" +
        "  --report-first-frame  print the clock reading when the first frame is on screen\n" +
        "  --version             print the game's name and version\n" +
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
                case "--version": option.NoValue(); o.ShowVersion = true; break;
                default:
                    if (gameOption == null || !gameOption(option)) throw new FormatException($"Unknown option '{args[i]}'.");
                    break;
            }
            i = option.Next - 1;
        }
        return o;
    }
}
