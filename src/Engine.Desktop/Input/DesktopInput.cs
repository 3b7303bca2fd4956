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

    /// <summary>Set when F11 went down this frame (from the keyboard or a script).</summary>
    public bool FullScreenToggleRequested { get; private set; }

    /// <summary>Window point (logical pixels, top-left origin) to engine screen point (framebuffer pixels, bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window, float pixelsPerPoint, int framebufferHeight) =>
        new(window.X * pixelsPerPoint, framebufferHeight - window.Y * pixelsPerPoint);

    /// <summary>Samples the window's input into the engine for the coming frame.</summary>
    public void Sample(InputState input, float pixelsPerPoint, int framebufferHeight, bool fromWindow = true)
    {
        FullScreenToggleRequested = false;

        if (fromWindow)
        {
            var mouse = ToScreen(Raylib.GetMousePosition(), pixelsPerPoint, framebufferHeight);
            input.InjectPointerMove(mouse);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.InjectPointerDown(mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.InjectPointerUp(mouse);
            SampleTouches(input, pixelsPerPoint, framebufferHeight);
            foreach (var (rk, k) in KeyBindings)
            {
                if (Raylib.IsKeyPressed(rk)) Press(input, k, release: false);
                if (Raylib.IsKeyReleased(rk)) input.InjectKeyUp(k);
            }
            SamplePad(input);
        }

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
