using System.Numerics;
using Kestrow.Engine.Desktop.Audio;
using Kestrow.Engine.Desktop.Automation;
using Kestrow.Engine.Desktop.Input;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Engine.Desktop.Text;
using Kestrow.Engine.Storage;
using Raylib_cs;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Runs a game in a real window: samples input, steps the engine, draws the scene, plays sound,
/// remembers the window size, and plays an automation script when one is given.
/// <para>
/// Scripted and autoplayed runs step exactly 1/60 s of game time per drawn frame and draw from a
/// random source with a fixed seed, so they play out the same way every time whatever the machine's
/// frame times (a slow frame slows the game down instead of making it skip).
/// </para>
/// </summary>
public sealed class DesktopHost : IScriptTarget, IDisposable
{
    /// <summary>Seed of the game's random source in scripted and autoplayed runs.</summary>
    public const int FixedSeed = 20251223;

    private readonly IReadOnlyList<ScriptStep>? _script;
    private readonly List<string> _pendingShots = new();
    private ScriptRunner? _runner;
    private bool _quitRequested;
    private RaylibAudioDevice? _audio;
    private TextRasterizer? _text;
    private SceneRenderer? _renderer;
    private WindowSettings _windowSize;
    private bool _autoplayRequested;
    private int _drawErrors;

    public DesktopHost(DesktopGame game, DesktopOptions options, IReadOnlyList<ScriptStep>? script = null)
    {
        Game = game;
        Options = options;
        _script = script;
        _windowSize = game.DefaultWindow;
        Host = new GameHost();
        Host.Log.Sink = WriteLog;
        SaveFolder = SavedFiles.ResolveFolder(options.PrefsFolder, game.FolderName);
        UseFixedSeedIfStepped();

        var locale = SystemLocale.FromEnvironment();
        Host.Platform.Kind = PlatformKind.Desktop;
        Host.Platform.PackageId = game.PackageId;
        Host.Platform.DeviceLanguage = locale.Language;
        Host.Platform.RegionCode = locale.Region;
        Host.TextLocale = locale.TextLocale;
    }

    /// <summary>Takes the device language (an English name) instead of the system's.</summary>
    public void OverrideLanguage(string language)
    {
        Host.Platform.DeviceLanguage = language;
        Host.TextLocale = SystemLocale.TextLocaleFor(language);
    }

    /// <summary>Takes the region code instead of the system's; taken as typed, since codes are compared letter for letter.</summary>
    public void OverrideRegion(string region) => Host.Platform.RegionCode = region;

    /// <summary>Whether the built-in player plays from the first frame (it also makes every frame a fixed step).</summary>
    public bool AutoplayRequested
    {
        get => _autoplayRequested;
        set { _autoplayRequested = value; UseFixedSeedIfStepped(); }
    }

    // The game's random turns are drawn from this source; a script's taps only mean the same thing twice
    // when the turns repeat.
    private void UseFixedSeedIfStepped()
    {
        if (FixedStep) Host.Random = new Random(FixedSeed);
    }

    /// <summary>
    /// Reads the preferences and the device identifier, just before the scene is built: with a
    /// window, on the thread that builds it while the window opens.
    /// </summary>
    private void LoadSavedFiles()
    {
        Host.Prefs = new FilePreferenceStore(Path.Combine(SaveFolder, SavedFiles.PreferencesFile), Host.Log);
        Host.Platform.DeviceId = DeviceId.LoadOrCreate(Path.Combine(SaveFolder, DeviceId.FileName), Host.Log);
    }

    public DesktopGame Game { get; }
    public DesktopOptions Options { get; }
    public GameHost Host { get; }
    /// <summary>The folder every saved file goes to.</summary>
    public string SaveFolder { get; }
    /// <summary>Keyboard and pointer input; the game may change the key bindings.</summary>
    public DesktopInput Input { get; } = new();
    /// <summary>The text rasterizer, once the host runs.</summary>
    public TextRasterizer? Text => _text;
    public string WindowFilePath => Path.Combine(SaveFolder, SavedFiles.WindowFile);
    /// <summary>The built-in player, when the game provides one; set before <see cref="Run"/>'s first frame.</summary>
    public IAutoplayer? Autoplayer { get; set; }
    /// <summary>Whether each frame advances exactly 1/60 s of game time (scripts and autoplay).</summary>
    public bool FixedStep => _script != null || AutoplayRequested;
    /// <summary>For measurements: draw frames as fast as the machine can instead of at the target rate.</summary>
    public bool Unthrottled { get; set; }
    /// <summary>What the last frame drew.</summary>
    public DrawCounts LastDrawCounts => _renderer?.LastFrame ?? default;
    /// <summary>Start of the line <c>--report-first-frame</c> prints, followed by the clock reading and the draw counts.</summary>
    public const string FirstFrameReport = "first frame presented at";
    /// <summary>For measurements: runs after each presented frame.</summary>
    public Action? FramePresented { get; set; }

    private static void WriteLog(LogEntry e)
    {
        var level = e.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        Console.Error.WriteLine($"[{level}] {e.Message}");
    }

    /// <summary>Opens the window, builds the scene with <paramref name="buildScene"/> and runs until the window closes.</summary>
    /// <returns>The process exit code.</returns>
    public int Run(Action<GameHost> buildScene)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Host.Log.Error($"The window cannot be opened: {problem}.");
            return 1;
        }
        bool windowReady = false;
        try
        {
            if (!OpenWindow(buildScene, out windowReady)) return 1;
            FrameLoop();
            ShutDown();
            return 0;
        }
        finally
        {
            Dispose();
            if (windowReady) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window while the fonts load and the scene is built on other threads; false when either
    /// failed (already logged).
    /// </summary>
    private bool OpenWindow(Action<GameHost> buildScene, out bool windowReady)
    {
        // Opening the window takes most of the start; what needs no window is done meanwhile on other
        // threads: the fonts (the text library looks through the system's font folders once) and the
        // sound device and the scene. Nothing in the scene draws or reads the window before the first
        // frame, and nothing on this thread logs until both are done.
        // Threads of their own: starting the thread pool would itself hold up the window by a few ms.
        var fonts = Task.Factory.StartNew(LoadFonts, TaskCreationOptions.LongRunning);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: every shape already has a soft edge, and it would only slow the start and each frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        _windowSize = WindowSettings.Load(WindowFilePath, Host.Log, fallback: Game.DefaultWindow, minWidth: Game.MinWidth, minHeight: Game.MinHeight);
        Host.Screen.Width = _windowSize.Width;
        Host.Screen.Height = _windowSize.Height;
        var scene = Task.Factory.StartNew(() => OpenAudioAndBuild(buildScene), TaskCreationOptions.LongRunning);
        Raylib.InitWindow(_windowSize.Width, _windowSize.Height, Game.Title);
        windowReady = Raylib.IsWindowReady();
        if (windowReady)
        {
            Raylib.SetWindowMinSize(Game.MinWidth, Game.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToMonitor();
        }
        var sceneError = scene.GetAwaiter().GetResult();
        (_text, var fontLog) = fonts.GetAwaiter().GetResult();
        foreach (var e in fontLog.Entries) Host.Log.Write(e.Level, e.Message);
        if (!windowReady)
        {
            Host.Log.Error("The window could not be opened (is a display available?).");
            return false;
        }
        _renderer = new SceneRenderer(Host, _text);
        UpdateScreen();
        if (sceneError != null)
        {
            Host.Log.Error($"The scene could not be built: {sceneError}");
            return false;
        }
        if (_script != null) _runner = new ScriptRunner(_script, this, Host.Log);
        if (Autoplayer != null) Autoplayer.Enabled = AutoplayRequested;
        else if (AutoplayRequested) Host.Log.Warning("Autoplay was asked for, but this scene has no player for it.");
        return true;
    }

    /// <summary>One frame after another until the window closes, the script ends the run or the game quits.</summary>
    private void FrameLoop()
    {
        int fps = Host.Clock.TargetFrameRate;
        Raylib.SetTargetFPS(Unthrottled ? 0 : FrameRateFor(fps));
        long frames = 0;
        bool wasMinimized = false, wasFocused = true;
        while (!Raylib.WindowShouldClose())
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized) { Host.SetPaused(minimized); wasMinimized = minimized; }
            bool focused = Raylib.IsWindowFocused();
            if (focused != wasFocused) { Host.SetFocused(focused); wasFocused = focused; }
            if (Host.Clock.TargetFrameRate != fps && !Unthrottled) { fps = Host.Clock.TargetFrameRate; Raylib.SetTargetFPS(FrameRateFor(fps)); }

            double dt = FixedStep ? HeadlessHost.FrameTime : Raylib.GetFrameTime();
            UpdateScreen();
            _runner?.Advance(Math.Min(dt, Host.Clock.MaxDeltaTime));
            Input.Sample(Host.Input, PixelsPerPoint(), Host.Screen.Height);
            if (Input.FullScreenToggleRequested) Host.Screen.FullScreen = !IsFullScreen();
            Autoplay();
            Host.Step(dt);
            ApplyFullScreen();

            Raylib.BeginDrawing();
            if (!minimized) DrawFrame();
            TakeScreenshots();
            Raylib.EndDrawing();
            if (++frames == 1 && Options.ReportFirstFrame)
            {
                // The launch benchmark compares this clock reading with the one taken when it started the process.
                Console.Out.WriteLine($"{FirstFrameReport} {System.Diagnostics.Stopwatch.GetTimestamp()} {LastDrawCounts}");
                Console.Out.Flush();
            }
            FramePresented?.Invoke();
            RememberSize();
            if (_quitRequested || Host.HasQuit) break;
        }
    }

    /// <summary>The game's quit (its saves) and the window's size for the next start.</summary>
    private void ShutDown()
    {
        Host.Quit();
        _windowSize.Save(WindowFilePath, Host.Log);
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s with no window, for smoke tests.</summary>
    public int RunHeadless(int frames, Action<GameHost> buildScene)
    {
        Host.Screen.Width = Game.DefaultWidth;
        Host.Screen.Height = Game.DefaultHeight;
        LoadSavedFiles();
        buildScene(Host);
        if (_script != null) _runner = new ScriptRunner(_script, this, Host.Log);
        if (Autoplayer != null) Autoplayer.Enabled = AutoplayRequested;
        for (int i = 0; i < frames && !_quitRequested && !Host.HasQuit; i++)
        {
            _runner?.Advance(HeadlessHost.FrameTime);
            Input.Sample(Host.Input, 1, Host.Screen.Height, fromWindow: false);
            Autoplay();
            Host.Step(HeadlessHost.FrameTime);
            foreach (var p in _pendingShots) Host.Log.Info($"Screenshot {p} skipped: there is no window.");
            _pendingShots.Clear();
        }
        Host.Quit();
        Host.Log.Info($"Ran {Host.Clock.FrameCount} frames without a window.");
        return 0;
    }

    private (TextRasterizer, GameLog) LoadFonts()
    {
        // Lines are kept and written once the window is open, so two threads never log at once.
        var log = new GameLog();
        var text = new TextRasterizer(Options.FontsFolder, log);
        // The first text drawn pays for the shaper's and rasterizer's one-time set-up; pay it here
        // rather than in the first frame.
        var sample = Game.Title + " 0123456789";
        text.Render(new TextRequest(sample, 24));
        text.Render(new TextRequest(sample, 24, Bold: true));
        return (text, log);
    }

    /// <summary>Opens the sound device and builds the scene; the scene's failure is returned, not thrown.</summary>
    private Exception? OpenAudioAndBuild(Action<GameHost> buildScene)
    {
        LoadSavedFiles();
        _audio = new RaylibAudioDevice(Host.Log);
        Host.Audio = _audio;
        try { buildScene(Host); }
        catch (Exception e) when (e is not OutOfMemoryException) { return e; }
        return null;
    }

    private void Autoplay()
    {
        if (Autoplayer == null) return;
        try { Autoplayer.BeforeStep(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A confused player stops playing; the game goes on for whoever is at the keyboard.
            Host.Log.Error($"Autoplay stopped: {e}");
            Autoplayer = null;
        }
    }

    private void DrawFrame()
    {
        try { _renderer!.Draw(PixelsPerPoint()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A drawing fault is reported a few times, not every frame.
            if (_drawErrors++ < 3) Host.Log.Error($"Drawing failed: {e}");
        }
    }

    private void TakeScreenshots()
    {
        if (_pendingShots.Count == 0) return;
        // Shapes wait in raylib's batch until the frame ends; draw them before reading the screen.
        Rlgl.DrawRenderBatchActive();
        foreach (var path in _pendingShots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                if (ok) Host.Log.Info($"Screenshot saved to {path}.");
                else Host.Log.Error($"Screenshot could not be written to {path}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Host.Log.Error($"Screenshot could not be written to {path} ({e.Message}).");
            }
        }
        _pendingShots.Clear();
    }

    /// <summary>The frame rate to ask raylib for; zero or less means the usual 60, never an unthrottled loop.</summary>
    private static int FrameRateFor(int target) => target > 0 ? Math.Min(target, 1000) : 60;

    private static float PixelsPerPoint()
    {
        int sw = Raylib.GetScreenWidth();
        return sw > 0 ? Math.Max(0.25f, (float)Raylib.GetRenderWidth() / sw) : 1;
    }

    private void UpdateScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A minimized window can report no size; keep the last one.
        if (w > 0 && h > 0) { Host.Screen.Width = w; Host.Screen.Height = h; }
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ApplyFullScreen()
    {
        if (Host.Screen.FullScreen == IsFullScreen()) return;
        Raylib.ToggleBorderlessWindowed();
        Host.Screen.FullScreen = IsFullScreen();
        if (!Host.Screen.FullScreen) Raylib.SetWindowSize(_windowSize.Width, _windowSize.Height);
    }

    private void RememberSize()
    {
        if (IsFullScreen() || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= Game.MinWidth && h >= Game.MinHeight && (w != _windowSize.Width || h != _windowSize.Height))
            _windowSize = new WindowSettings(w, h);
    }

    /// <summary>A remembered size larger than the current monitor is cut down to fit it.</summary>
    private void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int w = Math.Min(_windowSize.Width, mw), h = Math.Min(_windowSize.Height, mh - 60);
        w = Math.Max(w, Game.MinWidth); h = Math.Max(h, Game.MinHeight);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
    }

    // ---- script target ----

    void IScriptTarget.Tap(float x, float y) => Input.QueueTap(x, y);
    void IScriptTarget.Key(Key key) => Input.QueueKey(key);
    void IScriptTarget.Screenshot(string path) => _pendingShots.Add(path);
    void IScriptTarget.Quit() => _quitRequested = true;

    void IScriptTarget.Autoplay(bool on)
    {
        if (Autoplayer == null) { Host.Log.Warning("Script: autoplay is not available in this scene."); return; }
        Autoplayer.Enabled = on;
        Host.Log.Info(on ? "Script: autoplay on." : "Script: autoplay off.");
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _text?.Dispose();
        _text = null;
        _audio?.Dispose();
        _audio = null;
    }
}
