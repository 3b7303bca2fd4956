using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>What the player last touched: the hints on screen follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// Plays every screen with a game controller or the keyboard alone. One control has the focus, shown by a
/// ring: the d-pad, the left stick, the arrow keys and Tab move it to the nearest control that way; south
/// or Enter/Space presses it; east goes back as Esc does. The controls are the engine's buttons that can
/// take a click right now: interactable, active and topmost under their centre, so nothing needs
/// registering; a <see cref="FocusScope"/> keeps the focus inside an open window and hands it back when
/// the window closes. In play the field itself can hold the focus, and then south fires as a tap does.
/// A click or a touch hides the ring again.
/// </summary>
public sealed class FocusNavigator : MonobehaviourHelper
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>A held direction moves again after this long, then at every interval.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;
    /// <summary>The ring, in canvas units: its gap to the control and its stroke.</summary>
    public const float RingMargin = 7, RingWidth = 5;
    private const int MaxDepth = 8;

    private readonly List<Button> _cands = new();
    private readonly List<Entry> _stack = new();
    // Stands for the main screen in play, beneath every window.
    private readonly object _playLayer = new();
    private object? _layer;
    private bool _fieldOk;
    private Vector2 _lastCentre;
    private Vector2 _heldDir, _stickSeen;
    private double _repeatAt;
    // The focus a window was given on opening, until the player moves it: windows slide in and a menu
    // uncovers bit by bit, so the control it should land on may come into reach a few frames later.
    private bool _provisional;
    private DesktopKeys? _keys;
    private AccessSettings? _access;
    private readonly SwitchScanner _scanner = new();
    // Set in a window that must not choose for the player (see FocusScope.StartUnfocused): no control has
    // the focus until the player or the scanning moves it.
    private bool _unfocused;

    private SceneObject? _overlay;
    private Image? _ring;
    private SceneObject? _south, _east, _backHint;

    private readonly record struct Entry(object Layer, Button? Button, bool Field, Vector2 Centre);

    /// <summary>The device of the last press, click or touch.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    /// <summary>The focused control; null while the play field has the focus or nothing can take it.</summary>
    public Button? Focus { get; private set; }
    /// <summary>True while the play field holds the focus (south fires).</summary>
    public bool FieldFocused { get; private set; }
    public bool RingShown => _ring is { Owner.ActiveSelf: true } && _overlay is { ActiveSelf: true };
    /// <summary>Where the ring is drawn, in screen pixels (bottom-left origin), while it shows.</summary>
    public (Vector2 Min, Vector2 Max) RingRect => _ring?.RectTransform is { } rt ? rt.WorldRect() : default;
    public bool SouthHintShown => _overlay is { ActiveSelf: true } && _south is { ActiveSelf: true };
    public bool EastHintShown => _overlay is { ActiveSelf: true } && (_east is { ActiveSelf: true } || _backHint is { ActiveSelf: true });
    /// <summary>The controls the focus can move to this frame (those of the topmost window).</summary>
    public IReadOnlyList<Button> Reachable => _cands;

    /// <summary>True while switch access is on: the ring always shows and steps by itself.</summary>
    public bool Scanning => (_access ??= AccessSettings.Of(Scene))?.SwitchAccess == true;

    protected override void OnCreated() => _keys = GetComponent<DesktopKeys>();

    protected override void OnUpdate()
    {
        var before = LastDevice;
        NoteDevice();
        bool scanning = Scanning;
        if (LastDevice == InputDevice.Pointer && !scanning)
        {
            _overlay?.SetActive(false);
            return;
        }
        Gather();
        Settle();
        bool pressed = SwitchPressed();
        HandleInput(hidden: before == InputDevice.Pointer && !scanning);
        if (scanning && _scanner.Tick(Time.UnscaledDeltaTime, Focus, FieldFocused, pressed)) Cycle(1);
        PlaceOverlay();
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
        var intro = introMenu;
        Current = top != null ? top : intro?.UI is { ActiveSelf: true } ui ? ui : _playLayer;
        _fieldOk = Current == _playLayer && UIManager.instance?.isAnyUIShow() != true;
    }

    /// <summary>The layer the reachable controls belong to this frame.</summary>
    private object Current { get; set; } = null!;

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Button>() is { Enabled: true } b && b.IsInteractableNow() && Host.Ui.HitButton(Centre(b)) == b) _cands.Add(b);
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner);
    }

    private static FocusScope? ScopeOf(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<FocusScope>() is { } s) return s;
        return null;
    }

    private static Vector2 Centre(Button b)
    {
        var rt = b.RectTransform;
        var (x, y, w, h) = rt.LocalRect;
        var c = rt.TransformPoint(new Vector3(x + w / 2, y + h / 2, 0));
        return new Vector2(c.X, c.Y);
    }

    private Vector2 FieldCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    private bool LayerThere(object layer) => layer == _playLayer || layer switch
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
        if (_layer == _playLayer && _fieldOk) { SetField(); _provisional = true; return; }
        if (_layer is FocusScope { StartUnfocused: true })
        {
            Focus = null;
            FieldFocused = false;
            _unfocused = true;
            _provisional = false;
            return;
        }
        var play = CanvasManager.instance?.buttonPlayIntro;
        if (_layer is SceneObject && play != null && _cands.Contains(play)) { SetFocus(play); _provisional = true; return; }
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

    private void SetFocus(Button b)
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
        if ((Input.PadDown(PadButton.LeftShoulder) || Input.PadDown(PadButton.RightShoulder)) && _layer == _playLayer) FireField();
        if (Input.PadDown(PadButton.East) || Input.PadDown(PadButton.Back)) _keys?.Back();
        if (Input.PadDown(PadButton.Start)) StartPressed();
    }

    private void Activate(bool hidden)
    {
        // In play a press fires when the field has the focus, and also while the ring was hidden: the
        // keys fired before there was any focus, and a player who clicked a button still expects that.
        if (_layer == _playLayer && (FieldFocused || hidden)) { FireField(); return; }
        if (hidden)
        {
            // On the intro a press was always Play; in a window the first press only shows the focus.
            if (_layer is SceneObject) _keys?.Fire();
            return;
        }
        if (Focus != null && Focus.IsInteractableNow()) Focus.Click();
    }

    /// <summary>Fires as a tap on the field would; a click in the same frame has already had its say.</summary>
    private void FireField()
    {
        if (Input.PointerDown) return;
        _keys?.Fire();
    }

    private void StartPressed()
    {
        if (_layer is SceneObject) { _keys?.Fire(); return; }
        if (_layer != _playLayer) return;
        var gear = CanvasManager.instance?.buttonSetting;
        if (gear == null || !gear.IsInteractableNow() || !gear.Owner.ActiveInHierarchy) return;
        gear.Click();
        SetFocus(gear);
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

    /// <summary>To the nearest control whose centre lies that way, straight lines counting more than sideways ones.</summary>
    private void Move(Vector2 dir)
    {
        if (_unfocused && Focus == null) { Cycle(dir.Y > 0 ? -1 : 1); return; }
        if (Focus == null && !FieldFocused) { SetDefault(); return; }
        var from = FieldFocused ? FieldCentre : Centre(Focus!);
        Button? best = null;
        bool field = false;
        float bestScore = float.MaxValue;
        foreach (var b in _cands)
        {
            if (b == Focus) continue;
            float s = Score(Centre(b) - from, dir);
            if (s < bestScore) { bestScore = s; best = b; }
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

    /// <summary>Tab and Shift+Tab: the controls in reading order (the field first in play), round and round.</summary>
    private void Cycle(int step)
    {
        var order = new List<(Button? B, Vector2 C)>();
        if (_fieldOk) order.Add((null, FieldCentre));
        foreach (var b in _cands) order.Add((b, Centre(b)));
        if (order.Count == 0) return;
        float row = 30 * (Owner.GetComponent<Canvas>()?.ScaleFactor ?? 1);
        var reading = order.Skip(_fieldOk ? 1 : 0).OrderByDescending(o => MathF.Round(o.C.Y / row)).ThenBy(o => o.C.X).ToList();
        if (_fieldOk) reading.Insert(0, order[0]);
        int at = reading.FindIndex(o => FieldFocused ? o.B == null : o.B == Focus);
        int next = at < 0 ? 0 : ((at + step) % reading.Count + reading.Count) % reading.Count;
        if (reading[next].B is { } nb) SetFocus(nb);
        else SetField();
    }

    // ---- the ring and the hints -----------------------------------------------------------------

    private void BuildOverlay()
    {
        _overlay = Owner.CreateChild("FocusOverlay", ui: true);
        _overlay.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ring = _overlay.CreateChild("FocusRing", ui: true);
        ring.RectTransform!.Set(UiFactory.Center, UiFactory.Center, Vector2.Zero, new Vector2(100, 100));
        _ring = ring.AddComponent<Image>();
        _ring.Shape = ImageShape.RoundedOutline;
        _ring.OutlineWidth = RingWidth;
        _ring.Color = Theme.Accent;
        _ring.RaycastTarget = false;
        _south = PadGlyph.Build(_overlay, "SouthHint", PadButton.South);
        _east = PadGlyph.Build(_overlay, "EastHint", PadButton.East);
        // Back, in play: east goes home.
        _backHint = _overlay.CreateChild("BackHint", ui: true);
        _backHint.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(48, 150), new Vector2(PadGlyph.Size, PadGlyph.Size));
        var glyph = PadGlyph.Build(_backHint, "Glyph", PadButton.East);
        var home = _backHint.CreateChild("Home", ui: true);
        home.RectTransform!.Set(UiFactory.Center, UiFactory.Center, new Vector2(PadGlyph.Size, 0), new Vector2(34, 34));
        var homeImage = home.AddComponent<Image>();
        homeImage.Shape = ImageShape.Texture;
        homeImage.Sprite = Host.Resources.Load<Kestrow.Engine.Rendering.Texture>("icons/home");
        homeImage.Color = Theme.TextDim;
        homeImage.RaycastTarget = false;
        glyph.RectTransform!.AnchoredPosition = Vector2.Zero;
    }

    private void PlaceOverlay()
    {
        if (_overlay == null) BuildOverlay();
        var overlay = _overlay!;
        overlay.SetActive(true);
        // Windows made later (the consent form, a video) put themselves last; the ring stays above them.
        var siblings = Owner.Transform.Children;
        if (siblings.Count > 0 && siblings[^1] != overlay.Transform) overlay.Transform.SetAsLastSibling();

        float scale = Owner.GetComponent<Canvas>()?.ScaleFactor ?? 1;
        var screenCentre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        bool ring = Focus != null && (Valid() || Busy());
        _ring!.Owner.SetActive(ring);
        bool pad = LastDevice == InputDevice.Pad;
        _south!.SetActive(false);
        if (ring)
        {
            var b = Focus!;
            var rt = b.RectTransform;
            var ls = rt.LossyScale;
            var size = new Vector2(rt.Width * MathF.Abs(ls.X), rt.Height * MathF.Abs(ls.Y)) / scale;
            var centre = (Centre(b) - screenCentre) / scale;
            const float margin = RingMargin;
            var ringSize = size + new Vector2(2 * margin, 2 * margin);
            var rr = _ring.RectTransform;
            rr.AnchoredPosition = centre;
            rr.SizeDelta = ringSize;
            _ring.CornerRadius = CornerOf(b, size) + margin;
            if (pad)
            {
                _south.SetActive(true);
                _south.RectTransform!.AnchoredPosition = OnScreen(centre + new Vector2(ringSize.X / 2, -ringSize.Y / 2) + new Vector2(-6, 6), scale);
            }
        }
        var close = pad && Current is FocusScope ? CloseButton() : null;
        _east!.SetActive(close != null);
        if (close != null)
        {
            var rt = close.RectTransform;
            float w = rt.Width * MathF.Abs(rt.LossyScale.X) / scale, h = rt.Height * MathF.Abs(rt.LossyScale.Y) / scale;
            var at = (Centre(close) - screenCentre) / scale;
            float gap = PadGlyph.Size / 2 + RingMargin + 8;
            var left = OnScreen(at - new Vector2(w / 2 + gap, 0), scale);
            // Left of the close button, unless another control sits there (the video's "Learn more"): then below it.
            _east.RectTransform!.AnchoredPosition = HintCovers(left, close, scale, screenCentre) ? OnScreen(at - new Vector2(0, h / 2 + gap), scale) : left;
        }
        _backHint!.SetActive(pad && _layer == _playLayer && Current == _playLayer);
    }

    /// <summary>Whether a hint at this spot (canvas units from the centre) would lie over a reachable control other than the one it names.</summary>
    private bool HintCovers(Vector2 at, Button beside, float scale, Vector2 screenCentre)
    {
        var c = screenCentre + at * scale;
        float half = PadGlyph.Size / 2 * scale;
        foreach (var b in _cands)
        {
            if (b == beside) continue;
            var (min, max) = b.RectTransform.WorldRect();
            if (c.X + half > min.X && c.X - half < max.X && c.Y + half > min.Y && c.Y - half < max.Y) return true;
        }
        return false;
    }

    /// <summary>Keeps a hint (canvas units from the centre) whole on the screen, beside a control at its edge.</summary>
    private Vector2 OnScreen(Vector2 at, float scale)
    {
        var half = new Vector2(Screen.Width, Screen.Height) / (2 * scale) - new Vector2(PadGlyph.Size / 2 + 2);
        return Vector2.Clamp(at, -Vector2.Max(half, Vector2.Zero), Vector2.Max(half, Vector2.Zero));
    }

    private static float CornerOf(Button b, Vector2 canvasSize)
    {
        if (b.TargetGraphic is not Image img) return 0;
        return img.Shape switch
        {
            ImageShape.Circle or ImageShape.Ring => MathF.Min(canvasSize.X, canvasSize.Y) / 2,
            ImageShape.RoundedRectangle => img.CornerRadius * canvasSize.X / MathF.Max(1, b.RectTransform.Width),
            _ => 0,
        };
    }

    /// <summary>The open window's close control, if it has one the focus can reach.</summary>
    private Button? CloseButton()
    {
        foreach (var b in _cands)
            if (b.Owner.Name.Contains("Close", StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }
}
