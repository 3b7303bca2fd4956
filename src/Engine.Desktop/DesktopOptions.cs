using System.Globalization;

namespace Kestrow.Engine.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>Automation script to run (<c>--script FILE</c>).</summary>
    public string? ScriptPath { get; set; }
    /// <summary>Folder for every saved file (<c>--prefs DIR</c>); the user's data folder when null.</summary>
    public string? PrefsFolder { get; set; }
    /// <summary>Device language override, an English language name (<c>--language NAME</c>).</summary>
    public string? Language { get; set; }
    /// <summary>Region override, a two-letter code (<c>--region CODE</c>).</summary>
    public string? Region { get; set; }
    /// <summary>A built-in scene to open instead of the game (<c>--scene gallery</c>).</summary>
    public string? Scene { get; set; }
    /// <summary>Runs this many frames without a window, then exits (<c>--headless-frames N</c>).</summary>
    public int? HeadlessFrames { get; set; }
    /// <summary>Lets the built-in player play (<c>--autoplay</c>).</summary>
    public bool Autoplay { get; set; }
    /// <summary>Prints the clock reading and what was drawn once the first frame is on screen (<c>--report-first-frame</c>).</summary>
    public bool ReportFirstFrame { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    /// <summary>The folder saved files go to, filled in by the desktop host once it has found or made it.</summary>
    public string? SaveFolder { get; set; }
    /// <summary>Folder of the font files; beside the program by default.</summary>
    public string FontsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    public static readonly string[] Scenes = ["gallery"];

    public const string Usage =
        "Usage: Gyre [options]\n" +
        "  --script FILE         run the timed steps in FILE (wait S, tap X Y, key NAME,\n" +
        "                        screenshot PATH, autoplay on|off, quit)\n" +
        "  --prefs DIR           keep every saved file in DIR\n" +
        "  --language NAME       device language, an English name such as French\n" +
        "  --region CODE         device region, a two-letter code such as FR\n" +
        "  --scene gallery       open the drawing gallery instead of the game\n" +
        "  --headless-frames N   run N frames without a window, then exit\n" +
        "  --fonts DIR           take the font files from DIR\n" +
        "  --autoplay            let the built-in player play (frames step exactly 1/60 s)\n" +
        "  --report-first-frame  print the clock reading when the first frame is on screen\n" +
        "  --version             print the game's name and version\n" +
        "  --help                show this text";

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"Option {name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--script": o.ScriptPath = NonEmpty(name, Value()); break;
                case "--prefs": o.PrefsFolder = NonEmpty(name, Value()); break;
                case "--language": o.Language = NonEmpty(name, Value()); break;
                case "--region":
                    var region = Value();
                    if (region.Length != 0 && (region.Length != 2 || !region.All(char.IsAsciiLetter)))
                        throw new FormatException($"Option --region takes a two-letter code, not '{region}'.");
                    o.Region = region;
                    break;
                case "--scene":
                    var scene = Value();
                    if (!Scenes.Contains(scene, StringComparer.Ordinal))
                        throw new FormatException($"Unknown scene '{scene}' (known: {string.Join(", ", Scenes)}).");
                    o.Scene = scene;
                    break;
                case "--headless-frames":
                    var n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                        throw new FormatException($"Option --headless-frames takes a whole number of frames, not '{n}'.");
                    o.HeadlessFrames = frames;
                    break;
                case "--fonts": o.FontsFolder = NonEmpty(name, Value()); break;
                case "--autoplay":
                    if (inline != null) throw new FormatException("Option --autoplay takes no value.");
                    o.Autoplay = true;
                    break;
                case "--report-first-frame":
                    if (inline != null) throw new FormatException("Option --report-first-frame takes no value.");
                    o.ReportFirstFrame = true;
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                default: throw new FormatException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"Option {name} needs a value.") : v;
}
