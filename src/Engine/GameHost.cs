using Kestrow.Engine.Audio;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;

namespace Kestrow.Engine;

/// <summary>
/// Owns one game's clock, input, services and scene, and runs frames in a fixed order:
/// host events, starts, fixed steps, updates, routines and delayed calls, tweens. Drawing is the
/// desktop host's business, after <see cref="Step"/>.
/// </summary>
public sealed class GameHost
{
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly Queue<Action> _appEvents = new();
    private string? _pendingScene;
    private bool _quitting;

    /// <param name="prefs">The saved preferences; an empty store in memory when null.</param>
    /// <param name="audio">The sound output the game plays through.</param>
    /// <param name="links">Opens the links the game asks for.</param>
    public GameHost(PreferenceStore? prefs, IAudioDevice audio, ILinkOpener links) : this(prefs, audio, _ => links) { }

    /// <param name="links">Makes the link opener, given the host's log (an opener reports the links it could not open).</param>
    public GameHost(PreferenceStore? prefs, IAudioDevice audio, Func<GameLog, ILinkOpener> links)
    {
        Clock = new Clock();
        Log = new GameLog(() => Clock.RealTimeSinceStartup);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Audio = audio;
        Platform = new PlatformInfo(links(Log));
        Tweens = new TweenRunner(deferNewTweens: true) { OnError = e => ReportException(null, e) };
        // A game frame runs a few dozen tweens; the room is made once, before play.
        Tweens.Reserve(256);
        Scheduler = new Scheduler(this);
        Contacts = new ContactSystem(this);
        Ui = new UiEvents(this);
    }

    public Clock Clock { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public PlatformInfo Platform { get; }
    public PreferenceStore Prefs { get; set; }
    /// <summary>
    /// Writes saved files off the game thread, when the host keeps files on a disk. Its results come back at
    /// the start of each frame; pause and quit wait for it.
    /// </summary>
    public Storage.SaveWriter? Saves { get; set; }
    public GameLog Log { get; }
    public IAudioDevice Audio { get; set; }
    public TweenRunner Tweens { get; }
    public Scheduler Scheduler { get; }
    public ContactSystem Contacts { get; }
    public UiEvents Ui { get; }
    public ResourceRegistry Resources { get; } = new();
    public Random Random { get; set; } = new();
    public Scene? Scene { get; private set; }
    /// <summary>Language the text renderer should prefer for shared CJK characters ("ja", "ko", "zh-Hans", "zh-Hant" or "").</summary>
    public string TextLocale { get; set; } = "";
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool HasQuit { get; private set; }
    /// <summary>Exceptions thrown by game callbacks; they are logged and the frame goes on.</summary>
    public int ExceptionCount { get; private set; }
    /// <summary>Tests set this to see exceptions thrown from callbacks at once.</summary>
    public bool RethrowExceptions { get; set; }

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// <summary>Builds and wakes a scene now (the first scene, or a scene change between frames).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'.");
        var next = new Scene(this, name);
        Scene?.Unload(next);
        Scheduler.DropForSceneChange();
        Tweens.KillAll();
        Scene = next;
        Clock.ResetSceneTime();
        build(next);
        next.Load();
        return next;
    }

    /// <summary>Asks for a scene change; it happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) { Log.Error($"Scene '{name}' cannot be loaded: no such scene."); return; }
        _pendingScene = name;
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        _appEvents.Enqueue(() =>
        {
            Scene?.Broadcast(b => b.OnAppPause(paused));
            // A paused game may never come back: what it saved must be on the disk.
            if (paused) Saves?.Flush(Storage.SaveWriter.DefaultWait, "at pause");
        });
    }

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        _appEvents.Enqueue(() => Scene?.Broadcast(b => b.OnAppFocus(focused)));
    }

    /// <summary>
    /// Set by a host that presents frames: <see cref="CollectGarbage"/> then leaves the collection to it, to run
    /// while the frame is presented (the game thread waits on the display then, so the pause mostly overlaps it).
    /// </summary>
    public bool PresentsFrames { get; set; }

    /// <summary>Whether a full collection was asked for and is still to run (see <see cref="PresentsFrames"/>).</summary>
    public bool CollectionPending { get; private set; }

    /// <summary>
    /// Frees all memory no longer in use: a full, blocking collection of every generation. At once, or, with a
    /// host that presents frames, in this frame while it is presented.
    /// </summary>
    public void CollectGarbage()
    {
        if (PresentsFrames) CollectionPending = true;
        else GC.Collect();
    }

    /// <summary>The presenting host takes the collection asked for in this frame (true when there was one).</summary>
    public bool TakePendingCollection()
    {
        bool pending = CollectionPending;
        CollectionPending = false;
        return pending;
    }

    /// <summary>Delivers quit to every behaviour, then saves the preference store.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Scene?.Broadcast(static b => b.OnAppQuit());
        Prefs.Save();
        Saves?.Flush(Storage.SaveWriter.DefaultWait, "at quit");
        HasQuit = true;
    }

    /// <summary>
    /// Runs the start of every behaviour in the scene that has not started yet, as the next frame would before
    /// its updates. A host calls it on the main thread once the window has its size and the canvas is laid
    /// out, so a start that reads the screen or the canvas's scale reads the ones the first frame has.
    /// </summary>
    public void StartScene() => Scene?.RunStarts();

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (clamped by the clock).</summary>
    public void Step(double realDelta)
    {
        if (HasQuit) return;
        Clock.Advance(realDelta);
        Saves?.DeliverResults();
        Input.BeginFrame();
        while (_appEvents.Count > 0) _appEvents.Dequeue()();
        var scene = Scene;
        if (scene != null)
        {
            Ui.Layout();
            Ui.Process(Input);
            scene.RunStarts();
            Contacts.Advance(Clock.DeltaTime);
            scene.RunUpdates();
            Scheduler.RunRoutines();
            Scheduler.RunCalls();
            Scheduler.RunWhenChecks();
        }
        try { Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime); }
        catch (Exception e) { ReportException(null, e); }
        Audio.Update(Clock.UnscaledDeltaTime);
        Input.EndFrame();
        if (_pendingScene != null)
        {
            var n = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(n);
        }
    }

    internal void Guard<T>(T target, Action<T> call) where T : Component
    {
        if (RethrowExceptions) { call(target); return; }
        try { call(target); }
        catch (Exception e) { ReportException(target, e); }
    }

    internal void ReportException(Component? where, Exception e)
    {
        ExceptionCount++;
        Log.Error($"Exception in {(where == null ? "engine" : where.GetType().Name + " on '" + where.Owner?.Name + "'")}: {e}");
        if (RethrowExceptions) throw new InvalidOperationException("Callback failed", e);
    }
}
