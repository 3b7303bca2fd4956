using Kestrow.Engine;
using Kestrow.Engine.Desktop;
using Kestrow.Engine.Desktop.Automation;
using Kestrow.Engine.Desktop.Gallery;
using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre;

/// <summary>Where the game plugs into the desktop host.</summary>
public static class GameEntry
{
    /// <summary>Registers and loads the game scene on the host; set to null, an empty scene shows.</summary>
    public static Action<GameHost, DesktopOptions>? BuildGame = (host, options) => GameBoot.Start(host, options.SaveFolder);

    /// <summary>Adjusts the desktop host before it runs (key bindings, for example).</summary>
    public static Action<DesktopHost>? ConfigureDesktop;
}

public static class Program
{
    public const int ExitBadCommandLine = 2;
    public const int ExitBadScript = 3;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Gyre: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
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
                Console.Error.WriteLine($"Gyre: {options.ScriptPath}: {e.Message}");
                return ExitBadScript;
            }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine($"Gyre: {e.Message}");
                return ExitBadScript;
            }
        }

        using var desktop = new DesktopHost(options, script);
        GameEntry.ConfigureDesktop?.Invoke(desktop);
        Action<GameHost> build = host =>
        {
            BuildScene(host, options);
            if (options.Scene == null && GameEntry.BuildGame != null) desktop.Autoplayer = new Testing.AutoPlayer(host);
        };
        return options.HeadlessFrames is { } frames ? desktop.RunHeadless(frames, build) : desktop.Run(build);
    }

    private static void BuildScene(GameHost host, DesktopOptions options)
    {
        if (options.Scene == "gallery")
        {
            GalleryScene.Register(host);
            host.LoadSceneNow(GalleryScene.Name);
            return;
        }
        if (GameEntry.BuildGame != null)
        {
            GameEntry.BuildGame(host, options);
            return;
        }
        host.RegisterScene("Empty", scene =>
        {
            var cam = scene.Add(new SceneObject("Main Camera")).AddComponent<Camera>();
            cam.BackgroundColor = Color.FromHex("#17202E");
        });
        host.LoadSceneNow("Empty");
    }
}
