using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>
/// Plays every screen with a game controller or the keyboard alone. One control has the focus: the d-pad,
/// the left stick, the arrow keys and Tab move it to the nearest control that way; south or Enter/Space
/// presses it; east goes back. The controls are the buttons under this object that can take a click right
/// now: interactable, active and topmost under their centre, so nothing needs registering; a
/// <see cref="FocusScope"/> keeps the focus inside an open window and hands it back when the window
/// closes, and a <see cref="BackAction"/> marks the control that closes it. Beneath every window lies a
/// menu (when <see cref="MenuLayer"/> names one) or the page, where the screen itself (the field) can hold
/// the focus while <see cref="FieldAvailable"/> says so. A click or a touch hides the focus again.
/// A game adds what its presses do (<see cref="Fire"/>, <see cref="Back"/>, <see cref="StartPressed"/>)
/// and how the focus is shown (<see cref="ShowFocus"/>).
/// </summary>
public abstract class FocusNavigation : Behaviour
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>A held direction moves again after this long, then at every interval.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;
    private const int MaxDepth = 8;

    private readonly List<Button> _cands = new();
    private readonly List<Entry> _stack = new();
    // Stands for the page beneath every window and menu.
    private readonly object _pageLayer = new();
    private object? _layer;
    private bool _fieldOk;
    private Vector2 _lastCentre;
    private Vector2 _heldDir, _stickSeen;
    private double _repeatAt;
    // The focus a window was given on opening, until the player moves it: windows slide in and a menu
    // uncovers bit by bit, so the control it should land on may come into reach a few frames later.
    private bool _provisional;
    private readonly SwitchScanner _scanner = new();
    // Set in a window that must not choose for the player (see FocusScope.StartUnfocused): no control has
    // the focus until the player or the scanning moves it.
    private bool _unfocused;

    private readonly record struct Entry(object Layer, Button? Button, bool Field, Vector2 Centre);

    /// <summary>The device of the last press, click or touch.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    /// <summary>The focused control; null while the play field has the focus or nothing can take it.</summary>
    public Button? Focus { get; private set; }
    /// <summary>True while the play field holds the focus (south fires).</summary>
    public bool FieldFocused { get; private set; }
    /// <summary>The controls the focus can move to this frame (those of the topmost window).</summary>
    public IReadOnlyList<Button> Reachable => _cands;

    /// <summary>True while switch access is on: the focus always shows and steps by itself.</summary>
    public virtual bool Scanning => false;

    /// <summary>True while the game's language reads right to left: Tab and scanning then take each row from the right.</summary>
    protected virtual bool RightToLeft => false;

    /// <summary>The menu beneath every window while it shows (reached when no window is open), else null.</summary>
    protected virtual SceneObject? MenuLayer => null;

    /// <summary>Whether the field can hold the focus now (asked only on the page, with no window open).</summary>
    protected virtual bool FieldAvailable => false;

    /// <summary>Presses the menu's main choice, or the field, as a tap there would.</summary>
    protected virtual void Fire() { }

    /// <summary>East or back: closes the open window or goes back.</summary>
    protected virtual void Back() { }

    /// <summary>The controller's start button.</summary>
    protected virtual void StartPressed() { }

    /// <summary>Shows where the focus is, once a frame; <paramref name="shown"/> is false while the pointer leads.</summary>
    protected virtual void ShowFocus(bool shown) { }

    /// <summary>True while the menu is what the focus moves in.</summary>
    protected bool OnMenu => _layer is SceneObject;
    /// <summary>True while the page (no window, no menu) is what the focus moves in.</summary>
    protected bool OnPage => _layer == _pageLayer;
    /// <summary>True while the reachable controls this frame belong to an open window.</summary>
    protected bool InWindow => Current is FocusScope;
    /// <summary>True while the focused control is there to be shown (it may be busy for a moment).</summary>
    protected bool FocusShown => Focus != null && (Valid() || Busy());

    protected internal override void OnUpdate()
    {
        var before = LastDevice;
        NoteDevice();
        bool scanning = Scanning;
        if (LastDevice == InputDevice.Pointer && !scanning)
        {
            ShowFocus(false);
            return;
        }
        Gather();
        Settle();
        bool pressed = SwitchPressed();
        HandleInput(hidden: before == InputDevice.Pointer && !scanning);
        if (scanning && _scanner.Tick(Time.UnscaledDeltaTime, Focus, FieldFocused, pressed)) Cycle(1);
        ShowFocus(true);
    }

    private bool SwitchPressed() =>
        Input.KeyDown(Key.Space) || Input.KeyDown(Key.Enter) || Input.PadDown(PadButton.South) ||
        Input.PadDown(PadButton.LeftShoulder) || Input.PadDown(PadButton.RightShoulder) || Input.PointerDown;

    /// <summary>
    /// Puts the focus on <paramref name="button"/> (a window's controller moving it on after its action, say);
    /// if the button cannot take it this frame, the focus settles as usual.
    /// </summary>
    public void FocusOn(Button button) => SetFocus(button);

    // ---- which device ---------------------------------------------------------------------------

    private void NoteDevice()
    {
        var stick = Quantize(Input.LeftStick);
        bool stickMoved = stick != Vector2.Zero && stick != _stickSeen;
        _stickSeen = stick;
        bool pointer = Input.PointerDown;
        for (int i = 0; i < Input.TouchCount; i++) if (Input.Touches[i].Phase == TouchPhase.Began) pointer = true;
        if (pointer) LastDevice = InputDevice.Pointer;
        if (Input.KeyDown(Key.Up) || Input.KeyDown(Key.Down) || Input.KeyDown(Key.Left) || Input.KeyDown(Key.Right) ||
            Input.KeyDown(Key.Tab) || Input.KeyDown(Key.Enter) || Input.KeyDown(Key.Space) || Input.KeyDown(Key.Escape))
            LastDevice = InputDevice.Keyboard;
        if (Input.AnyPadDown || stickMoved) LastDevice = InputDevice.Pad;
    }

    private static Vector2 Quantize(Vector2 v)
    {
        float ax = MathF.Abs(v.X), ay = MathF.Abs(v.Y);
        if (MathF.Max(ax, ay) < StickThreshold) return Vector2.Zero;
        return ax > ay ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
    }

    // ---- which controls -------------------------------------------------------------------------

    /// <summary>Collects the buttons that would take a click now, keeping those of the topmost window.</summary>
    private void Gather()
    {
        _cands.Clear();
        Collect(Owner);
        // Tree order is drawing order, so the last window holding a reachable button is the one on top.
        FocusScope? top = null;
        for (int i = 0; i < _cands.Count; i++) if (ScopeOf(_cands[i]) is { } s) top = s;
        int kept = 0;
        for (int i = 0; i < _cands.Count; i++) if (ScopeOf(_cands[i]) == top) _cands[kept++] = _cands[i];
        _cands.RemoveRange(kept, _cands.Count - kept);
        Current = top != null ? top : MenuLayer is { ActiveSelf: true } menu ? menu : _pageLayer;
        _fieldOk = Current == _pageLayer && FieldAvailable;
    }

    /// <summary>The layer the reachable controls belong to this frame.</summary>
    private object Current { get; set; } = null!;

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Button>() is { Enabled: true } b && b.IsInteractableNow() && Host.Ui.HitButton(Centre(b)) == b) _cands.Add(b);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner);
    }

    private static FocusScope? ScopeOf(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<FocusScope>() is { } s) return s;
        return null;
    }

    /// <summary>The centre of a control, in screen pixels (bottom-left origin).</summary>
    protected static Vector2 Centre(Button b)
    {
        var rt = b.RectTransform;
        var (x, y, w, h) = rt.LocalRect;
        var c = rt.TransformPoint(new Vector3(x + w / 2, y + h / 2, 0));
        return new Vector2(c.X, c.Y);
    }

    private Vector2 FieldCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    private bool LayerThere(object layer) => layer == _pageLayer || layer switch
    {
        FocusScope s => !s.IsDestroyed && s.Owner.ActiveInHierarchy,
        SceneObject o => !o.IsDestroyed && o.ActiveInHierarchy,
        _ => false,
    };

    // ---- where the focus is ---------------------------------------------------------------------

    /// <summary>Moves the focus into a window that opened, back out of one that closed, or on from a control that went away.</summary>
    private void Settle()
    {
        var layer = Current;
        // A window still sliding in has nothing to reach yet; the focus waits where it was.
        if (_cands.Count == 0 && !_fieldOk) return;
        if (layer != _layer)
        {
            if (layer is FocusScope && _layer != null && LayerThere(_layer))
            {
                if (_stack.Count == MaxDepth) _stack.RemoveAt(0);
                _stack.Add(new Entry(_layer, Focus, FieldFocused, _lastCentre));
                _layer = layer;
                SetDefault();
            }
            else
            {
                _layer = layer;
                int i = _stack.FindLastIndex(e => e.Layer == layer);
                if (i >= 0)
                {
                    var e = _stack[i];
                    _stack.RemoveRange(i, _stack.Count - i);
                    Restore(e);
                }
                else
                {
                    _stack.RemoveAll(e => !LayerThere(e.Layer));
                    SetDefault();
                }
            }
        }
        else if (_provisional) SetDefault();
        else if (!Valid() && !Busy())
        {
            // The control left (a folded column, a hidden button): take the nearest one instead.
            var near = Nearest(_lastCentre, Focus);
            if (near != null) SetFocus(near);
            else if (_fieldOk) SetField();
            else SetDefault();
        }
        if (Focus != null && Valid()) _lastCentre = Centre(Focus);
    }

    private bool Valid() => FieldFocused ? _fieldOk : Focus != null ? _cands.Contains(Focus) : _unfocused && _layer is FocusScope;

    /// <summary>A control that is only busy for a moment (the gear while its column moves) keeps the focus.</summary>
    private bool Busy() => !FieldFocused && Focus is { IsDestroyed: false, Enabled: false } f && f.Owner.ActiveInHierarchy && f.Interactable;

    private void SetDefault()
    {
        _unfocused = false;
        if (_layer == _pageLayer && _fieldOk) { SetField(); _provisional = true; return; }
        if (_layer is FocusScope { StartUnfocused: true })
        {
            Focus = null;
            FieldFocused = false;
            _unfocused = true;
            _provisional = false;
            return;
        }
        Button? best = null;
        float bestArea = -1;
        foreach (var b in _cands)
        {
            if (b.GetComponent<PreferredFocus>() is { Preferred: true }) { best = b; break; }
            var s = b.RectTransform.Size;
            float area = s.X * s.Y * MathF.Abs(b.RectTransform.LossyScale.X * b.RectTransform.LossyScale.Y);
            if (area > bestArea + 0.5f) { best = b; bestArea = area; }
        }
        if (best != null) SetFocus(best);
        else { Focus = null; FieldFocused = false; }
        _provisional = true;
    }

    private void Restore(Entry e)
    {
        if (e.Field && _fieldOk) { SetField(); return; }
        if (e.Button != null && _cands.Contains(e.Button)) { SetFocus(e.Button); return; }
        var near = Nearest(e.Centre, e.Button);
        if (near != null) SetFocus(near);
        else SetDefault();
    }

    /// <summary>
    /// The control to stand in for <paramref name="lost"/>: one of its own group if any is left (the gear
    /// for a button of its folded column), else the nearest to where it was.
    /// </summary>
    private Button? Nearest(Vector2 p, Button? lost)
    {
        Button? best = null;
        int bestShared = -1;
        float bestD = float.MaxValue;
        foreach (var b in _cands)
        {
            int shared = lost == null || lost.IsDestroyed ? 0 : SharedDepth(b.Transform, lost.Transform);
            float d = Vector2.DistanceSquared(Centre(b), p);
            if (shared > bestShared || (shared == bestShared && d < bestD)) { bestShared = shared; bestD = d; best = b; }
        }
        return best;
    }

    /// <summary>How many ancestors two objects share.</summary>
    private static int SharedDepth(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.Parent!; da--; }
        while (db > da) { b = b.Parent!; db--; }
        while (a != b)
        {
            if (a.Parent == null || b.Parent == null) return 0;
            a = a.Parent; b = b.Parent; da--;
        }
        return da;

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p != null; p = p.Parent) d++;
            return d;
        }
    }

    /// <summary>Puts the focus on a control the player can reach.</summary>
    protected void SetFocus(Button b)
    {
        _provisional = false;
        _unfocused = false;
        Focus = b;
        FieldFocused = false;
        _lastCentre = Centre(b);
    }

    private void SetField()
    {
        _provisional = false;
        _unfocused = false;
        Focus = null;
        FieldFocused = true;
        _lastCentre = FieldCentre;
    }

    // ---- presses --------------------------------------------------------------------------------

    private void HandleInput(bool hidden)
    {
        var dir = DirectionPressed();
        if (dir != Vector2.Zero) Move(dir);
        if (Input.KeyDown(Key.Tab)) Cycle(Input.KeyHeld(Key.Shift) ? -1 : 1);
        if (Input.PadDown(PadButton.South) || Input.KeyDown(Key.Enter) || Input.KeyDown(Key.Space)) Activate(hidden);
        if ((Input.PadDown(PadButton.LeftShoulder) || Input.PadDown(PadButton.RightShoulder)) && _layer == _pageLayer) FireField();
        if (Input.PadDown(PadButton.East) || Input.PadDown(PadButton.Back)) Back();
        if (Input.PadDown(PadButton.Start)) StartPressed();
    }

    private void Activate(bool hidden)
    {
        // On the page a press fires when the field has the focus, and also while the focus was hidden: the
        // keys fired before there was any focus, and a player who clicked a button still expects that.
        if (_layer == _pageLayer && (FieldFocused || hidden)) { FireField(); return; }
        if (hidden)
        {
            // On the menu a press was always its main choice; in a window the first press only shows the focus.
            if (_layer is SceneObject) Fire();
            return;
        }
        if (Focus != null && Focus.IsInteractableNow()) Focus.Click();
    }

    /// <summary>Fires as a tap on the field would; a click in the same frame has already had its say.</summary>
    private void FireField()
    {
        if (Input.PointerDown) return;
        Fire();
    }

    private Vector2 DirectionPressed()
    {
        double now = Time.UnscaledTime;
        var d = Vector2.Zero;
        if (Input.PadDown(PadButton.DpadUp) || Input.KeyDown(Key.Up)) d = Vector2.UnitY;
        else if (Input.PadDown(PadButton.DpadDown) || Input.KeyDown(Key.Down)) d = -Vector2.UnitY;
        else if (Input.PadDown(PadButton.DpadLeft) || Input.KeyDown(Key.Left)) d = -Vector2.UnitX;
        else if (Input.PadDown(PadButton.DpadRight) || Input.KeyDown(Key.Right)) d = Vector2.UnitX;
        if (d != Vector2.Zero)
        {
            _heldDir = d;
            _repeatAt = now + RepeatDelay;
            return d;
        }
        var held = HeldDirection();
        if (held == Vector2.Zero) { _heldDir = Vector2.Zero; return held; }
        if (held != _heldDir)
        {
            _heldDir = held;
            _repeatAt = now + RepeatDelay;
            return held;
        }
        if (now + 1e-9 < _repeatAt) return Vector2.Zero;
        _repeatAt = now + RepeatInterval;
        return held;
    }

    private Vector2 HeldDirection()
    {
        if (Input.PadHeld(PadButton.DpadUp) || Input.KeyHeld(Key.Up)) return Vector2.UnitY;
        if (Input.PadHeld(PadButton.DpadDown) || Input.KeyHeld(Key.Down)) return -Vector2.UnitY;
        if (Input.PadHeld(PadButton.DpadLeft) || Input.KeyHeld(Key.Left)) return -Vector2.UnitX;
        if (Input.PadHeld(PadButton.DpadRight) || Input.KeyHeld(Key.Right)) return Vector2.UnitX;
        return Quantize(Input.LeftStick);
    }

    /// <summary>
    /// To the nearest control whose centre lies that way, straight lines counting more than sideways ones.
    /// Scores within a twentieth of each other are a tie, won by the nearer one that way: a row spaced as
    /// its buttons are scores the same as the row beyond it, and which came out ahead hung on rounding.
    /// </summary>
    private void Move(Vector2 dir)
    {
        if (_unfocused && Focus == null) { Cycle(dir.Y > 0 ? -1 : 1); return; }
        if (Focus == null && !FieldFocused) { SetDefault(); return; }
        var from = FieldFocused ? FieldCentre : Centre(Focus!);
        Button? best = null;
        bool field = false;
        float bestScore = float.MaxValue, bestAlong = float.MaxValue;
        foreach (var b in _cands)
        {
            if (b == Focus) continue;
            var d = Centre(b) - from;
            float s = Score(d, dir), along = Vector2.Dot(d, dir);
            if (s == float.MaxValue) continue;
            bool tie = MathF.Abs(s - bestScore) <= 0.05f * MathF.Min(s, bestScore);
            if (tie ? along < bestAlong - 0.5f : s < bestScore) { bestScore = s; bestAlong = along; best = b; }
        }
        if (_fieldOk && !FieldFocused && Score(FieldCentre - from, dir) < bestScore) field = true;
        if (field) SetField();
        else if (best != null) SetFocus(best);
    }

    private static float Score(Vector2 d, Vector2 dir)
    {
        float along = Vector2.Dot(d, dir);
        if (along < 1) return float.MaxValue;
        float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
        return along + 2 * side;
    }

    /// <summary>Tab and Shift+Tab: the controls in reading order (the field first in play), round and round; arrows keep to screen directions.</summary>
    private void Cycle(int step)
    {
        float row = 30 * (Owner.GetComponent<Canvas>()?.ScaleFactor ?? 1);
        float across = RightToLeft ? -1 : 1;
        var reading = _cands.Select(b => (B: (Button?)b, C: Centre(b)))
            .OrderByDescending(o => MathF.Round(o.C.Y / row)).ThenBy(o => across * o.C.X).ToList();
        if (_fieldOk) reading.Insert(0, (null, FieldCentre));
        if (reading.Count == 0) return;
        int at = reading.FindIndex(o => FieldFocused ? o.B == null : o.B == Focus);
        int next = at < 0 ? 0 : ((at + step) % reading.Count + reading.Count) % reading.Count;
        if (reading[next].B is { } nb) SetFocus(nb);
        else SetField();
    }

    // ---- the window's way out ------------------------------------------------------------------

    /// <summary>The open window's close control (the one marked <see cref="BackAction"/>), if the focus can reach it.</summary>
    public Button? BackControl
    {
        get
        {
            if (!InWindow) return null;
            foreach (var b in _cands)
                if (b.GetComponent<BackAction>() != null) return b;
            return null;
        }
    }
}
