using System.Numerics;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Input;

/// <summary>
/// Feeds the engine's input from the window: the mouse as the pointer, touches where the system
/// reports them, bound keys. Script taps and keys are queued here so they take the same path.
/// </summary>
public sealed class DesktopInput
{
    private readonly Queue<Vector2> _taps = new();
    private readonly Queue<Key> _keys = new();
    private Vector2? _release;
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _seen = new();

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
        return d;
    }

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
