/*
 * Builds each sound as an array of mono float samples at WavFile.SampleRate, using the helpers in
 * Dsp. The three effects sum decaying sine partials, and Fail adds filtered noise; they end in
 * Finish, which silences the edges and sets the level. Music instead mixes Pad and Pluck notes
 * through AddCircular, so it needs no edge fades. Random values come from fixed seeds. Program
 * calls each recipe in All, writes the result and passes the file to SoundCheck.
 */
namespace Kestrow.Gyre.ContentGen.Sound;

/// <summary>The game's sound effects and music loop, synthesised from scratch.</summary>
public static class SoundBank
{
    /// <summary>
    /// Peak targets in decibels relative to full scale: -3 gives about 0.71 and -12 about 0.25.
    /// SoundCheck also compares the music file with MusicPeakDb, allowing 0.5 dB either way.
    /// </summary>
    public const float EffectPeakDb = -3f;
    public const float MusicPeakDb = -12f;
    public const double MusicSeconds = 16.0;

    /// <summary>
    /// The name becomes the file name and also picks the checks: SoundCheck tests "music" for a
    /// loop seam and any other name for silent edges.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } =
    [
        ("shot", Shot),
        ("success", Success),
        ("fail", Fail),
        ("music", Music),
    ];

    /// <summary>A bright downward "pew": fast pitch drop, quick decay.</summary>
    public static float[] Shot()
    {
        var buf = new float[Dsp.Samples(0.12)];
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)WavFile.SampleRate;
            var sweep = MathF.Min(t / 0.09f, 1f);
            // Interpolates by ratio, so the pitch falls evenly to the ear: 1900 Hz at the start,
            // about 1111 Hz halfway at 0.045 s, and 650 Hz from 0.09 s on.
            var f = 1900f * MathF.Pow(650f / 1900f, sweep);
            // Phase is accumulated sample by sample because the frequency changes; computing it as
            // frequency times time would bend the pitch away from the intended sweep.
            phase += Dsp.Tau * f / WavFile.SampleRate;
            var p = (float)phase;
            var tone = MathF.Sin(p) + 0.28f * MathF.Sin(2f * p) * MathF.Exp(-t / 0.02f) + 0.08f * MathF.Sin(3f * p);
            var env = Dsp.Smooth(t / 0.0025f) * MathF.Exp(-t / 0.04f);
            buf[i] = tone * env;
        }
        return Finish(buf, 0.002, 0.02, EffectPeakDb);
    }

    /// <summary>A rising major arpeggio with soft bell partials.</summary>
    public static float[] Success()
    {
        var buf = new float[Dsp.Samples(0.6)];
        int[] notes = [72, 76, 79, 84];
        for (var n = 0; n < notes.Length; n++)
        {
            // Notes enter 75 ms apart and ring on to the end of the buffer, so they overlap and
            // are summed. The last starts at 0.225 s, louder and with a slower decay.
            var start = Dsp.Samples(n * 0.075);
            var f = Dsp.NoteHz(notes[n]);
            var tau = n == notes.Length - 1 ? 0.28f : 0.2f;
            var gain = n == notes.Length - 1 ? 1.0f : 0.8f;
            for (var i = start; i < buf.Length; i++)
            {
                var t = (i - start) / (float)WavFile.SampleRate;
                var p = Dsp.Tau * f * t;
                var body = MathF.Sin(p)
                    + 0.35f * MathF.Sin(2f * p) * MathF.Exp(-t / 0.08f)
                    + 0.12f * MathF.Sin(3f * p) * MathF.Exp(-t / 0.05f)
                    + 0.05f * MathF.Sin(4.2f * p) * MathF.Exp(-t / 0.02f);
                var env = Dsp.Smooth(t / 0.003f) * MathF.Exp(-t / tau);
                buf[i] += gain * body * env;
            }
        }
        return Finish(buf, 0.002, 0.08, EffectPeakDb);
    }

    /// <summary>A low falling buzz over a soft thud.</summary>
    public static float[] Fail()
    {
        var buf = new float[Dsp.Samples(0.5)];
        double buzzPhase = 0, thudPhase = 0;
        var rng = new Xorshift(0x6A1Du);
        // The noise is prepared in full before mixing because the low-pass filters a whole buffer
        // in place. It is heard only as a brief hit, decaying with a 12 ms time constant.
        var noise = new float[buf.Length];
        for (var i = 0; i < noise.Length; i++) noise[i] = rng.NextSigned();
        Dsp.LowPass(noise, 900f);

        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)WavFile.SampleRate;
            var f = 185f * MathF.Pow(70f / 185f, MathF.Min(t / 0.42f, 1f));
            buzzPhase += Dsp.Tau * f / WavFile.SampleRate;

            // Band-limited sawtooth with a gentle roll-off so it growls rather than rasps.
            var buzz = 0f;
            // The partial count follows the falling pitch: 32 at 185 Hz, 85 at 70 Hz. Capping them
            // at 6 kHz stays far below half the sample rate, so nothing aliases, and the
            // exponential makes newly added partials enter very quietly.
            for (var h = 1; h * f < 6000f; h++)
                buzz += MathF.Sin(h * (float)buzzPhase) / h * MathF.Exp(-h * f / 1400f);
            buzz *= 0.55f * Dsp.Smooth(t / 0.004f) * MathF.Exp(-t / 0.2f);

            var ft = 110f * MathF.Pow(40f / 110f, MathF.Min(t / 0.12f, 1f));
            thudPhase += Dsp.Tau * ft / WavFile.SampleRate;
            var thud = 0.9f * MathF.Sin((float)thudPhase) * Dsp.Smooth(t / 0.002f) * MathF.Exp(-t / 0.07f);

            var hit = 0.5f * noise[i] * MathF.Exp(-t / 0.012f);
            buf[i] = buzz + thud + hit;
        }
        return Finish(buf, 0.002, 0.05, EffectPeakDb);
    }

    /// <summary>
    /// A calm 16-second loop: a slow pad over four chords and a soft plucked arpeggio with echoes.
    /// Every note is added circularly, so tails past the end wrap to the start and the loop has no seam.
    /// </summary>
    public static float[] Music()
    {
        var n = Dsp.Samples(MusicSeconds);
        var buf = new float[n];
        const double chordSeconds = 4.0;

        // Am7, Fmaj7, Cmaj7, G6: bass note first, then the pad voicing.
        int[][] chords =
        [
            [45, 57, 60, 64, 67],
            [41, 53, 57, 60, 64],
            [48, 55, 59, 64, 67],
            [43, 55, 59, 62, 64],
        ];
        // Indexes into the four pad notes of a chord, skipping the bass at position 0; values must
        // stay within 0 to 3. Eight steps of 0.5 s fill one 4-second chord.
        int[] pattern = [0, 2, 1, 3, 2, 1, 2, 0];
        var rng = new Xorshift(0x47595245u);

        for (var c = 0; c < chords.Length; c++)
        {
            var chordStart = c * chordSeconds;
            var chord = chords[c];

            // Pads start 0.8 s early and last 5.6 s, so neighbouring chords overlap by 1.6 s and
            // crossfade. The first chord starts at -0.8 s, which wraps to 15.2 s and blends with
            // the last one.
            AddCircular(buf, chordStart - 0.8, 5.6, (t, len) => Pad(Dsp.NoteHz(chord[0]), t, len, 0.16f, bass: true));
            for (var v = 1; v < chord.Length; v++)
            {
                var f = Dsp.NoteHz(chord[v]);
                AddCircular(buf, chordStart - 0.8, 5.6, (t, len) => Pad(f, t, len, 0.07f, bass: false));
            }

            for (var s = 0; s < pattern.Length; s++)
            {
                var f = Dsp.NoteHz(chord[1 + pattern[s]] + 12);
                // Varies each note's loudness between 0.75 and 1. It is drawn once per step so
                // that the note and both its echoes share it.
                var velocity = 0.75f + 0.25f * rng.NextUnit();
                var at = chordStart + s * 0.5;
                AddCircular(buf, at, 2.4, (t, len) => Pluck(f, t, len, 0.085f * velocity, 1f));
                // Two echoes follow at 0.75 s and 1.5 s, each quieter and duller. The final step's
                // second echo falls at 17 s and so lands 1 s into the loop.
                AddCircular(buf, at + 0.75, 2.4, (t, len) => Pluck(f, t, len, 0.03f * velocity, 0.4f));
                AddCircular(buf, at + 1.5, 2.4, (t, len) => Pluck(f, t, len, 0.012f * velocity, 0.2f));
            }
        }

        // The mean is removed before scaling because the subtraction shifts the peak. The plain
        // version suits a loop: it moves each sample equally and leaves the step across the seam
        // unchanged.
        Dsp.RemoveDc(buf);
        Dsp.NormalizePeak(buf, MusicPeakDb);
        return buf;
    }

    private static float Pad(float f, float t, float len, float gain, bool bass)
    {
        // Rises over the first 1.6 s and falls over the last 2 s, reaching zero at both ends so a
        // pad can start and stop anywhere in the loop without a click.
        var env = Dsp.Smooth(t / 1.6f) * Dsp.Smooth((len - t) / 2.0f);
        var sum = 0f;
        // Three slightly detuned voices give the slow chorus shimmer of a pad.
        for (var d = -1; d <= 1; d++)
        {
            // Detunes the outer voices by 6 cents, or hundredths of a semitone, either way; the
            // phase offset below keeps the three from starting aligned.
            var fd = f * MathF.Pow(2f, d * 6f / 1200f);
            var p = Dsp.Tau * fd * t + d * 1.3f;
            sum += MathF.Sin(p) + (bass ? 0.1f : 0.18f) * MathF.Sin(2f * p) + (bass ? 0f : 0.05f) * MathF.Sin(3f * p);
        }
        // Swells the level between 0.7 and 1 once every 4 s. Adding f to the phase gives different
        // notes different starting points.
        var breathe = 0.85f + 0.15f * MathF.Sin(Dsp.Tau * 0.25f * t + f);
        return gain / 3f * sum * env * breathe;
    }

    private static float Pluck(float f, float t, float len, float gain, float brightness)
    {
        // The exponential alone never reaches zero, so the last factor closes the note over its
        // final 0.3 s and avoids a click where it is cut off.
        var env = Dsp.Smooth(t / 0.005f) * MathF.Exp(-t / 0.5f) * Dsp.Smooth((len - t) / 0.3f);
        var p = Dsp.Tau * f * t;
        var tone = MathF.Sin(p)
            + brightness * 0.2f * MathF.Sin(2f * p) * MathF.Exp(-t / 0.25f)
            + brightness * 0.05f * MathF.Sin(3f * p) * MathF.Exp(-t / 0.15f);
        return gain * tone * env;
    }

    /// <summary>Adds an event of the given length, wrapping past the end of the buffer back to its start.</summary>
    private static void AddCircular(float[] buf, double startSeconds, double lengthSeconds, Func<float, float, float> voice)
    {
        var start = Dsp.Samples(startSeconds);
        var count = Dsp.Samples(lengthSeconds);
        var len = (float)lengthSeconds;
        for (var i = 0; i < count; i++)
        {
            // The remainder of a negative number is negative in C#, hence the added length and
            // second remainder. With 705600 samples, a start of -35280 becomes 670320.
            var idx = ((start + i) % buf.Length + buf.Length) % buf.Length;
            buf[idx] += voice(i / (float)WavFile.SampleRate, len);
        }
    }

    /// <summary>
    /// Shared ending for the effects, and the order matters: fades first, then a mean correction
    /// that leaves the silent end points alone, then scaling, so the final peak is exactly the
    /// target. Works in place and returns the same array.
    /// </summary>
    private static float[] Finish(float[] buf, double fadeIn, double fadeOut, float peakDb)
    {
        Dsp.EdgeFades(buf, fadeIn, fadeOut);
        Dsp.RemoveDcShaped(buf);
        Dsp.NormalizePeak(buf, peakDb);
        return buf;
    }
}
