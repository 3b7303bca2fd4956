namespace Kestrow.Gyre.ContentGen.Sound;

/// <summary>Reads the written files back and checks the properties the game relies on.</summary>
public static class SoundCheck
{
    public static IEnumerable<string> Check(string name, float[] s)
    {
        var peak = Dsp.Peak(s);
        if (peak >= 0.999f) yield return $"{name}: peak reaches full scale";
        double sum = 0;
        foreach (var v in s) sum += v;
        var mean = sum / s.Length;
        if (Math.Abs(mean) > 1e-3) yield return $"{name}: DC offset {mean:F5}";

        if (name == "music")
        {
            var peakDb = 20 * Math.Log10(peak);
            if (Math.Abs(peakDb - SoundBank.MusicPeakDb) > 0.5) yield return $"{name}: peak {peakDb:F1} dBFS";
            // Seamless loop: the jump from the last sample back to the first is no bigger than ordinary steps.
            var maxStep = 0f;
            for (var i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            var seam = MathF.Abs(s[0] - s[^1]);
            if (seam > maxStep) yield return $"{name}: loop seam {seam:F4} exceeds largest step {maxStep:F4}";
        }
        else
        {
            // One-shots start and end at silence so they never click.
            if (MathF.Abs(s[0]) > 1e-3f || MathF.Abs(s[^1]) > 1e-3f) yield return $"{name}: edges are not silent";
        }
    }
}
