using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre;

/// <summary>
/// Where the queue waits on the desktop, for the level in play and the window as it is now: its dots' size
/// relative to a dot on the ring, how many of them show, and the centre of the front slot, which sits half a
/// dot below the lowest reach of the dots on the ring. The column ends above the banner strip; a short
/// (landscape) window shows fewer dots rather than numbers too small to read.
/// </summary>
public readonly record struct QueueSlots(float Look, int Shown, float Front, float Spacing)
{
    /// <summary>Queued dots are drawn this many times their size on the ring where the window has the room (numbers 10 px tall in a 540 × 960 window)…</summary>
    public const float LookMost = 1.75f;
    /// <summary>…and never smaller than this (numbers 12 px tall at 1280 × 800), showing fewer of them where ten would not fit.</summary>
    public const float LookLeast = 1.4f;

    /// <summary>World y of queue slot <paramref name="i"/>: one (queued) spacing per slot below the front.</summary>
    public float SlotY(int i) => Front - i * Spacing;

    /// <summary>
    /// The layout for a level of <paramref name="toCreate"/> dots showing at most <paramref name="hideNum"/>,
    /// queued <paramref name="sizeDot"/> apart below a ring of radius <paramref name="ringRadius"/>, above
    /// <paramref name="floor"/> (all in world units).
    /// </summary>
    public static QueueSlots For(int hideNum, int toCreate, float sizeDot, float ringRadius, float floor)
    {
        int wanted = Math.Clamp(Math.Min(hideNum, toCreate), 1, Math.Max(1, hideNum));
        float ringDot = sizeDot / 1.1f;
        if (ringDot <= 0) return new QueueSlots(1, wanted, -2 * sizeDot - ringRadius, sizeDot);
        float top = -ringRadius - ringDot;
        float room = top - (floor + ringDot * 0.25f);
        // n dots of diameter d at 1.1 d apart take d × (1 + 1.1 (n − 1)).
        float look = Math.Clamp(room / (ringDot * (1 + 1.1f * (wanted - 1))), LookLeast, LookMost);
        int shown = Math.Clamp(1 + (int)MathF.Floor((room / (ringDot * look) - 1) / 1.1f + 1e-4f), 1, wanted);
        return new QueueSlots(look, shown, top - ringDot * look / 2, sizeDot * look);
    }

    /// <summary>World y of the top of the banner strip (the bottom of the view when there is none).</summary>
    public static float Floor(Camera cam)
    {
        float bottom = cam.Transform.Position.Y - cam.OrthographicSize;
        int height = cam.Screen.Height;
        if (height <= 0 || BAD.BADs?.bannerImg?.RectTransform is not { } rt) return bottom;
        float top = rt.WorldRect().Max.Y;
        return bottom + Math.Clamp(top, 0, height) * 2 * cam.OrthographicSize / height;
    }
}
