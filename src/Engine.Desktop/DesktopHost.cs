using System.Numerics;
using System.Runtime.InteropServices;
using Kestrow.Engine.Audio;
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
    /// <summary>Exit code when the saved-files folder cannot be made or used.</summary>
    public const int ExitFolderUnusable = 2;
    /// <summary>Exit code when another copy of the game holds the saved-files folder.</summary>
    public const int ExitFolderInUse = 4;
    /// <summary>Exit code when a script ran but one of its steps could not be done.</summary>
    public const int ExitScriptStepFailed = 5;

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
    private readonly string? _folderProblem;
    private FolderLock? _lock;
    private SaveWriter? _saves;
    private PresentCollector? _collector;
    private LogPump? _logPump;
    private UnhandledExceptionEventHandler? _flushLogOnCrash;
    private readonly List<string> _failedSteps = new();
    private volatile string? _signal;
    // Whether a loop that looks at _signal is running; before it does, a signal ends the process at once.
    private volatile bool _watchingSignals;
    private bool _sizeClampReported;
    /// <summary>The content scale the window's size in points was last turned into pixels at.</summary>
    private float _scale = 1;
    /// <summary>The window icon's pictures, until the window has been given them.</summary>
    private Raylib_cs.Image[]? _icons;
    /// <summary>When the window opened (a stopwatch reading): the first frame's period starts there.</summary>
    private long _windowOpened;

    /// <param name="links">Makes the opener of the game's links, given the host's log.</param>
    public DesktopHost(DesktopGame game, DesktopOptions options, Func<GameLog, ILinkOpener> links, IReadOnlyList<ScriptStep>? script = null)
    {
        Game = game;
        Options = options;
        _script = script;
        _windowSize = game.DefaultWindow;
        // Silent until the window opens its sound device; a run without a window stays silent.
        Host = new GameHost(null, new SilentAudioDevice(), links);
        Host.Log.Sink = WriteLog;
        try { SaveFolder = SavedFiles.ResolveFolder(options.PrefsFolder, game.FolderName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Reported when the run starts, as one line and an exit code, never as a crash.
            try { SaveFolder = SavedFiles.FolderFor(options.PrefsFolder, game.FolderName); }
            catch (Exception inner) when (inner is ArgumentException or NotSupportedException or System.Security.SecurityException or IOException) { SaveFolder = options.PrefsFolder ?? ""; }
            _folderProblem = $"The saved-files folder {SaveFolder} cannot be used ({e.Message}).";
        }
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
        _saves = new SaveWriter(Host.Log);
        Host.Saves = _saves;
        Host.Prefs = new FilePreferenceStore(Path.Combine(SaveFolder, SavedFiles.PreferencesFile), Host.Log, writer: _saves);
        var idPath = Path.Combine(SaveFolder, DeviceId.FileName);
        Host.Platform.DeviceId = DeviceId.LoadOrCreate(idPath, Host.Log);
        // Every write first makes sure the folder is still ours (and takes it again when it was removed or replaced).
        var id = Host.Platform.DeviceId;
        _saves.BeforeWrite = log => { if (_lock?.EnsureHeld(log) == true) DeviceId.WriteBack(idPath, id, log); };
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

    private static void WriteLog(LogEntry e) => SafeConsole.Error(LogLine(e));

    private static string LogLine(LogEntry e)
    {
        var level = e.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        return $"[{level}] {GameLog.EscapeControl(e.Message)}";
    }

    /// <summary>
    /// Once frames are drawn the log's lines are written on a thread of their own (see <see cref="LogPump"/>);
    /// a crash writes what waits first.
    /// </summary>
    private void StartLogPump()
    {
        var pump = _logPump = new LogPump(SafeConsole.Error);
        _flushLogOnCrash = (_, _) => pump.Flush(TimeSpan.FromSeconds(1));
        AppDomain.CurrentDomain.UnhandledException += _flushLogOnCrash;
        Host.Log.Sink = e => pump.Post(LogLine(e));
    }

    /// <summary>Writes what waits, and goes back to writing each line at once.</summary>
    private void StopLogPump()
    {
        if (_logPump == null) return;
        Host.Log.Sink = WriteLog;
        _logPump.Dispose();
        _logPump = null;
        AppDomain.CurrentDomain.UnhandledException -= _flushLogOnCrash;
        _flushLogOnCrash = null;
    }

    /// <summary>
    /// Takes the saved-files folder for this process: false (with the reason logged, and the exit code to
    /// return) when it cannot be used or another copy of the game plays on it; for the latter,
    /// <paramref name="message"/> is what a window should say. Nothing is written before this.
    /// </summary>
    private bool TakeFolder(out int exitCode, out string? message)
    {
        exitCode = 0;
        message = null;
        if (_folderProblem != null)
        {
            Host.Log.Error(_folderProblem);
            exitCode = ExitFolderUnusable;
            return false;
        }
        switch (FolderLock.TryTake(SaveFolder, out _lock, out var problem))
        {
            case FolderLock.Outcome.Taken: return true;
            case FolderLock.Outcome.NotLockable:
                // Nothing can be written there either; the game plays and says so when it saves.
                Host.Log.Warning($"The saved-files folder {SaveFolder} cannot be locked ({problem}); another copy of the game could use it at the same time.");
                return true;
        }
        message = $"{Game.Title} is already running with the saved files in {SaveFolder}. Close the other copy first, or start this one with --prefs and a folder of its own.";
        Host.Log.Error(message);
        exitCode = ExitFolderInUse;
        return false;
    }

    /// <summary>A small window with one message, closed by a key, a click, or after a few seconds.</summary>
    private void ShowMessageWindow(string message)
    {
        if (DisplayCheck.Problem() != null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        ControllerLibraries.Hold();
        // The message is already in the log; without GL it is not shown, and the exit code stays the folder's.
        using (DisplayCheck.WatchOpening(static _ => { }, ExitFolderInUse, new GameLog()))
            Raylib.InitWindow(640, 200, Game.Title);
        if (!Raylib.IsWindowReady()) return;
        // The game's own window, opened hidden and closed unseen, leaves its flags set for the next window.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.SetTargetFPS(30);
        var lines = WrapForWindow(message, 58);
        double until = Raylib.GetTime() + (_script != null ? 1.5 : 8);
        _watchingSignals = true;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && _signal == null
               && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(32, 32, 40, 255));
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 24, 40 + i * 28, 20, Raylib_cs.Color.RayWhite);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    private static List<string> WrapForWindow(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// SIGTERM (log-out), SIGINT (Ctrl+C) and SIGHUP (the terminal went away) end the run the way closing the
    /// window does: the frame loop sees the flag and the usual shutdown saves everything.
    /// </summary>
    private IDisposable ListenForSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    _signal ??= name;
                    // Before the first frame nothing the player did is waiting to be saved, and the start may be
                    // held up anywhere: the signal's usual end comes at once.
                    ctx.Cancel = _watchingSignals;
                    if (!ctx.Cancel) SafeConsole.Error($"[info] {name} received before the game started: quitting at once.");
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }

    private bool SignalledToQuit()
    {
        if (_signal is not { } name) return false;
        Host.Log.Info($"{name} received: quitting as when the window is closed.");
        return true;
    }

    /// <summary>The exit code for a run that went to its end: a script step that could not be done makes it fail.</summary>
    private int FinishedRun()
    {
        if (_failedSteps.Count == 0) return 0;
        foreach (var step in _failedSteps) Host.Log.Error($"Script step failed: {step}.");
        return ExitScriptStepFailed;
    }

    /// <summary>Opens the window, builds the scene with <paramref name="buildScene"/> and runs until the window closes.</summary>
    /// <returns>The process exit code.</returns>
    public int Run(Action<GameHost> buildScene)
    {
        // Opening the window takes most of the start: what needs no window is got ready on another thread
        // meanwhile, once the check has passed (it makes the process's first X call).
        var window = WindowStart.Check();
        var ready = Task.Factory.StartNew(() => Prepare(buildScene, window), TaskCreationOptions.LongRunning);
        window.Open(Game);
        ready.GetAwaiter().GetResult();
        return Run(window);
    }

    /// <summary>What <see cref="Prepare"/> got ready for the run.</summary>
    private sealed class Prepared
    {
        public Task<(TextRasterizer, GameLog)>? Fonts;
        public IDisposable? Signals;
        /// <summary>Not null: the run ends with this code before it starts (already logged).</summary>
        public int? EarlyExit;
        /// <summary>Shown in a small window when the run ends for it.</summary>
        public string? Message;
        public bool Remembered;
        public TaskCompletionSource<bool> Sized = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<Exception?>? Scene;
        public Task<Raylib_cs.Image[]>? Icons;
        public GameLog IconLog = new();
    }

    private Prepared? _prepared;

    /// <summary>
    /// Gets ready what the run needs that needs no window, on any thread, while <paramref name="window"/> opens
    /// on the thread that will draw: the fonts, the signals, the saved-files folder and the window's remembered
    /// size, then threads of their own for the sound device and the scene, and for the icon's pictures and the X
    /// connection the fast clicks are read from. Nothing in the scene draws or reads the window before the first
    /// frame. Call it once, after the window's check, before <see cref="Run(WindowStart)"/>.
    /// </summary>
    public void Prepare(Action<GameHost> buildScene, WindowStart window)
    {
        var p = _prepared = new Prepared();
        if (window.Problem != null) return;
        // The fonts take longest (the text library looks through the system's font folders once). Threads of
        // their own: starting the thread pool would itself hold up the start.
        p.Fonts = Task.Factory.StartNew(LoadFonts, TaskCreationOptions.LongRunning);
        p.Signals = ListenForSignals();
        if (!TakeFolder(out var folderExit, out p.Message))
        {
            p.EarlyExit = folderExit;
            return;
        }
        p.Remembered = File.Exists(WindowFilePath);
        _windowSize = WindowSettings.Load(WindowFilePath, Host.Log, fallback: Game.DefaultWindow, minWidth: Game.MinWidth, minHeight: Game.MinHeight);
        Host.Screen.Width = _windowSize.Width;
        Host.Screen.Height = _windowSize.Height;
        var sized = p.Sized.Task;
        p.Scene = Task.Factory.StartNew(() => OpenAudioAndBuild(buildScene, sized), TaskCreationOptions.LongRunning);
        var iconLog = p.IconLog;
        p.Icons = Task.Factory.StartNew(() =>
        {
            if (DisplayCheck.ThreadsReady) Input.OpenPresses();
            return WindowIcon.Load(Game.IconFiles, iconLog);
        }, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// Runs the game in <paramref name="window"/>, opened on this thread while <see cref="Prepare"/> ran, until
    /// the window closes.
    /// </summary>
    /// <returns>The process exit code.</returns>
    public int Run(WindowStart window)
    {
        var p = _prepared ?? throw new InvalidOperationException("Prepare the run before running it.");
        using var signals = p.Signals;
        if (window.Problem != null)
        {
            Host.Log.Error($"The window cannot be opened: {window.Problem}.");
            return 1;
        }
        if (p.EarlyExit is { } exit)
        {
            // The game's window was never shown; the message gets a window of its own.
            window.Close();
            DropFonts(p.Fonts!);
            if (p.Message != null) ShowMessageWindow(p.Message);
            return exit;
        }
        bool windowReady = window.Ready;
        try
        {
            if (!FinishOpening(window, p)) return 1;
            try { FrameLoop(); }
            finally { StopLogPump(); }
            ShutDown();
            return FinishedRun();
        }
        finally
        {
            Dispose();
            Host.Platform.Clipboard = null;
            Input.StopWatchingPresses();
            if (_icons != null) WindowIcon.Free(_icons);
            _icons = null;
            if (windowReady) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sizes and shows the window while the scene's behaviours start on the scene's thread, then takes what the
    /// other threads made; false when the window or the scene failed (already logged).
    /// </summary>
    private bool FinishOpening(WindowStart window, Prepared p)
    {
        _windowOpened = window.OpenedAt;
        Exception? sceneError;
        try
        {
            if (window.Ready)
            {
                Raylib.SetExitKey(KeyboardKey.Null);
                FitToMonitor(p.Remembered);
                Host.Platform.Clipboard = new RaylibClipboard();
                UpdateScreen();
                // The canvas can be laid out for the real window now: the behaviours start on the scene's
                // thread while this one shows the window and readies the drawing.
                p.Sized.SetResult(true);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                SceneRenderer.WarmUp();
            }
        }
        finally { p.Sized.TrySetResult(false); }
        sceneError = p.Scene!.GetAwaiter().GetResult();
        (_text, var fontLog) = p.Fonts!.GetAwaiter().GetResult();
        // The window system takes the icon's pictures (several hundred KB) once the first frame is on screen.
        _icons = p.Icons!.GetAwaiter().GetResult();
        foreach (var e in fontLog.Entries.Concat(p.IconLog.Entries).Concat(window.Notes.Entries)) Host.Log.Write(e.Level, e.Message);
        if (!window.Ready)
        {
            WindowIcon.Free(_icons);
            _icons = null;
            Host.Log.Error("The window could not be opened (is a display available?).");
            return false;
        }
        Input.WatchPresses(Host.Log);
        _renderer = new SceneRenderer(Host, _text);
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
        // Where it can, the host paces the frames itself (see FramePacer) and raylib does not wait.
        var pacer = FramePacer.Available ? new FramePacer { FirstPeriodFrom = _windowOpened } : null;
        Raylib.SetTargetFPS(Unthrottled || pacer != null ? 0 : FrameRateFor(fps));
        long frames = 0;
        bool wasMinimized = false, wasFocused = true;
        _collector ??= new PresentCollector();
        Host.PresentsFrames = true;
        _watchingSignals = true;
        while (!Raylib.WindowShouldClose())
        {
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized) { Host.SetPaused(minimized); wasMinimized = minimized; }
            bool focused = Raylib.IsWindowFocused();
            if (focused != wasFocused) { Host.SetFocused(focused); wasFocused = focused; }
            if (Host.Clock.TargetFrameRate != fps && !Unthrottled)
            {
                fps = Host.Clock.TargetFrameRate;
                if (pacer == null) Raylib.SetTargetFPS(FrameRateFor(fps));
            }

            pacer?.FrameStarted();
            // The writers' threads are woken once, when the frame is drawn, not at each save or line (see HoldWakes).
            _saves?.HoldWakes();
            _logPump?.HoldWakes();
            double dt = FixedStep ? HeadlessHost.FrameTime : pacer?.FrameSeconds ?? Raylib.GetFrameTime();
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
            _saves?.ReleaseWakes();
            _logPump?.ReleaseWakes();
            bool startupOver = frames + 1 == PresentCollector.StartupFrames;
            bool collect = Host.TakePendingCollection() || startupOver;
            if (collect) _collector.Begin(returnMemory: startupOver);
            if (pacer != null)
            {
                // Raylib's end of frame, with the host's wait in place of raylib's: the batch drawn, the frame
                // presented, the wait for the next frame's time, then the input that came meanwhile.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                pacer.Wait(Unthrottled ? 0 : FrameRateFor(fps));
                Raylib.PollInputEvents();
            }
            else Raylib.EndDrawing();
            if (collect) _collector.End();
            if (++frames == 1 && Options.ReportFirstFrame)
            {
                // The launch benchmark compares this clock reading with the one taken when it started the process.
                SafeConsole.Out($"{FirstFrameReport} {System.Diagnostics.Stopwatch.GetTimestamp()} {LastDrawCounts}");
            }
            FramePresented?.Invoke();
            // From the second frame on; the first comes without waiting for one more thread to start.
            if (_logPump == null) StartLogPump();
            if (_icons != null)
            {
                // In the next frame's time: a window shown without its icon for one frame looks no different.
                WindowIcon.Set(_icons);
                _icons = null;
            }
            RememberSize();
            if (_quitRequested || Host.HasQuit || SignalledToQuit()) break;
        }
        Host.PresentsFrames = false;
        if (Host.TakePendingCollection()) GC.Collect();
    }

    /// <summary>The game's quit (its saves) and the window's size for the next start, waited for on the disk.</summary>
    private void ShutDown()
    {
        Host.Quit();
        _windowSize.Save(WindowFilePath, Host.Log, writer: _saves);
        _saves?.Flush(SaveWriter.DefaultWait, "at exit");
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s with no window, for smoke tests.</summary>
    public int RunHeadless(int frames, Action<GameHost> buildScene)
    {
        using var signals = ListenForSignals();
        if (!TakeFolder(out var folderExit, out _)) return folderExit;
        Host.Screen.Width = Game.DefaultWidth;
        Host.Screen.Height = Game.DefaultHeight;
        LoadSavedFiles();
        buildScene(Host);
        if (_script != null) _runner = new ScriptRunner(_script, this, Host.Log);
        if (Autoplayer != null) Autoplayer.Enabled = AutoplayRequested;
        _watchingSignals = true;
        for (int i = 0; i < frames && !_quitRequested && !Host.HasQuit && !SignalledToQuit(); i++)
        {
            _runner?.Advance(HeadlessHost.FrameTime);
            Input.Sample(Host.Input, 1, Host.Screen.Height, fromWindow: false);
            Autoplay();
            Host.Step(HeadlessHost.FrameTime);
            foreach (var p in _pendingShots) Host.Log.Info($"Screenshot {p} skipped: there is no window.");
            _pendingShots.Clear();
        }
        Host.Quit();
        _saves?.Flush(SaveWriter.DefaultWait, "at exit");
        Host.Log.Info($"Ran {Host.Clock.FrameCount} frames without a window.");
        return FinishedRun();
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

    /// <summary>Frees the fonts of a run that ends before its window opens, once they have loaded.</summary>
    private static void DropFonts(Task<(TextRasterizer Text, GameLog)> fonts) =>
        fonts.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Text.Dispose(); }, TaskScheduler.Default);

    /// <summary>
    /// Opens the sound device and builds the scene, then, once the window has its size (<paramref name="sized"/>
    /// true; false: no window, nothing starts), lays the canvas out for it and runs the behaviours' starts, so
    /// a start that reads the canvas's scale reads the one the first frame draws with. The scene's failure is
    /// returned, not thrown.
    /// </summary>
    private Exception? OpenAudioAndBuild(Action<GameHost> buildScene, Task<bool> sized)
    {
        LoadSavedFiles();
        _audio = new RaylibAudioDevice(Host.Log);
        Host.Audio = _audio;
        try
        {
            buildScene(Host);
            if (!sized.GetAwaiter().GetResult()) return null;
            Host.Ui.Layout();
            Host.StartScene();
        }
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
                var img = ReadFramebuffer();
                bool ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                if (ok) Host.Log.Info($"Screenshot saved to {path}.");
                else
                {
                    Host.Log.Error($"Screenshot could not be written to {path}.");
                    _failedSteps.Add($"screenshot {path}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Host.Log.Error($"Screenshot could not be written to {path} ({e.Message}).");
                _failedSteps.Add($"screenshot {path} ({e.Message})");
            }
        }
        _pendingShots.Clear();
    }

    /// <summary>
    /// The frame as drawn, its full pixel size. The window library's own screen reader scales the window's
    /// size by the content scale, which is right only when it does the scaling itself; this reads exactly
    /// the framebuffer.
    /// </summary>
    private static unsafe Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
        if (!Host.Screen.FullScreen) SetWindowSize(_windowSize.Width, _windowSize.Height);
    }

    private void RememberSize()
    {
        if (FollowContentScale()) return;
        if (IsFullScreen() || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!WindowSettings.Openable(w, h))
        {
            // Larger than the window library draws safely: back to the largest size it does, never remembered.
            if (!_sizeClampReported) Host.Log.Warning($"The window was made {w}x{h}, larger than it can be drawn; it is brought back to at most {WindowSettings.MaxSide} a side.");
            _sizeClampReported = true;
            Raylib.SetWindowSize(Math.Clamp(w, ToWindow(Game.MinWidth), WindowSettings.MaxSide), Math.Clamp(h, ToWindow(Game.MinHeight), WindowSettings.MaxSide));
            return;
        }
        int pw = ToPoints(w), ph = ToPoints(h);
        if (pw >= Game.MinWidth && ph >= Game.MinHeight && (pw != _windowSize.Width || ph != _windowSize.Height))
            _windowSize = new WindowSettings(pw, ph);
    }

    /// <summary>
    /// When the content scale changed (the window went to a monitor of another scale), the window keeps its
    /// size in points, so it keeps its size on the desk; true when it was resized for that.
    /// </summary>
    private bool FollowContentScale()
    {
        if (WindowUnits.SystemScales) return false;
        float scale = ContentScale();
        if (scale == _scale) return false;
        TakeScale(scale);
        if (IsFullScreen() || Raylib.IsWindowMaximized()) return true;
        SetWindowSize(_windowSize.Width, _windowSize.Height);
        return true;
    }

    /// <summary>Turns points into pixels at <paramref name="scale"/> from now on, the smallest window size with them.</summary>
    private void TakeScale(float scale)
    {
        _scale = scale;
        Raylib.SetWindowMinSize(ToWindow(Game.MinWidth), ToWindow(Game.MinHeight));
    }

    private int ToWindow(int points) => WindowUnits.ToWindow(points, _scale, WindowUnits.SystemScales);
    private int ToPoints(int window) => WindowUnits.ToPoints(window, _scale, WindowUnits.SystemScales);

    /// <summary>
    /// With no remembered size, the largest window of the game's shape that fits the monitor comfortably;
    /// a remembered size larger than the current monitor is shrunk to fit it. Both in points, the monitor's
    /// size turned into points first; the window is centred on its monitor and waited for at its new size.
    /// </summary>
    private void FitToMonitor(bool remembered)
    {
        TakeScale(ContentScale());
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var (w, h) = (_windowSize.Width, _windowSize.Height);
        if (mw > 0 && mh > 0)
        {
            int pw = ToPoints(mw), ph = ToPoints(mh);
            (w, h) = remembered ? WindowSizing.Fit(Game, w, h, pw, ph) : WindowSizing.First(Game, pw, ph);
        }
        _windowSize = new WindowSettings(w, h);
        int ww = ToWindow(w), wh = ToWindow(h);
        if (ww != Raylib.GetScreenWidth() || wh != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(ww, wh);
            WaitForSize(ww, wh);
        }
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - ww) / 2), (int)at.Y + Math.Max(0, (mh - wh) / 2));
        }
    }

    /// <summary>
    /// Takes the window system's answer to a resize before the first frame, so that the scene starts and
    /// draws at the window's real size; a window system that never answers is waited for half a second.
    /// </summary>
    private static void WaitForSize(int w, int h)
    {
        var until = Raylib.GetTime() + 0.5;
        while (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h || RenderSizeBehind(w, h))
        {
            if (Raylib.GetTime() > until) return;
            Raylib.WaitTime(0.002);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Whether the framebuffer has not yet followed a window resized to <paramref name="w"/> × <paramref name="h"/>.</summary>
    private static bool RenderSizeBehind(int w, int h) =>
        !WindowUnits.SystemScales && (Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h);

    /// <summary>Pixels per window point that the system asks for (2 on a HiDPI screen).</summary>
    private static float ContentScale() => WindowUnits.Usable(Raylib.GetWindowScaleDPI().X);

    /// <summary>Resizes the window to <paramref name="w"/> × <paramref name="h"/> points.</summary>
    private void SetWindowSize(int w, int h) => Raylib.SetWindowSize(ToWindow(w), ToWindow(h));

    // ---- script target ----

    // A script's tap and click are in window points, like its resize: the same script taps the same place at every scale.
    void IScriptTarget.Tap(float x, float y)
    {
        float k = PointScale;
        Input.QueueTap(x * k, y * k);
    }

    void IScriptTarget.Click(float x, float y)
    {
        float k = PointScale;
        Input.QueueClick(x * k, y * k);
    }

    private float PointScale => WindowUnits.SystemScales ? 1 : _scale;
    void IScriptTarget.Key(Key key) => Input.QueueKey(key);
    void IScriptTarget.Pad(PadButton button) => Input.QueuePad(button);
    void IScriptTarget.Screenshot(string path) => _pendingShots.Add(path);
    void IScriptTarget.Quit() => _quitRequested = true;
    void IScriptTarget.Resize(int width, int height)
    {
        if (Raylib.IsWindowReady()) SetWindowSize(width, height);
        else Host.Log.Info($"Script: resize to {width}x{height} skipped: there is no window.");
    }

    void IScriptTarget.Autoplay(bool on)
    {
        if (Autoplayer == null) { Host.Log.Warning("Script: autoplay is not available in this scene."); return; }
        Autoplayer.Enabled = on;
        Host.Log.Info(on ? "Script: autoplay on." : "Script: autoplay off.");
    }

    public void Dispose()
    {
        // The writer first (it waits a bounded time for what is left), then the folder is let go.
        _saves?.Dispose();
        _saves = null;
        _collector?.Dispose();
        _collector = null;
        _lock?.Dispose();
        _lock = null;
        _renderer?.Dispose();
        _renderer = null;
        _text?.Dispose();
        _text = null;
        _audio?.Dispose();
        _audio = null;
    }
}
