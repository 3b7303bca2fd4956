namespace Kestrow.Engine.Tweening;

/// <summary>Easing curves: f(0) = 0 and f(1) = 1 for every one of them.</summary>
public static class Curves
{
    public const Ease Default = Ease.OutQuad;
    private const float Back = 1.70158f;

    /// <summary>How many curve numbers there are (0 to 37).</summary>
    public const int Count = 38;

    public static Ease FromNumber(int n) => n >= 0 && n < Count ? (Ease)n : Ease.Unset;

    /// <summary>The curve a number stands for, with 0 and numbers outside the table on the default curve.</summary>
    public static Ease Resolve(int n) => FromNumber(n) is var e && e != Ease.Unset ? e : Default;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return ease == Ease.INTERNAL_Zero ? 0 : 0;
        if (t >= 1) return 1;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Unset: return Evaluate(Default, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * pi / 3));
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * pi / 3)) + 1;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * pi / 4.5f))) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * pi / 4.5f)) / 2 + 1;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
            {
                const float c2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.Flash: return Blink(t);
            case Ease.InFlash: return Weighted(t, t);
            case Ease.OutFlash: return Weighted(t, 1 - t);
            case Ease.InOutFlash: return Weighted(t, 1 - MathF.Abs(2 * t - 1));
            case Ease.INTERNAL_Zero: return 1;
            case Ease.INTERNAL_Custom: return t;
            default: return Evaluate(Default, t);
        }
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Our flash: runs from the start to the end and back, three times out and twice back, and settles
    /// on the end. It runs through every value on the way rather than jumping, so a ring turned with a
    /// flash still passes every angle between its start and its end (a jumping ring cannot be aimed at).
    /// </summary>
    private static float Blink(float t)
    {
        if (t >= 1) return 1;
        float x = t * 5;
        int leg = (int)x;
        float f = x - leg;
        return leg % 2 == 0 ? f : 1 - f;
    }

    /// <summary>Blinks mixed with a steady rise; <paramref name="weight"/> says how strong the blink is at this point.</summary>
    private static float Weighted(float t, float weight) => weight * Blink(t) + (1 - weight) * t;
}
