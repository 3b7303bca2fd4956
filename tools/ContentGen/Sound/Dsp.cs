namespace Kestrow.Gyre.ContentGen.Sound;

/// <summary>Small synthesis helpers shared by the sound recipes.</summary>
public static class Dsp
{
    public const float Tau = MathF.PI * 2f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * WavFile.SampleRate);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Raised-cosine ramp from 0 to 1 over t in [0, 1]; smoother than linear so fades don't tick.</summary>
    public static float Smooth(float t) => t <= 0f ? 0f : t >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    /// <summary>Short fade-in and fade-out so a one-shot starts and ends exactly at zero.</summary>
    public static void EdgeFades(float[] buf, double inSeconds, double outSeconds)
    {
        var nIn = Math.Max(1, Samples(inSeconds));
        var nOut = Math.Max(1, Samples(outSeconds));
        for (var i = 0; i < nIn && i < buf.Length; i++)
            buf[i] *= Smooth(i / (float)nIn);
        for (var i = 0; i < nOut && i < buf.Length; i++)
            buf[buf.Length - 1 - i] *= Smooth(i / (float)nOut);
    }

    /// <summary>
    /// Removes the mean without moving the end points: the correction is shaped by a window that is zero at
    /// both ends, so a faded one-shot keeps its silent edges.
    /// </summary>
    public static void RemoveDcShaped(float[] buf)
    {
        double sum = 0, wsum = 0;
        var w = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            w[i] = MathF.Sin(MathF.PI * i / (buf.Length - 1));
            sum += buf[i];
            wsum += w[i];
        }
        var k = (float)(sum / wsum);
        for (var i = 0; i < buf.Length; i++)
            buf[i] -= k * w[i];
    }

    /// <summary>Removes the plain mean (fine for a loop, which has no silent edges to protect).</summary>
    public static void RemoveDc(float[] buf)
    {
        double sum = 0;
        foreach (var s in buf) sum += s;
        var m = (float)(sum / buf.Length);
        for (var i = 0; i < buf.Length; i++) buf[i] -= m;
    }

    public static float Peak(float[] buf)
    {
        var p = 0f;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static void NormalizePeak(float[] buf, float peakDb)
    {
        var p = Peak(buf);
        if (p <= 0f) return;
        var g = DbToGain(peakDb) / p;
        for (var i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>One-pole low-pass, run in place; cutoff in Hz.</summary>
    public static void LowPass(float[] buf, float cutoffHz)
    {
        var a = 1f - MathF.Exp(-Tau * cutoffHz / WavFile.SampleRate);
        var y = 0f;
        for (var i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }
}

/// <summary>Tiny fixed-seed generator (xorshift32) so every run produces identical files.</summary>
public sealed class Xorshift(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextUInt() / 2147483648f - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => NextUInt() / 4294967296f;
}
