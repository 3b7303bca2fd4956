using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Automation;
using Kestrow.Engine.Desktop.Gallery;
using Kestrow.Gyre.Autoplay;
using Kestrow.Gyre.Services;
using Kestrow.Gyre.Services.Desktop;

namespace Kestrow.Gyre;

public static class Program
{
    public const int ExitBadCommandLine = 2;
    public const int ExitBadScript = 3;

    /// <summary>The sizes of the game's icon shipped beside the program (the build copies them from packaging/icons).</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>What the game tells the desktop host about itself.</summary>
    public static readonly DesktopGame Game = new("Gyre", FolderName: "Gyre", PackageId: "com.kestrow.gyre")
    {
        DefaultWidth = 540, DefaultHeight = 960, MinWidth = 360, MinHeight = 640,
        IconFiles = IconSizes.Select(s => Path.Combine("icons", $"gyre-{s}.png")).ToArray(),
    };

    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game; <paramref name="configure"/> adjusts the desktop host before its first frame (measurements use it).</summary>
    public static int Run(IReadOnlyList<string> args, Action<DesktopHost>? configure = null)
    {
        // Before anything asks for the culture, the console's included.
        var cultureProblem = InvariantCultureFallback.Apply();
        WindowsConsole.AttachToParent();
        // Standard error on a full disk (or closed) must never end the game; it only copies the log.
        SafeConsole.Install();
        if (cultureProblem != null) SafeConsole.Error(cultureProblem);
        DesktopOptions options;
        GameOptions game;
        var usage = DesktopOptions.Usage(Game.Title, GameOptions.Usage);
        try { (options, game) = GameOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {e.Message}"));
            Console.Error.WriteLine(usage);
            return ExitBadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }

        // The whole script is checked before the game starts, so it never runs half a script.
        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = AutomationScript.Load(options.ScriptPath); }
            catch (ScriptFormatException e)
            {
                Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {options.ScriptPath}: {e.Message}"));
                return ExitBadScript;
            }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {e.Message}"));
                return ExitBadScript;
            }
        }

        using var desktop = new DesktopHost(Game, options, log => new SafeLinkOpener(log), script);
        if (game.Language != null) desktop.OverrideLanguage(game.Language);
        if (game.Region != null) desktop.OverrideRegion(game.Region);
        desktop.AutoplayRequested = game.Autoplay;
        configure?.Invoke(desktop);
        Action<GameHost> build = host => BuildScene(desktop, host, game);
        return options.HeadlessFrames is { } frames ? desktop.RunHeadless(frames, build) : desktop.Run(build);
    }

    private static void BuildScene(DesktopHost desktop, GameHost host, GameOptions game)
    {
        if (game.Scene == "gallery")
        {
            GalleryScene.Register(host);
            host.LoadSceneNow(GalleryScene.Name);
            return;
        }
        var access = new AccessSetup
        {
            ReduceMotion = game.ReduceMotion,
            SwitchAccess = game.SwitchAccess,
            DesktopReducesMotion = DesktopMotionPreference.ForThisSystem(),
        };
        GameScene.Register(host, ContentLibrary.Default(), new GameSetup { SavedFilesFolder = desktop.SaveFolder, Services = new DesktopServices(), Access = access });
        host.LoadSceneNow(GameScene.Name);
        desktop.Autoplayer = new AutoPlayer(host);
    }
}
