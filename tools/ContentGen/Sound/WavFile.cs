namespace Kestrow.Gyre.ContentGen.Sound;

/// <summary>Writes 16-bit mono PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    public const int SampleRate = 44100;

    public static void Write(string path, float[] samples)
    {
        var dataBytes = samples.Length * 2;
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                 // fmt chunk size
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);     // byte rate
        w.Write((short)2);           // block align
        w.Write((short)16);          // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Round to nearest and clamp; callers normalise well below full scale.
            var v = Math.Clamp(MathF.Round(s * 32767f), -32767f, 32767f);
            w.Write((short)v);
        }
    }

    /// <summary>Reads back a file written by <see cref="Write"/> (used by the self-check).</summary>
    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W')
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        var count = BitConverter.ToInt32(bytes, 40) / 2;
        var result = new float[count];
        for (var i = 0; i < count; i++)
            result[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / 32767f;
        return result;
    }
}
