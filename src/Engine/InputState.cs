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

    /// <summary>Moves the pointer (screen pixels, origin bottom-left).</summary>
    public void InjectPointerMove(Vector2 p) => PointerPosition = p;

    public void InjectPointerDown(Vector2 p) { PointerPosition = p; _pendingDowns++; }
    public void InjectPointerUp(Vector2 p) { PointerPosition = p; _pendingUp = true; }
    /// <summary>A key press, seen by the next frame (also when injected while a frame runs).</summary>
    public void InjectKeyDown(Key k) { _pendingKeys.Add(k); _held.Add(k); }
    public void InjectKeyUp(Key k) => _held.Remove(k);
    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    /// <summary>Turns what was injected since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _down.UnionWith(_pendingKeys);
        _pendingKeys.Clear();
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
    }
}
