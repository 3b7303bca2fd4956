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

    public static int Main(string[] args) => WindowStart.EarlyFor(args) ? RunWithEarlyWindow(args) : Run(args);

    /// <summary>Runs the game; <paramref name="configure"/> adjusts the desktop host before its first frame (measurements use it).</summary>
    public static int Run(IReadOnlyList<string> args, Action<DesktopHost>? configure = null)
    {
        var start = Prepare(args, configure, BeginProcess(), window: null);
        if (start.ExitCode is { } code) return code;
        using var desktop = start.Desktop!;
        return start.HeadlessFrames is { } frames ? desktop.RunHeadless(frames, start.Build!) : desktop.Run(start.Build!);
    }

    /// <summary>
    /// A windowed run whose window opens on this thread first thing, while another thread reads the command line,
    /// makes the host and gets the run ready: opening the window is most of the start, and none of that needs it.
    /// </summary>
    private static int RunWithEarlyWindow(string[] args)
    {
        var cultureProblem = BeginProcess();
        var window = WindowStart.Check();
        Start? start = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var setup = new Thread(() =>
        {
            try { start = Prepare(args, null, cultureProblem, window); }
            catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { Name = "Start" };
        setup.Start();
        window.Open(Game);
        setup.Join();
        if (failed != null)
        {
            window.Close();
            failed.Throw();
        }
        if (start!.ExitCode is { } code)
        {
            // Help, the version, a bad option or script: the window was never shown.
            window.Close();
            return code;
        }
        using var desktop = start.Desktop!;
        if (start.HeadlessFrames is { } frames)
        {
            window.Close();
            return desktop.RunHeadless(frames, start.Build!);
        }
        return desktop.Run(window);
    }

    /// <summary>What every run does first; the culture's problem, if any, is printed once the console is ready.</summary>
    private static string? BeginProcess()
    {
        // Before anything asks for the culture, the console's included.
        var cultureProblem = InvariantCultureFallback.Apply();
        WindowsConsole.AttachToParent();
        // Standard error on a full disk (or closed) must never end the game; it only copies the log.
        SafeConsole.Install();
        return cultureProblem;
    }

    /// <summary>A run made ready: the host and the scene's builder, or the exit code of a run that ends before it starts.</summary>
    private sealed record Start(int? ExitCode, DesktopHost? Desktop = null, Action<GameHost>? Build = null, int? HeadlessFrames = null);

    /// <param name="window">The window opening on the main thread meanwhile (its check done), or null.</param>
    private static Start Prepare(IReadOnlyList<string> args, Action<DesktopHost>? configure, string? cultureProblem, WindowStart? window)
    {
        if (cultureProblem != null) SafeConsole.Error(cultureProblem);
        DesktopOptions options;
        GameOptions game;
        try { (options, game) = GameOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {e.Message}"));
            Console.Error.WriteLine(DesktopOptions.Usage(Game.Title, GameOptions.Usage));
            return new Start(ExitBadCommandLine);
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage(Game.Title, GameOptions.Usage));
            return new Start(0);
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Line);
            return new Start(0);
        }

        // The whole script is checked before the game starts, so it never runs half a script.
        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = AutomationScript.Load(options.ScriptPath); }
            catch (ScriptFormatException e)
            {
                Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {options.ScriptPath}: {e.Message}"));
                return new Start(ExitBadScript);
            }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine(GameLog.EscapeControl($"{Game.Title}: {e.Message}"));
                return new Start(ExitBadScript);
            }
        }

        var desktop = new DesktopHost(Game, options, log => new SafeLinkOpener(log), script);
        if (game.Language != null) desktop.OverrideLanguage(game.Language);
        if (game.Region != null) desktop.OverrideRegion(game.Region);
        desktop.AutoplayRequested = game.Autoplay;
        configure?.Invoke(desktop);
        Action<GameHost> build = host => BuildScene(desktop, host, game);
        if (window != null && options.HeadlessFrames == null) desktop.Prepare(build, window);
        return new Start(null, desktop, build, options.HeadlessFrames);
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
