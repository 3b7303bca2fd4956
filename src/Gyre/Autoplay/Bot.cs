using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Tweening;

namespace Kestrow.Gyre.Autoplay;

/// <summary>
/// A player that watches the ring and taps, through the normal input path, when the next dot will land
/// in the middle of the widest free stretch of the ring with room to spare.
/// <para>
/// It knows what any player can read off the level: the turn's length and curve, and that each turn
/// starts with the ring standing still while the lines pulse. From the angle at which the ring stood
/// and the first frames of its sweep it works out where the sweep will end, and so where the ring will
/// be at every frame of that turn. Before each shot it plans where the remaining dots should go (the
/// gaps between the dots on the ring shared out evenly), picks the first frame at which a dot would
/// land on one of those places, and checks that the dot touches nothing on its way up.
/// </para>
/// Call <see cref="Think"/> once before each frame; make the bot before the level is built (a bot that
/// starts in the middle of a turn waits for the ring to stand still again before it trusts itself).
/// </summary>
public sealed class Bot
{
    /// <summary>Frames from the tap to the landing: the frame that samples the tap, then six of flight.</summary>
    private const int FlightFrames = 6;
    private const float AngleTolerance = 0.02f;
    private const int MinTurnDegrees = 360, MaxTurnDegrees = 499;

    private readonly GameHost _host;
    private readonly Func<Vector2> _fireZone;

    // What the bot has seen.
    private long _lastFrame = -1;
    private List<ArrowManager>? _arrowsSeen;
    private int _ringDotsSeen = -1;
    private float _lastAngle;
    private int _stillFrames;

    // Its model of the current turn: the sequence position of the last frame, the angle the sweep
    // starts from, and (once worked out) the angle it ends at.
    private bool _synced;
    private double _pos;
    private float _a0;
    private float? _target;
    private float? _pendingTarget;
    private readonly List<(double Pos, float? Target)> _resync = new();
    private float _dt = (float)HeadlessHost.FrameTime;
    private float _turnLength, _pulseLength;
    private Ease _ease;
    private bool _loopsTwice;

    // The plan: the frame at which to tap.
    private long _fireAt = -1;
    private bool _planDirty = true;
    private long _lastKeyFrame = -1000;

    private readonly List<float> _ringAngles = new();
    private readonly List<Vector2> _ringLocal = new();
    private readonly List<float> _slots = new();
    private readonly List<float> _gapStart = new(), _gapWidth = new();
    private readonly List<int> _gapCount = new();

    /// <param name="host">The host whose game the bot plays.</param>
    /// <param name="fireZone">Screen point the bot taps (pixels, origin bottom-left).</param>
    public Bot(GameHost host, Func<Vector2> fireZone)
    {
        _host = host;
        _fireZone = fireZone;
    }

    /// <summary>A bot that taps the lower middle of the screen, clear of the banner strip.</summary>
    public Bot(GameHost host) : this(host, () => new Vector2(host.Screen.Width * 0.5f, host.Screen.Height * 0.3f)) { }

    /// <summary>Room kept between a landing dot and its neighbours beyond touching, in degrees.</summary>
    public float MarginDegrees { get; set; } = 0.5f;
    /// <summary>Room kept between the flying dot and the dots it passes, in world units.</summary>
    public float FlightMargin { get; set; } = 0.015f;
    /// <summary>A landing this close to a planned place is taken at once (degrees).</summary>
    public float GoodEnoughDegrees { get; set; } = 1.0f;
    /// <summary>Presses Esc when a popup window covers the field (the rate prompt, say).</summary>
    public bool CloseWindows { get; set; }
    /// <summary>Clicks Play on the intro menu, which starts play.</summary>
    public bool PressPlay { get; set; }
    /// <summary>When false the bot only watches (keeping its model of the ring) and never taps.</summary>
    public bool Plays { get; set; } = true;

    public int Taps { get; private set; }
    /// <summary>Frames at which the ring was not where the bot's model said (each one drops the model).</summary>
    public int ModelMisses { get; private set; }
    /// <summary>What the last miss looked like, for a failing test to print.</summary>
    public string? LastMiss { get; private set; }
    /// <summary>Whether the bot currently knows where the ring will be.</summary>
    public bool Synced => _synced;

    /// <summary>Looks at the field and taps when it is a good moment. Returns true when it tapped.</summary>
    public bool Think()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.CircleBorder == null) return false;
        Observe(gm);
        if (!Plays) return false;
        if (HandleScreens()) return false;
        if (gm.isGameOver || !gm.playerCanShoot || gm.Arrows.Count == 0) return false;

        long now = _host.Clock.FrameCount;
        if (_fireAt >= 0 && _fireAt < now) _planDirty = true;
        if (_planDirty)
        {
            _planDirty = false;
            _fireAt = Plan(gm, now);
        }
        if (_fireAt != now) return false;
        _fireAt = -1;
        _planDirty = true;
        // A last look with the state as it is now: the plan was made frames ago.
        ReadRing(gm);
        if (!ShotIsSafe(gm, 0, out _)) return false;
        Tap();
        _turnsWaited = 0;
        return true;
    }

    private void Tap()
    {
        var p = _fireZone();
        _host.Input.InjectPointerDown(p);
        _host.Input.InjectPointerUp(p);
        Taps++;
    }

    private bool HandleScreens()
    {
        var ui = UIManager.instance;
        if (ui == null || !ui.isAnyUIShow()) return false;
        long now = _host.Clock.FrameCount;
        if (now - _lastKeyFrame < 30) return true;
        var intro = IntroMenuManager.instance;
        bool introShown = intro?.UI is { ActiveSelf: true };
        bool windowOpen = false;
        if (_host.Scene != null)
            foreach (var w in _host.Scene.FindObjectsOfType<PopupWindow>())
                if (w.IsWindowOpen) { windowOpen = true; break; }
        if (windowOpen && CloseWindows) Press(Key.Escape);
        else if (!windowOpen && introShown && PressPlay && intro!.IsTransitioning == false) ClickPlay();
        return true;

        // A click, not Enter: with the focus ring on another button (a keyboard player's last press)
        // Enter would press that button, the sound switch say, every half second.
        void ClickPlay()
        {
            if (CanvasManager.instance?.buttonPlayIntro?.Owner.RectTransform is not { } rt) return;
            var (min, max) = rt.WorldRect();
            var p = (min + max) / 2;
            _host.Input.InjectPointerDown(p);
            _host.Input.InjectPointerUp(p);
            _lastKeyFrame = now;
        }

        void Press(Key k)
        {
            _host.Input.InjectKeyDown(k);
            _host.Input.InjectKeyUp(k);
            _lastKeyFrame = now;
        }
    }

    // ---- watching the ring -------------------------------------------------------------------

    private void Observe(GameManager gm)
    {
        long frame = _host.Clock.FrameCount;
        float dt = _host.Clock.DeltaTime;
        float raw = gm.CircleBorder.EulerZ;
        bool continuous = frame == _lastFrame + 1;
        _lastFrame = frame;

        if (_arrowsSeen == null && !gm.isGameOver)
        {
            // Made in the middle of a level: nothing to count from yet.
            _arrowsSeen = gm.Arrows;
            ReadLevel(gm);
            _synced = false;
        }
        // A build starts a fresh turn: the ring stands still from the frame of the build (when the
        // bot saw that frame; a build it only finds later is no clock to count from).
        else if (!ReferenceEquals(gm.Arrows, _arrowsSeen))
        {
            _arrowsSeen = gm.Arrows;
            ReadLevel(gm);
            _ringDotsSeen = -1;
            if (continuous)
            {
                StartTurn(raw);
                _turnsWaited = 0;
                _pos = 0;
                _synced = true;
                _resync.Clear();
            }
            else Drop(miss: false);
        }
        else if (!continuous)
        {
            // Frames went by unseen: what the bot knew may be stale, through no fault of its model.
            Drop(miss: false);
        }
        else
        {
            if (dt > 0) _dt = dt;
            // Once a level is over the ring may stop (a failure stops every animation): not a miss.
            _levelOver = gm.isGameOver;
            Advance(raw, dt);
        }

        _stillFrames = MathF.Abs(Delta(raw, _lastAngle)) < 1e-5f ? _stillFrames + 1 : 0;
        _lastAngle = raw;

        int ringDots = CountRingDots(gm);
        if (ringDots != _ringDotsSeen) { _ringDotsSeen = ringDots; _planDirty = true; }
    }

    private void ReadLevel(GameManager gm)
    {
        var lv = gm.LEVEL;
        bool pulse = _host.Scene?.FindObjectOfType<Constant>()?.AnimLineAtEachTurn ?? true;
        // The same float sums the game makes: six 0.2 s halves of the pulse, then the sweep.
        _pulseLength = pulse ? 0.2f * 6 : 0f;
        _turnLength = lv.rotateDelay;
        _ease = Curves.FromNumber(lv.rotateEase);
        _loopsTwice = lv.rotateLoopType != 2;
        _rotateRight = lv.rotateRight;
    }

    private bool _rotateRight;
    private int _turnsWaited;

    private void StartTurn(float raw)
    {
        _turnsWaited++;
        _a0 = Normalize(raw);
        _target = null;
        _pendingTarget = null;
        _planDirty = true;
    }

    private bool _levelOver;

    private void Drop(bool miss = true)
    {
        if (_synced && miss && !_levelOver)
        {
            ModelMisses++;
            LastMiss = $"frame {_host.Clock.FrameCount}: ring at {GameManager.instance?.CircleBorder.EulerZ}, turn position {_pos:F3} of {Cycle:F2}, from {_a0} to {_target?.ToString() ?? "?"}, curve {_ease}";
        }
        _synced = false;
        _target = null;
        _pendingTarget = null;
        _resync.Clear();
        _fireAt = -1;
        _planDirty = true;
    }

    private float Cycle => _pulseLength + _turnLength;

    private bool TurnEndsAt(double pos) => _loopsTwice ? pos >= (double)Cycle : pos >= Cycle - 1e-6;

    private void Advance(float raw, float dt)
    {
        if (!_synced) { Resync(raw, dt); return; }
        double pos = _pos + dt;
        if (TurnEndsAt(pos))
        {
            // The game lands the ring on the end of the sweep and starts the next turn in the same frame.
            if (_target is { } t && MathF.Abs(Delta(raw, t)) > AngleTolerance) { Drop(); return; }
            StartTurn(raw);
            _pos = 0;
            return;
        }
        _pos = pos;
        float e = Progress(pos);
        if (_target is { } known)
        {
            if (MathF.Abs(Delta(raw, AngleOf(_a0, known, e))) > AngleTolerance) Drop();
            return;
        }
        // Work the end of the sweep out from how far the curve has taken the ring so far; a turn
        // always ends on a whole number of degrees, so the guess is confirmed on the next frame.
        if (_pendingTarget is { } pending)
        {
            if (MathF.Abs(Delta(raw, AngleOf(_a0, pending, e))) <= AngleTolerance) { _target = pending; _planDirty = true; }
            else Drop();
            return;
        }
        switch (FitTarget(_a0, raw, e, out float guess))
        {
            case Fit.No: Drop(); break;
            case Fit.Yes: _pendingTarget = guess; break;
        }
    }

    private enum Fit { No, Maybe, Yes }

    /// <summary>Whether some whole-degree end of the sweep explains the angle seen, and which one once it is sure.</summary>
    private Fit FitTarget(float a0, float raw, float e, out float target)
    {
        target = 0;
        if (e == 0) return MathF.Abs(Delta(raw, a0)) <= AngleTolerance ? Fit.Maybe : Fit.No;
        float exact = a0 + (raw - a0) / e;
        int lo = _rotateRight ? MinTurnDegrees : -MaxTurnDegrees, hi = _rotateRight ? MaxTurnDegrees : -MinTurnDegrees;
        float slack = 0.5f + AngleTolerance / MathF.Abs(e);
        if (exact < lo - slack || exact > hi + slack) return Fit.No;
        // Only once a degree of difference shows clearly in the angle is the rounding to be trusted.
        if (MathF.Abs(e) < 0.05f) return Fit.Maybe;
        target = Math.Clamp(MathF.Round(exact), lo, hi);
        return MathF.Abs(Delta(raw, AngleOf(a0, target, e))) <= AngleTolerance ? Fit.Yes : Fit.No;
    }

    /// <summary>
    /// Without a build to count from, the bot waits for the ring to stand still (the pulse at the start
    /// of a turn) and then to move; the first frames of the sweep tell which sequence position fits.
    /// </summary>
    private void Resync(float raw, float dt)
    {
        if (_pulseLength <= 0) return;
        if (_resync.Count == 0)
        {
            if (_stillFrames < 2 || MathF.Abs(Delta(raw, _lastAngle)) < 1e-5f) return;
            // The ring has just started to sweep from where it stood; slow curves start so gently that
            // it may have been moving unseen for a while.
            _a0 = Normalize(_lastAngle);
            for (int j = 1; j <= 300; j++) _resync.Add((_pulseLength + (j - 1) * (double)dt, null));
        }
        int fits = 0;
        (double Pos, float? Target) agreed = default;
        for (int i = _resync.Count - 1; i >= 0; i--)
        {
            var (pos, target) = _resync[i];
            pos += dt;
            float e = Progress(pos);
            if (TurnEndsAt(pos)) { _resync.RemoveAt(i); continue; }
            if (target is { } t)
            {
                if (MathF.Abs(Delta(raw, AngleOf(_a0, t, e))) > AngleTolerance) { _resync.RemoveAt(i); continue; }
            }
            else
            {
                var fit = FitTarget(_a0, raw, e, out float guess);
                if (fit == Fit.No) { _resync.RemoveAt(i); continue; }
                if (fit == Fit.Yes) target = guess;
            }
            _resync[i] = (pos, target);
            fits++;
            agreed = (pos, target);
        }
        if (fits == 1 && agreed.Target != null)
        {
            _synced = true;
            _pos = agreed.Pos;
            _target = agreed.Target;
            _pendingTarget = null;
            _planDirty = true;
            _resync.Clear();
        }
    }

    /// <summary>How far along the sweep the curve is at a sequence position, as the game computes it.</summary>
    private float Progress(double pos)
    {
        float cycle = Cycle;
        float t = (float)(pos / cycle);
        float time = t * cycle;
        if (time < _pulseLength) return 0;
        double local = Math.Clamp(time - _pulseLength, 0f, _turnLength);
        float u = _turnLength <= 0 ? 1 : (float)(local / _turnLength);
        return Curves.Evaluate(_ease, u);
    }

    private static float AngleOf(float a0, float target, float e) => a0 + (target - a0) * e;

    /// <summary>The ring's angle <paramref name="framesAhead"/> frames after the last one seen, if known.</summary>
    private bool Predict(int framesAhead, out float angle)
    {
        angle = 0;
        if (!_synced) return false;
        double pos = _pos + framesAhead * (double)_dt;
        if (_target is not { } t)
        {
            // Before the sweep is worked out, only the still part of the turn is known (less a frame of doubt).
            if (pos >= _pulseLength - 1.5 * _dt) return false;
            angle = _a0;
            return true;
        }
        if (!TurnEndsAt(pos)) { angle = AngleOf(_a0, t, Progress(pos)); return true; }
        // After the sweep the next turn stands still through its pulse.
        double after = pos - Cycle;
        if (after >= _pulseLength - 1.5 * _dt) return false;
        angle = t;
        return true;
    }

    // ---- planning ----------------------------------------------------------------------------

    private int CountRingDots(GameManager gm)
    {
        int n = 0;
        var children = gm.CircleBorder.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].Owner.ActiveSelf) n++;
        return n;
    }

    private void ReadRing(GameManager gm)
    {
        _ringAngles.Clear();
        _ringLocal.Clear();
        var children = gm.CircleBorder.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Owner.ActiveSelf) continue;
            var p = c.LocalPosition;
            _ringLocal.Add(new Vector2(p.X, p.Y));
            _ringAngles.Add(Normalize(MathF.Atan2(p.Y, p.X) * 180f / MathF.PI));
        }
    }

    private static float ContactDistance(GameManager gm)
    {
        var c = gm.Arrows.Count > 0 ? gm.Arrows[0].GetComponent<CircleCollider2D>() : null;
        return c != null ? 2 * c.WorldRadius : PlayFieldBuilder.DotDiameter;
    }

    /// <summary>Places the queued dots should end up: the gaps shared out so the closest two are as far apart as can be.</summary>
    private float PlanSlots(int queued)
    {
        _slots.Clear();
        _gapStart.Clear(); _gapWidth.Clear(); _gapCount.Clear();
        if (_ringAngles.Count == 0) return 360f / Math.Max(1, queued);
        _ringAngles.Sort();
        for (int i = 0; i < _ringAngles.Count; i++)
        {
            float a = _ringAngles[i];
            float b = i + 1 < _ringAngles.Count ? _ringAngles[i + 1] : _ringAngles[0] + 360f;
            _gapStart.Add(a); _gapWidth.Add(b - a); _gapCount.Add(0);
        }
        for (int k = 0; k < queued; k++)
        {
            int best = 0;
            for (int i = 1; i < _gapWidth.Count; i++)
                if (_gapWidth[i] / (_gapCount[i] + 2) > _gapWidth[best] / (_gapCount[best] + 2)) best = i;
            _gapCount[best]++;
        }
        float spacing = 360f;
        for (int i = 0; i < _gapWidth.Count; i++)
        {
            int n = _gapCount[i];
            spacing = MathF.Min(spacing, _gapWidth[i] / (n + 1));
            for (int j = 1; j <= n; j++) _slots.Add(Normalize(_gapStart[i] + _gapWidth[i] * j / (n + 1)));
        }
        return spacing;
    }

    /// <summary>The frame to tap at, or -1 while no good moment is known yet.</summary>
    private long Plan(GameManager gm, long now)
    {
        if (!_synced) return -1;
        ReadRing(gm);
        float radius = gm.positionTouchBorder;
        float contact = ContactDistance(gm);
        float needed = 2f * MathF.Asin(Math.Clamp(contact / 2f / radius, 0, 1)) * 180f / MathF.PI;
        int queued = gm.Arrows.Count;
        float spacing = PlanSlots(queued);
        float tolerance = MathF.Max(0.25f, 0.4f * (spacing - needed));
        float good = MathF.Min(GoodEnoughDegrees, tolerance);

        // First choice: the first moment a dot would land on one of the planned places.
        int bestJ = -1;
        float bestD = float.MaxValue;
        for (int j = 0; ; j++)
        {
            if (!Predict(j + 1 + FlightFrames, out float landRing)) break;
            float land = Normalize(270f - landRing);
            float d = _slots.Count == 0 ? 0 : 180f;
            foreach (var s in _slots) d = MathF.Min(d, MathF.Abs(Delta(land, s)));
            if (d > tolerance || d >= bestD) continue;
            if (!ShotIsSafe(gm, j, out _)) continue;
            bestD = d;
            bestJ = j;
            if (d <= good) break;
        }
        if (bestJ >= 0) return now + bestJ;

        // When this turn never brings a planned place round (a ring that jumps rather than sweeps),
        // settle for the landing that leaves the rest the most room, asking less the longer it waits.
        float floor = MathF.Max(needed + 2 * MarginDegrees, spacing - tolerance * (2 + _turnsWaited));
        float bestRoom = floor;
        float lastLand = float.NaN, lastRoom = 0;
        for (int j = 0; ; j++)
        {
            if (!Predict(j + 1 + FlightFrames, out float landRing)) break;
            float land = Normalize(270f - landRing);
            float room;
            if (land == lastLand) room = lastRoom;
            else
            {
                room = RoomAfter(land, queued - 1, needed);
                lastLand = land;
                lastRoom = room;
            }
            if (room < bestRoom || (room == bestRoom && bestJ >= 0)) continue;
            if (!ShotIsSafe(gm, j, out _)) continue;
            bestRoom = room;
            bestJ = j;
        }
        return bestJ < 0 ? -1 : now + bestJ;
    }

    /// <summary>The closest spacing the remaining dots could have with one more dot at <paramref name="land"/>.</summary>
    private float RoomAfter(float land, int remaining, float needed)
    {
        foreach (var a in _ringAngles)
            if (MathF.Abs(Delta(land, a)) < needed + MarginDegrees) return 0;
        _gapWidth.Clear(); _gapCount.Clear();
        // _ringAngles is sorted by PlanSlots.
        int n = _ringAngles.Count;
        if (n == 0) return remaining == 0 ? 360f : 360f / (remaining + 1);
        int after = 0;
        while (after < n && _ringAngles[after] < land) after++;
        for (int i = 0; i <= n; i++)
        {
            // The ring's dots with the new one slotted in, in order.
            float a = i < after ? _ringAngles[i] : i == after ? land : _ringAngles[i - 1];
            int k = i + 1;
            float b = k > n ? _ringAngles[0] + 360f : k < after ? _ringAngles[k] : k == after ? land : _ringAngles[k - 1];
            _gapWidth.Add(b - a);
            _gapCount.Add(0);
        }
        for (int r = 0; r < remaining; r++)
        {
            int best = 0;
            for (int i = 1; i < _gapWidth.Count; i++)
                if (_gapWidth[i] / (_gapCount[i] + 2) > _gapWidth[best] / (_gapCount[best] + 2)) best = i;
            _gapCount[best]++;
        }
        float room = 360f;
        for (int i = 0; i < _gapWidth.Count; i++) room = MathF.Min(room, _gapWidth[i] / (_gapCount[i] + 1));
        return room;
    }

    /// <summary>Whether a tap <paramref name="j"/> frames from now would reach the ring touching nothing.</summary>
    private bool ShotIsSafe(GameManager gm, int j, out float landing)
    {
        landing = 0;
        if (!_synced) return false;
        float radius = gm.positionTouchBorder;
        float contact = ContactDistance(gm);
        float y0 = -2 * gm.sizeDot - radius;
        float minFlight = contact + FlightMargin;
        float needed = 2f * MathF.Asin(Math.Clamp(contact / 2f / radius, 0, 1)) * 180f / MathF.PI;
        for (int k = 0; k <= FlightFrames; k++)
        {
            // Frame k of the flight: the dot sits where the last update left it while the contacts are tested.
            if (!Predict(j + 1 + k, out float ring)) return false;
            float y = y0 + (-radius - y0) * Math.Min(1f, k / (float)FlightFrames);
            var dot = new Vector2(0, y);
            float rad = ring * MathF.PI / 180f;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            foreach (var p in _ringLocal)
            {
                var w = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
                if (Vector2.Distance(w, dot) < minFlight) return false;
            }
            if (k == FlightFrames)
            {
                landing = Normalize(270f - ring);
                foreach (var a in _ringAngles)
                    if (MathF.Abs(Delta(landing, a)) < needed + MarginDegrees) return false;
            }
        }
        return true;
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Signed difference a − b folded into (−180, 180].</summary>
    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
