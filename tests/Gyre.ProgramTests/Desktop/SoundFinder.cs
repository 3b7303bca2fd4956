using System.Numerics;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Finds where known clips sound in a recording: the normalized cross-correlation of each clip with
/// every stretch of the recording of the clip's length, through FFTs. A score near 1 means the stretch
/// is the clip (at any volume) with little else mixed in; unrelated sound scores low.
/// </summary>
public sealed class SoundFinder
{
    /// <summary>A place where a clip was found: its start in seconds and its score.</summary>
    public readonly record struct Hit(double Seconds, double Score);

    /// <summary>Stretches quieter than this (RMS of full scale) are not scored: silence matches nothing.</summary>
    private const double QuietRms = 1e-3;

    private readonly float[] _recording;
    private readonly int _rate;
    private readonly int _size;
    private readonly Complex[] _spectrum;
    private readonly double[] _energyPrefix;

    /// <param name="recording">Mono samples.</param>
    /// <param name="rate">Their sample rate.</param>
    /// <param name="longestClip">The longest clip to look for, in samples at <paramref name="rate"/>.</param>
    public SoundFinder(float[] recording, int rate, int longestClip)
    {
        _recording = recording;
        _rate = rate;
        _size = (int)BitOperations.RoundUpToPowerOf2((uint)(recording.Length + longestClip));
        _spectrum = new Complex[_size];
        for (int i = 0; i < recording.Length; i++) _spectrum[i] = recording[i];
        Fft(_spectrum, inverse: false);
        _energyPrefix = new double[recording.Length + 1];
        for (int i = 0; i < recording.Length; i++) _energyPrefix[i + 1] = _energyPrefix[i] + (double)recording[i] * recording[i];
    }

    public double Seconds => _recording.Length / (double)_rate;

    /// <summary>The score of <paramref name="clip"/> (at the recording's rate) starting at every sample.</summary>
    public double[] Scores(float[] clip)
    {
        if (clip.Length == 0 || clip.Length > _size - _recording.Length) throw new ArgumentException("clip longer than the finder was made for", nameof(clip));
        var c = new Complex[_size];
        for (int i = 0; i < clip.Length; i++) c[i] = clip[i];
        Fft(c, inverse: false);
        for (int i = 0; i < _size; i++) c[i] = _spectrum[i] * Complex.Conjugate(c[i]);
        Fft(c, inverse: true);

        double clipNorm = Math.Sqrt(clip.Sum(v => (double)v * v));
        int k = clip.Length;
        var scores = new double[Math.Max(0, _recording.Length - k + 1)];
        double quiet = QuietRms * QuietRms * k;
        for (int t = 0; t < scores.Length; t++)
        {
            double e = _energyPrefix[t + k] - _energyPrefix[t];
            scores[t] = e < quiet ? 0 : c[t].Real / _size / (clipNorm * Math.Sqrt(e));
        }
        return scores;
    }

    /// <summary>
    /// Every place in <paramref name="scores"/> (of a clip <paramref name="clipLength"/> samples long)
    /// scoring at least <paramref name="threshold"/>, the best within a clip's length standing for its
    /// neighbours, in time order.
    /// </summary>
    public List<Hit> Peaks(double[] scores, int clipLength, double threshold)
    {
        var above = new List<int>();
        for (int t = 0; t < scores.Length; t++) if (scores[t] >= threshold) above.Add(t);
        above.Sort((a, b) => scores[b].CompareTo(scores[a]));
        var taken = new List<int>();
        foreach (var t in above)
            if (taken.TrueForAll(u => Math.Abs(u - t) >= clipLength)) taken.Add(t);
        taken.Sort();
        return taken.ConvertAll(t => new Hit(t / (double)_rate, scores[t]));
    }

    /// <summary>The best score more than a clip's length away from every one of <paramref name="hits"/>: how close anything else came.</summary>
    public Hit BestElsewhere(double[] scores, int clipLength, IReadOnlyList<Hit> hits)
    {
        int best = -1;
        for (int t = 0; t < scores.Length; t++)
        {
            if (best >= 0 && scores[t] <= scores[best]) continue;
            bool near = false;
            foreach (var h in hits)
                if (Math.Abs(t - h.Seconds * _rate) < clipLength) { near = true; break; }
            if (!near) best = t;
        }
        return best < 0 ? new Hit(0, 0) : new Hit(best / (double)_rate, scores[best]);
    }

    /// <summary>Reads a 16-bit PCM WAV file as mono floats.</summary>
    public static (float[] Samples, int Rate) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
            throw new InvalidDataException($"{path} is not a WAV file");
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int len = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToInt16(b, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: only 16-bit PCM is read here");
                len = Math.Min(len, b.Length - body);
                int frames = len / (2 * channels);
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int ch = 0; ch < channels; ch++) sum += BitConverter.ToInt16(b, body + 2 * (i * channels + ch));
                    mono[i] = sum / (channels * 32768f);
                }
                return (mono, rate);
            }
            pos = body + len + (len & 1);
        }
        throw new InvalidDataException($"{path} has no sample data");
    }

    /// <summary>Changes the sample rate by linear interpolation (enough for matching, not for listening).</summary>
    public static float[] Resample(float[] x, int from, int to)
    {
        if (from == to) return x;
        int n = (int)((long)x.Length * to / from);
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            double p = i * (double)from / to;
            int j = (int)p;
            double f = p - j;
            float a = x[Math.Min(j, x.Length - 1)], b = x[Math.Min(j + 1, x.Length - 1)];
            y[i] = (float)(a + (b - a) * f);
        }
        return y;
    }

    /// <summary>
    /// Keeps every <paramref name="factor"/>-th sample after a low-pass filter (windowed sinc) that
    /// removes what the lower rate cannot hold. The clips and the recording go through the same filter,
    /// so they still match sample for sample; the searches get that many times faster.
    /// </summary>
    public static float[] Decimate(float[] x, int factor)
    {
        if (factor == 1) return x;
        int half = 16 * factor;
        double cutoff = 0.45 / factor;
        var h = new double[2 * half + 1];
        for (int k = -half; k <= half; k++)
        {
            double sinc = k == 0 ? 2 * cutoff : Math.Sin(2 * Math.PI * cutoff * k) / (Math.PI * k);
            double window = 0.42 + 0.5 * Math.Cos(Math.PI * k / half) + 0.08 * Math.Cos(2 * Math.PI * k / half);
            h[k + half] = sinc * window;
        }
        double sum = h.Sum();
        for (int k = 0; k < h.Length; k++) h[k] /= sum;
        var y = new float[x.Length / factor];
        for (int i = 0; i < y.Length; i++)
        {
            int centre = i * factor;
            double acc = 0;
            int from = Math.Max(0, centre - half), to = Math.Min(x.Length - 1, centre + half);
            for (int j = from; j <= to; j++) acc += h[j - centre + half] * x[j];
            y[i] = (float)acc;
        }
        return y;
    }

    /// <summary>In-place radix-2 FFT; the inverse is left unscaled.</summary>
    public static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        if (n == 0 || (n & (n - 1)) != 0) throw new ArgumentException("length must be a power of two", nameof(a));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            int half = len >> 1;
            // Twiddles of this stage, worked out once instead of by repeated products in every block.
            var tw = new Complex[half];
            tw[0] = Complex.One;
            for (int k = 1; k < half; k++) tw[k] = (k & 1023) == 0 ? Complex.FromPolarCoordinates(1, ang * k) : tw[k - 1] * wl;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < half; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + half] * tw[k];
                    a[i + k] = u + v;
                    a[i + k + half] = u - v;
                }
            }
        }
    }
}
