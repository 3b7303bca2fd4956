using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// Input as sampled at the start of a frame. The pointer is in screen pixels with the origin at the
/// bottom-left. Hosts write it through the Inject/Begin methods; game code only reads it.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _pendingPad = new();
    private int _pendingDowns;
    private bool _pendingUp;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>How many presses were injected for this frame (a tap storm can put several in one frame).</summary>
    public int PointerDownCount { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public bool KeyDown(Key k) => _down.Contains(k);
    public bool KeyHeld(Key k) => _held.Contains(k);

    /// <summary>A controller button that went down this frame.</summary>
    public bool PadDown(PadButton b) => _padDown.Contains(b);
    public bool PadHeld(PadButton b) => _padHeld.Contains(b);
    /// <summary>Whether any controller button went down this frame.</summary>
    public bool AnyPadDown => _padDown.Count > 0;
    /// <summary>The controller's left stick, each axis -1..1, x to the right and y up; zero with no controller.</summary>
    public Vector2 LeftStick { get; private set; }
    /// <summary>Whether a controller is plugged in.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>Moves the pointer (screen pixels, origin bottom-left).</summary>
    public void InjectPointerMove(Vector2 p) => PointerPosition = p;

    public void InjectPointerDown(Vector2 p) { PointerPosition = p; _pendingDowns++; }
    public void InjectPointerUp(Vector2 p) { PointerPosition = p; _pendingUp = true; }
    /// <summary>A key press, seen by the next frame (also when injected while a frame runs).</summary>
    public void InjectKeyDown(Key k) { _pendingKeys.Add(k); _held.Add(k); }
    public void InjectKeyUp(Key k) => _held.Remove(k);
    /// <summary>A controller button press, seen by the next frame, like a key.</summary>
    public void InjectPadDown(PadButton b) { _pendingPad.Add(b); _padHeld.Add(b); }
    public void InjectPadUp(PadButton b) => _padHeld.Remove(b);
    public void InjectLeftStick(Vector2 v) => LeftStick = Vector2.Clamp(v, -Vector2.One, Vector2.One);
    /// <summary>A controller came or went; going lets go of everything it held.</summary>
    public void SetPadConnected(bool connected)
    {
        PadConnected = connected;
        if (connected) return;
        _padHeld.Clear();
        LeftStick = Vector2.Zero;
    }
    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    /// <summary>Turns what was injected since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _down.UnionWith(_pendingKeys);
        _pendingKeys.Clear();
        _padDown.Clear();
        _padDown.UnionWith(_pendingPad);
        _pendingPad.Clear();
        PointerDown = _pendingDowns > 0;
        PointerDownCount = _pendingDowns;
        if (PointerDown) PointerHeld = true;
        PointerUp = _pendingUp;
        if (_pendingUp) PointerHeld = false;
        _pendingDowns = 0;
        _pendingUp = false;
    }

    /// <summary>Clears the one-frame flags once the frame has run.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerDownCount = 0;
        _down.Clear();
        _padDown.Clear();
    }
}
