using System.Numerics;

namespace Kestrow.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key { None, Space, Enter, Escape, F11, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z }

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

public sealed class ScreenInfo
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Display sleep timeout: <see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;
    public bool FullScreen { get; set; }
}

public enum PlatformKind { Desktop, Mobile }

public sealed class PlatformInfo
{
    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;
    public bool IsMobile => Kind == PlatformKind.Mobile;
    /// <summary>Device language as an English name ("French"; Chinese as "ChineseSimplified"/"ChineseTraditional").</summary>
    public string DeviceLanguage { get; set; } = "English";
    /// <summary>Two-letter region code of the regional settings, "" when unknown.</summary>
    public string RegionCode { get; set; } = "";
    public string DeviceId { get; set; } = "headless-device";
    /// <summary>Package identifier of the running application.</summary>
    public string PackageId { get; set; } = "";
    public ILinkOpener Links { get; set; } = new RecordingLinkOpener();
    /// <summary>The window's clipboard; null where the host has none (headless runs, before the window opens).</summary>
    public IPlatformClipboard? Clipboard { get; set; }
}

public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Remembers every link it is asked to open; the headless default.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
