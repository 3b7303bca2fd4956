using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Testing;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Ads;
using Kestrow.Gyre.Services;

namespace Kestrow.Gyre.Testing;

/// <summary>
/// Drives the real game scene on the headless host: exact 1/60 s frames over an in-memory
/// preference store, taps and keys through the same input path as a player, and readers for the
/// log, the store, the links opened and the sounds played. One harness at a time per process
/// (the game keeps its controllers in static fields); dispose it when done.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <param name="store">Preference store to start from (pre-filled values allowed); a fresh in-memory one by default.</param>
    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="configure">Runs on the host before the scene is built (device language, region, random seed…).</param>
    /// <param name="contentRoot">Folder of the content files; the one beside the game's assembly by default.</param>
    /// <param name="setup">Saved-files folder and services of the scene; the desktop services, all in memory, by default.</param>
    public GameHarness(PreferenceStore? store = null, int width = 720, int height = 1280, Action<GameHost>? configure = null, string? contentRoot = null, GameSetup? setup = null)
    {
        Current = this;
        Headless = TestHosts.Headless(store ?? new MemoryPreferenceStore(), width, height);
        Host.Random = new Random(12345);
        Host.Tweens.Random = new Random(54321);
        Host.RethrowExceptions = false;
        configure?.Invoke(Host);
        Content = contentRoot != null ? new ContentLibrary(contentRoot) : ContentLibrary.Default();
        setup ??= new GameSetup { Services = new DesktopServices() };
        var built = setup.SceneBuilt;
        GameScene.Register(Host, Content, setup with { SceneBuilt = ctx => { Context = ctx; built?.Invoke(ctx); } });
        Host.LoadSceneNow(GameScene.Name);
    }

    /// <summary>What the builders of the scene built last shared: its setup, services and ad services.</summary>
    public SceneContext Context { get; private set; } = null!;
    public PlayerServices Services => Context.Services;
    public AdServices AdServices => Context.Ads;

    /// <summary>The harness in use (there is one at a time), for test kits that reach the scene's services.</summary>
    public static GameHarness? Current { get; private set; }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Scene Scene => Host.Scene!;
    public ContentLibrary Content { get; }
    public GameLog Log => Host.Log;
    public PreferenceStore Prefs => Host.Prefs;
    public RecordingAudioDevice Audio => (RecordingAudioDevice)Host.Audio;
    /// <summary>Links the game asked the platform to open (while the harness's recording opener is in place).</summary>
    public IReadOnlyList<string> LinksOpened => (Host.Platform.Links as RecordingLinkOpener)?.Opened ?? (IReadOnlyList<string>)Array.Empty<string>();
    /// <summary>Names of the clips played, in order (preparation at volume 0 included).</summary>
    public IEnumerable<string> SoundsPlayed => Audio.Played.Select(p => p.Clip);

    public GameManager Game => GameManager.instance!;
    public CanvasManager Canvas => CanvasManager.instance!;
    public IntroMenuManager Intro => IntroMenuManager.instance!;

    public int Width => Host.Screen.Width;
    public int Height => Host.Screen.Height;
    /// <summary>The lower middle of the screen, where a tap fires a dot.</summary>
    public Vector2 FireZone => new(Width * 0.5f, Height * 0.3f);

    public void StepFrame() => Headless.StepFrame();
    public void StepFrames(int n) => Headless.StepFrames(n);
    public void StepSeconds(double s) => Headless.StepSeconds(s);

    /// <summary>Press and release at a screen point (pixels, origin bottom-left), then run one frame.</summary>
    public void Tap(Vector2 screenPoint, bool step = true)
    {
        Headless.Tap(screenPoint);
        if (step) StepFrame();
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    public void TapFireZone(bool step = true) => Tap(FireZone, step);

    public void PressKey(Key key, bool step = true)
    {
        Headless.PressKey(key);
        if (step) StepFrame();
    }

    /// <summary>A controller button press and release, then one frame.</summary>
    public void PressPad(PadButton button, bool step = true)
    {
        Headless.PressPad(button);
        if (step) StepFrame();
    }

    /// <summary>Leans the left stick (x right, y up) and keeps it there until moved again.</summary>
    public void SetStick(Vector2 position) => Headless.SetLeftStick(position);

    /// <summary>The focus navigation of the main canvas.</summary>
    public FocusNavigator Navigator => Canvas.GetComponent<FocusNavigator>()!;

    /// <summary>
    /// Moves the focus onto <paramref name="target"/> with direction presses only (the d-pad, or the arrow
    /// keys with <paramref name="keyboard"/>), as a player looking at the screen would: each press goes the
    /// way the target lies. Fails when the target cannot be reached.
    /// </summary>
    public void FocusOn(Button target, bool keyboard = false, int maxPresses = 40)
    {
        for (int i = 0; i < maxPresses; i++)
        {
            var nav = Navigator;
            if (nav.Focus == target && nav.RingShown) return;
            var from = nav.Focus is { } f ? CentreOf(f) : new Vector2(Width / 2f, Height / 2f);
            var d = CentreOf(target) - from;
            // Along the longer way first, unless that way holds nothing nearer.
            bool horizontal = MathF.Abs(d.X) > MathF.Abs(d.Y);
            if (i % 6 == 5) horizontal = !horizontal;
            if (keyboard) PressKey(horizontal ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down));
            else PressPad(horizontal ? (d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft) : (d.Y > 0 ? PadButton.DpadUp : PadButton.DpadDown));
        }
        throw new InvalidOperationException($"The focus did not reach {target.Owner.Name}; it is on {Navigator.Focus?.Owner.Name ?? (Navigator.FieldFocused ? "the field" : "nothing")}.");
    }

    /// <summary>Moves the focus onto <paramref name="target"/> and presses it with south (or Enter).</summary>
    public void PressWithFocus(Button target, bool keyboard = false)
    {
        FocusOn(target, keyboard);
        if (keyboard) PressKey(Key.Enter); else PressPad(PadButton.South);
    }

    public static Vector2 CentreOf(Button b)
    {
        var (min, max) = b.RectTransform.WorldRect();
        return (min + max) / 2;
    }

    /// <summary>Clicks a button as a pointer press and release over its centre would.</summary>
    public void Click(Button button)
    {
        Host.Ui.Layout();
        var (min, max) = button.RectTransform.WorldRect();
        Tap((min + max) / 2);
    }

    /// <summary>Presses Play on the intro menu and waits until the level is built and the cover is gone.</summary>
    public void PressPlay()
    {
        // At launch the cover panel still lies over the menu for half a second.
        StepFrame();
        while (Intro.IsTransitioning) StepFrame();
        Click(Canvas.buttonPlayIntro!);
        StepSeconds(0.6);
    }

    public SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>Finds an object by name anywhere, active or not.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var r in Scene.Roots) { var f = FindIn(r, name); if (f != null) return f; }
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children) { var f = FindIn(c.Owner, name); if (f != null) return f; }
            return null;
        }
    }

    public T? Get<T>(bool includeInactive = true) where T : class => Scene.FindObjectOfType<T>(includeInactive);

    public int LogCount(string exact) => Log.Count(exact);
    public bool LogContains(string text) => Log.Contains(text);

    public void Dispose()
    {
        if (!Host.HasQuit) Host.Quit();
        foreach (var r in Scene.Roots.ToArray()) Scene.Destroy(r);
        GameStatics.Reset();
        if (Current == this) Current = null;
    }
}
