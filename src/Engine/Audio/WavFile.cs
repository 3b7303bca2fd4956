using System.Buffers.Binary;

namespace Kestrow.Engine.Audio;

/// <summary>
/// Checks a WAV file before a decoder sees it. The chunk walk reads sizes as unsigned 32-bit numbers and
/// always moves forward, so a hostile size (−8, say, which would step back onto the same chunk) ends the
/// walk instead of looping for ever.
/// </summary>
public static class WavFile
{
    /// <summary>Null when the bytes are a PCM WAV a decoder can play (with its length in seconds), else what is wrong.</summary>
    public static string? Inspect(ReadOnlySpan<byte> b, out float seconds)
    {
        seconds = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a RIFF WAVE file";
        int channels = 0, rate = 0, bits = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)pos + 4, 4));
            long body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) return "the format chunk is cut short";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice((int)body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice((int)body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice((int)body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice((int)body + 14, 2));
                // 1 is integer PCM, 3 float, 0xFFFE the extensible form of either.
                if (format is not (1 or 3 or 0xFFFE)) return $"sample format {format} is not PCM";
                if (channels is < 1 or > 8) return $"{channels} channels";
                if (rate is < 1000 or > 384000) return $"a sample rate of {rate} Hz";
                if (bits is not (8 or 16 or 24 or 32)) return $"{bits} bits per sample";
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) return "the sound data comes before its format";
                long frameBytes = channels * (bits / 8);
                long available = Math.Min(size, b.Length - body);
                if (available < frameBytes) return "there is no sound data";
                seconds = (float)(available / frameBytes / (double)rate);
                return null;
            }
            pos = body + size + (size & 1);
        }
        return channels == 0 ? "no format chunk" : "no sound data chunk";
    }
}
