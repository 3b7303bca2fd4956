using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Gyre.Testing;

/// <summary>
/// A player that watches the ring and taps, through the normal input path, when the next dot will
/// land in a wide gap with room to spare. It predicts where the ring will be when the dot arrives from
/// the ring's recent motion, and only fires when that prediction leaves a clearance.
/// </summary>
public sealed class Bot
{
    private readonly GameHost _host;
    private readonly Func<Vector2> _fireZone;
    private readonly float[] _angles = new float[3];
    private int _samples;
    private readonly List<float> _dotAngles = new();

    /// <param name="host">The host whose game the bot plays.</param>
    /// <param name="fireZone">Screen point the bot taps (pixels, origin bottom-left).</param>
    public Bot(GameHost host, Func<Vector2> fireZone)
    {
        _host = host;
        _fireZone = fireZone;
    }

    /// <summary>Frames from the tap to the dot's arrival: one to sample the tap, six for the 0.1 s flight, one spare.</summary>
    public int LeadFrames { get; set; } = 8;
    /// <summary>Extra angle kept free on each side of a landing dot, in degrees.</summary>
    public float MarginDegrees { get; set; } = 1.2f;
    public int Taps { get; private set; }

    /// <summary>Looks at the field and taps when it is a good moment. Call once before each frame.</summary>
    public bool Think()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.CircleBorder == null) return false;
        float angle = Normalize(gm.CircleBorder.EulerZ);
        _angles[2] = _angles[1];
        _angles[1] = _angles[0];
        _angles[0] = angle;
        _samples = Math.Min(_samples + 1, 3);
        if (gm.isGameOver || !gm.playerCanShoot || gm.Arrows.Count == 0 || _samples < 3) return false;
        if (UIManager.instance?.isAnyUIShow() == true) return false;

        float v = Delta(_angles[0], _angles[1]);
        float a = v - Delta(_angles[1], _angles[2]);
        int k = LeadFrames;
        float predicted = angle + v * k + 0.5f * a * k * k;
        float uncertainty = MathF.Abs(0.5f * a * k * k) + MathF.Abs(a) * k + 0.3f;

        // Where the dot lands in the ring's own frame: it arrives at the bottom of the world (270°).
        float land = Normalize(270f - predicted);
        float radius = gm.positionTouchBorder;
        float size = gm.sizeDot > 0 ? gm.sizeDot / 1.1f : PlayFieldBuilder.DotDiameter;
        float needed = 2f * MathF.Asin(Math.Clamp(size / 2f / radius, 0, 1)) * 180f / MathF.PI;

        _dotAngles.Clear();
        foreach (var t in gm.CircleBorder.Children)
        {
            if (!t.Owner.ActiveSelf) continue;
            var p = t.LocalPosition;
            _dotAngles.Add(Normalize(MathF.Atan2(p.Y, p.X) * 180f / MathF.PI));
        }
        float clearance = 180f;
        foreach (var d in _dotAngles) clearance = MathF.Min(clearance, MathF.Abs(Delta(land, d)));
        float best = BestClearance();
        bool safe = clearance - needed >= MarginDegrees + uncertainty;
        bool wide = clearance >= MathF.Max(needed + MarginDegrees + uncertainty, best * 0.7f);
        if (!safe || !wide) return false;
        _host.Input.InjectPointerDown(_fireZone());
        _host.Input.InjectPointerUp(_fireZone());
        Taps++;
        return true;
    }

    /// <summary>Half the widest gap between hung dots: the most clearance a perfect shot could have.</summary>
    private float BestClearance()
    {
        if (_dotAngles.Count == 0) return 180f;
        _dotAngles.Sort();
        float widest = 360f - _dotAngles[^1] + _dotAngles[0];
        for (int i = 1; i < _dotAngles.Count; i++) widest = MathF.Max(widest, _dotAngles[i] - _dotAngles[i - 1]);
        return widest / 2f;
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
