using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>Relative luminance and contrast ratio of sRGB colours, as the web's accessibility guidelines define them.</summary>
public static class Contrast
{
    /// <summary>Text this large (in pixels, or bold from <see cref="LargeBoldPixels"/>) needs only 3:1.</summary>
    public const float LargePixels = 24, LargeBoldPixels = 18.66f;
    public const double Text = 4.5, LargeText = 3, Graphics = 3;

    public static double Linear(float channel)
    {
        double c = Math.Clamp(channel, 0, 1);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
