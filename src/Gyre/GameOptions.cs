using Kestrow.Engine.Desktop;

namespace Kestrow.Gyre;

/// <summary>The game's own command-line options, read beside the desktop host's.</summary>
public sealed class GameOptions
{
    /// <summary>Device language override, an English language name (<c>--language NAME</c>).</summary>
    public string? Language { get; set; }
    /// <summary>Region override, a two-letter code (<c>--region CODE</c>).</summary>
    public string? Region { get; set; }
    /// <summary>A built-in scene to open instead of the game (<c>--scene gallery</c>).</summary>
    public string? Scene { get; set; }
    /// <summary>Lets the built-in player play (<c>--autoplay</c>).</summary>
    public bool Autoplay { get; set; }
    /// <summary>Reduced motion on or off, saved for later runs (<c>--reduce-motion</c>, <c>--reduce-motion=off</c>); null: no choice given.</summary>
    public bool? ReduceMotion { get; set; }
    /// <summary>Switch access (scanning) on or off, saved for later runs (<c>--switch-access</c>, <c>--switch-access=off</c>).</summary>
    public bool? SwitchAccess { get; set; }

    public static readonly string[] Scenes = ["gallery"];

    public const string Usage =
        "  --language NAME       device language, an English name such as French\n" +
        "  --region CODE         device region, a two-letter code such as FR\n" +
        "  --scene gallery       open the drawing gallery instead of the game\n" +
        "  --autoplay            let the built-in player play (frames step exactly 1/60 s)\n" +
        "  --reduce-motion[=off] no shake, gentler flashes, fades instead of slides (saved)\n" +
        "  --switch-access[=off] the focus steps by itself; Space, Enter or one button\n" +
        "                        presses it (saved)";

    /// <summary>Takes one option the host did not know; false when the game does not know it either.</summary>
    public bool TryRead(CommandLineOption option)
    {
        switch (option.Name)
        {
            case "--language": Language = option.Value(); return true;
            case "--region":
                var region = option.ValueOrEmpty();
                if (region.Length != 0 && (region.Length != 2 || !region.All(char.IsAsciiLetter)))
                    throw new FormatException($"Option --region takes a two-letter code, not '{region}'.");
                Region = region;
                return true;
            case "--scene":
                var scene = option.Value();
                if (!Scenes.Contains(scene, StringComparer.Ordinal))
                    throw new FormatException($"Unknown scene '{scene}' (known: {string.Join(", ", Scenes)}).");
                Scene = scene;
                return true;
            case "--autoplay": option.NoValue(); Autoplay = true; return true;
            case "--reduce-motion": ReduceMotion = OnOff(option); return true;
            case "--switch-access": SwitchAccess = OnOff(option); return true;
            default: return false;
        }
    }

    /// <summary>A switch that is on by itself and takes an optional <c>=on</c> or <c>=off</c>.</summary>
    private static bool OnOff(CommandLineOption option) => option.InlineValue switch
    {
        null or "on" => true,
        "off" => false,
        var v => throw new FormatException($"Option {option.Name} takes =on or =off, not '{v}'."),
    };

    /// <summary>Reads a whole command line: the host's options and the game's.</summary>
    public static (DesktopOptions Host, GameOptions Game) Parse(IReadOnlyList<string> args)
    {
        var game = new GameOptions();
        var host = DesktopOptions.Parse(args, game.TryRead);
        return (host, game);
    }
}
