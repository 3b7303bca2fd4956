using System.Numerics;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Input;

/// <summary>
/// Feeds the engine's input from the window: the mouse as the pointer, touches where the system
/// reports them, bound keys, the first connected game controller. Script taps, keys and controller
/// presses are queued here so they take the same path.
/// </summary>
public sealed class DesktopInput
{
    private readonly Queue<Vector2> _taps = new();
    private readonly Queue<Key> _keys = new();
    private Vector2? _release;
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _seen = new();
    private readonly Queue<PadButton> _padPresses = new();
    private int _pad = -1;
    private readonly List<Vector2> _clicks = new();
    private readonly HashSet<KeyboardKey> _queuedKeys = new();
    private readonly FastClickMatcher _matcher = new();
    private IPressEvents? _pressEvents;
    private Vector2? _groupAt;

    /// <summary>How many controller slots are looked at for the first connected one.</summary>
    public const int PadSlots = 4;

    /// <summary>Keys the engine hears, by raylib key. The game may add or change bindings.</summary>
    public Dictionary<KeyboardKey, Key> KeyBindings { get; } = DefaultBindings();

    public static Dictionary<KeyboardKey, Key> DefaultBindings()
    {
        var d = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.F11] = Key.F11,
        };
        for (int i = 0; i < 26; i++) d[KeyboardKey.A + i] = Key.A + i;
        d[KeyboardKey.Up] = Key.Up;
        d[KeyboardKey.Down] = Key.Down;
        d[KeyboardKey.Left] = Key.Left;
        d[KeyboardKey.Right] = Key.Right;
        d[KeyboardKey.Tab] = Key.Tab;
        d[KeyboardKey.LeftShift] = Key.Shift;
        d[KeyboardKey.RightShift] = Key.Shift;
        return d;
    }

    /// <summary>Controller buttons the engine hears, by raylib button (raylib names them by position too).</summary>
    public Dictionary<GamepadButton, PadButton> PadBindings { get; } = DefaultPadBindings();

    public static Dictionary<GamepadButton, PadButton> DefaultPadBindings() => new()
    {
        [GamepadButton.RightFaceDown] = PadButton.South,
        [GamepadButton.RightFaceRight] = PadButton.East,
        [GamepadButton.RightFaceLeft] = PadButton.West,
        [GamepadButton.RightFaceUp] = PadButton.North,
        [GamepadButton.LeftTrigger1] = PadButton.LeftShoulder,
        [GamepadButton.RightTrigger1] = PadButton.RightShoulder,
        [GamepadButton.MiddleRight] = PadButton.Start,
        [GamepadButton.MiddleLeft] = PadButton.Back,
        [GamepadButton.LeftFaceUp] = PadButton.DpadUp,
        [GamepadButton.LeftFaceDown] = PadButton.DpadDown,
        [GamepadButton.LeftFaceLeft] = PadButton.DpadLeft,
        [GamepadButton.LeftFaceRight] = PadButton.DpadRight,
    };

    /// <summary>A controller button press and release, seen on the next frame; one a frame, so two presses of the same button count twice.</summary>
    public void QueuePad(PadButton button) => _padPresses.Enqueue(button);

    /// <summary>A tap at a window point (pixels from the top-left): down on the next frame, up on the one after.</summary>
    public void QueueTap(float x, float y) => _taps.Enqueue(new Vector2(x, y));

    public void QueueKey(Key key) => _keys.Enqueue(key);

    /// <summary>
    /// A press and release at a window point within one frame, as a quick mouse or touchpad sends them:
    /// taken the way the window system's own presses are, so it shows what a fast click does.
    /// </summary>
    public void QueueClick(float x, float y) => _clicks.Add(new Vector2(x, y));

    /// <summary>
    /// Connects to what <see cref="WatchPresses"/> will watch where that needs no window (the X server's raw
    /// events), on the calling thread: a thread that runs while the window opens takes the connection's cost off
    /// the start. <see cref="WatchPresses"/> then takes the connection, or <see cref="StopWatchingPresses"/> lets it go.
    /// </summary>
    public void OpenPresses()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        _opened?.Dispose();
        _opened = X11RawPresses.Open(out _openProblem);
        _openedAhead = true;
    }

    private X11RawPresses? _opened;
    private string? _openProblem;
    private bool _openedAhead;

    /// <summary>
    /// Starts taking the window's presses one by one from the window system (once the window is open):
    /// on X11 its raw button events, on Windows the window's own messages. Elsewhere, or when that cannot
    /// be done, the per-frame button state alone is used; a line says which.
    /// </summary>
    public void WatchPresses(GameLog log)
    {
        var (ahead, aheadProblem, wasOpened) = (_opened, _openProblem, _openedAhead);
        _opened = null;
        StopWatchingPresses();
        string? problem, source;
        if (OperatingSystem.IsWindows())
        {
            unsafe { _pressEvents = Win32WindowPresses.Open((nint)Raylib.GetWindowHandle(), out problem); }
            source = "the window's messages";
        }
        else if (OperatingSystem.IsMacOS())
        {
            problem = "a macOS window's presses are not watched one by one";
            source = "";
        }
        else
        {
            if (wasOpened) (_pressEvents, problem) = (ahead, aheadProblem);
            else _pressEvents = X11RawPresses.Open(out problem);
            source = "the X server's raw button events";
        }
        if (_pressEvents != null) log.Info($"Fast clicks: each press is taken from {source} as it arrives.");
        else log.Info($"Fast clicks: {problem}; a press and release within one frame may go unseen.");
    }

    /// <summary>Lets go of the window system's presses; done before the window closes.</summary>
    public void StopWatchingPresses()
    {
        _pressEvents?.Dispose();
        _pressEvents = null;
        _opened?.Dispose();
        (_opened, _openedAhead) = (null, false);
        _matcher.Reset();
        _groupAt = null;
    }

    /// <summary>Set when F11 went down this frame (from the keyboard or a script).</summary>
    public bool FullScreenToggleRequested { get; private set; }

    /// <summary>Window point (logical pixels, top-left origin) to engine screen point (framebuffer pixels, bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window, float pixelsPerPoint, int framebufferHeight) =>
        new(window.X * pixelsPerPoint, framebufferHeight - window.Y * pixelsPerPoint);

    /// <summary>Samples the window's input into the engine for the coming frame.</summary>
    public void Sample(InputState input, float pixelsPerPoint, int framebufferHeight, bool fromWindow = true)
    {
        FullScreenToggleRequested = false;

        bool statePressed = false;
        var mouse = Vector2.Zero;
        if (fromWindow)
        {
            mouse = ToScreen(Raylib.GetMousePosition(), pixelsPerPoint, framebufferHeight);
            input.InjectPointerMove(mouse);
            statePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (statePressed) input.InjectPointerDown(mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.InjectPointerUp(mouse);
            SampleTouches(input, pixelsPerPoint, framebufferHeight);
            // The key state is per frame too: a key let go within the frame it went down in (a switch
            // interface, a remote desktop, xdotool) leaves it as it was, but the press still reaches
            // the window library's queue of this frame's presses.
            _queuedKeys.Clear();
            for (int q = Raylib.GetKeyPressed(); q != 0; q = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)q);
            foreach (var (rk, k) in KeyBindings)
            {
                if (Raylib.IsKeyPressed(rk)) Press(input, k, release: false);
                else if (_queuedKeys.Contains(rk)) Press(input, k, release: !Raylib.IsKeyDown(rk));
                if (Raylib.IsKeyReleased(rk)) input.InjectKeyUp(k);
            }
            SamplePad(input);
        }
        SamplePresses(input, fromWindow, statePressed, mouse, pixelsPerPoint, framebufferHeight);

        // Script input: a tap is a press on one frame and a release on the next.
        if (_release is { } up)
        {
            input.InjectPointerUp(up);
            _release = null;
        }
        else if (_taps.Count > 0)
        {
            var p = ToScreen(_taps.Dequeue(), pixelsPerPoint, framebufferHeight);
            input.InjectPointerDown(p);
            _release = p;
        }
        while (_keys.Count > 0) Press(input, _keys.Dequeue(), release: true);
        if (_padPresses.Count > 0)
        {
            var b = _padPresses.Dequeue();
            input.InjectPadDown(b);
            input.InjectPadUp(b);
        }
    }

    /// <summary>Plays, as a tap, a press the window system reported that the per-frame button state never showed.</summary>
    private void SamplePresses(InputState input, bool fromWindow, bool statePressed, Vector2 mouse, float ppp, int fbHeight)
    {
        int events = 0;
        if (_pressEvents != null && fromWindow)
        {
            events = _pressEvents.TakePresses();
            // Raw presses name no window: only those with the pointer over ours are the game's.
            if (events > 0 && !Raylib.IsCursorOnScreen()) events = 0;
        }
        Vector2? at = null;
        if (_clicks.Count > 0)
        {
            events += _clicks.Count;
            at = ToScreen(_clicks[^1], ppp, fbHeight);
            _clicks.Clear();
        }
        var lostAt = _groupAt;
        _groupAt = events > 0 ? at : null;
        if (!_matcher.Step(events, statePressed)) return;
        var p = lostAt ?? mouse;
        input.InjectPointerDown(p);
        // Held down again since, it is released when the state says so.
        if (!fromWindow || !Raylib.IsMouseButtonDown(MouseButton.Left)) input.InjectPointerUp(p);
    }

    /// <summary>
    /// The first connected controller, looked for every frame so one plugged in or out at any time is
    /// taken up or let go; letting go releases whatever it held.
    /// </summary>
    private void SamplePad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < PadSlots; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        if (pad != _pad)
        {
            if (_pad >= 0) input.SetPadConnected(false);
            _pad = pad;
            if (pad >= 0) input.SetPadConnected(true);
        }
        if (pad < 0) return;
        foreach (var (rb, b) in PadBindings)
        {
            if (Raylib.IsGamepadButtonPressed(pad, rb)) input.InjectPadDown(b);
            if (Raylib.IsGamepadButtonReleased(pad, rb)) input.InjectPadUp(b);
        }
        // raylib's stick y grows downwards; the engine's grows upwards like its screen.
        input.InjectLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }

    private void Press(InputState input, Key k, bool release)
    {
        if (k == Key.F11) FullScreenToggleRequested = true;
        input.InjectKeyDown(k);
        if (release) input.InjectKeyUp(k);
    }

    private void SampleTouches(InputState input, float ppp, int fbHeight)
    {
        int count = Raylib.GetTouchPointCount();
        if (count == 0 && _lastTouches.Count == 0)
        {
            if (input.TouchCount > 0) input.SetTouches(Array.Empty<Touch>());
            return;
        }
        _touches.Clear();
        _seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ToScreen(Raylib.GetTouchPosition(i), ppp, fbHeight);
            _seen.Add(id);
            var phase = !_lastTouches.TryGetValue(id, out var last) ? TouchPhase.Began
                : Vector2.DistanceSquared(last, p) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, p, phase));
            _lastTouches[id] = p;
        }
        foreach (var (id, p) in _lastTouches.ToArray())
        {
            if (_seen.Contains(id)) continue;
            _touches.Add(new Touch(id, p, TouchPhase.Ended));
            _lastTouches.Remove(id);
        }
        input.SetTouches(_touches);
    }
}
