using System.Text;
using Kestrow.Engine.Storage;

namespace Kestrow.Engine.Desktop;

/// <summary>The window size remembered between runs, kept in its own small file.</summary>
public sealed record WindowSettings(int Width, int Height)
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 360, MinHeight = 640;
    /// <summary>
    /// The largest side the window library and the graphics driver open safely (a texture's largest side on
    /// common drivers); a size past it is taken as damage when read and clamped when the window is resized.
    /// </summary>
    public const int MaxSide = 16384;

    public static WindowSettings Default => new(DefaultWidth, DefaultHeight);

    /// <summary>
    /// Reads the file; a missing one gives the default, a damaged or unreadable one the default, one error line,
    /// and the file kept aside.
    /// </summary>
    public static WindowSettings Load(string path, GameLog log, IFileSystem? fs = null, WindowSettings? fallback = null, int minWidth = MinWidth, int minHeight = MinHeight)
    {
        fs ??= RealFileSystem.Instance;
        var initial = fallback ?? Default;
        var consequence = $"using {initial.Width}x{initial.Height}";
        switch (SavedFileReader.TryRead(fs, path, log, What, consequence, out var data))
        {
            case ReadOutcome.Missing: return initial;
            case ReadOutcome.Unreadable: SavedFileReader.KeepUnreadable(fs, path, log, What); return initial;
        }
        try
        {
            // Read by hand: the window opens as soon as the size is known, and the JSON library's first
            // use costs more than the rest of the time before the window opens.
            var (w, h) = ParseSize(data);
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new FormatException($"size {w}x{h} is out of range");
            return new WindowSettings(Math.Max(w, minWidth), Math.Max(h, minHeight));
        }
        catch (FormatException e)
        {
            SavedFileReader.Damaged(fs, path, log, What, e.Message, consequence);
            return initial;
        }
    }

    private const string What = "Window size file";

    /// <summary>Whether the window library can open a window of this size; a larger one is clamped, never saved.</summary>
    public static bool Openable(int width, int height) => width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;

    /// <summary>Reads <c>{"width": W, "height": H}</c>; other members are skipped, anything that is not such an object throws.</summary>
    internal static (int Width, int Height) ParseSize(ReadOnlySpan<byte> json)
    {
        int i = 0;
        if (json.StartsWith("\uFEFF"u8)) i = 3;
        int? w = null, h = null;
        Expect(json, ref i, (byte)'{');
        if (Peek(json, ref i) == '}') i++;
        else
        {
            while (true)
            {
                var key = ReadString(json, ref i);
                Expect(json, ref i, (byte)':');
                if (Peek(json, ref i) == '"') ReadString(json, ref i);
                else
                {
                    var (value, whole) = ReadNumber(json, ref i);
                    if (key is "width" or "height")
                    {
                        if (!whole) throw new FormatException($"{key} is not a whole number");
                        if (key == "width") w = value; else h = value;
                    }
                }
                if (Peek(json, ref i) == ',') { i++; continue; }
                Expect(json, ref i, (byte)'}');
                break;
            }
        }
        if (Peek(json, ref i) != -1) throw new FormatException("text after the end of the object");
        if (w == null || h == null) throw new FormatException("width or height is missing");
        return (w.Value, h.Value);
    }

    private static int Peek(ReadOnlySpan<byte> s, ref int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < s.Length ? s[i] : -1;
    }

    private static void Expect(ReadOnlySpan<byte> s, ref int i, byte c)
    {
        if (Peek(s, ref i) != c) throw new FormatException($"'{(char)c}' expected at byte {i}");
        i++;
    }

    private static string ReadString(ReadOnlySpan<byte> s, ref int i)
    {
        Expect(s, ref i, (byte)'"');
        int start = i;
        while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
        if (i >= s.Length) throw new FormatException("unfinished string");
        return Encoding.UTF8.GetString(s[start..i++]);
    }

    /// <summary>A JSON number; the value is only kept when it is a whole number that fits an int.</summary>
    private static (int Value, bool Whole) ReadNumber(ReadOnlySpan<byte> s, ref int i)
    {
        Peek(s, ref i);
        int start = i;
        bool negative = i < s.Length && s[i] == '-';
        if (negative) i++;
        long v = 0;
        int digits = 0;
        while (i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9') { if (v < int.MaxValue) v = v * 10 + (s[i] - '0'); i++; digits++; }
        if (digits == 0) throw new FormatException($"a number or a string expected at byte {start}");
        bool whole = true;
        if (i < s.Length && s[i] == '.') { i++; whole = false; SkipDigits(s, ref i); }
        if (i < s.Length && s[i] is (byte)'e' or (byte)'E')
        {
            i++;
            if (i < s.Length && s[i] is (byte)'+' or (byte)'-') i++;
            whole = false;
            SkipDigits(s, ref i);
        }
        if (negative) v = -v;
        if (v is < int.MinValue or > int.MaxValue) whole = false;
        return (whole ? (int)v : 0, whole);
    }

    private static void SkipDigits(ReadOnlySpan<byte> s, ref int i)
    {
        int start = i;
        while (i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9') i++;
        if (i == start) throw new FormatException("digits expected");
    }

    /// <summary>
    /// Writes the file atomically (through <paramref name="writer"/> when given); a failure is logged and costs
    /// nothing but the size. A size no window can have is never written.
    /// </summary>
    public void Save(string path, GameLog log, IFileSystem? fs = null, SaveWriter? writer = null)
    {
        if (!Openable(Width, Height)) { log.Warning($"Window size {Width}x{Height} is not saved: it is larger than a window can be."); return; }
        fs ??= RealFileSystem.Instance;
        var data = Encoding.UTF8.GetBytes($"{{\n  \"width\": {Width},\n  \"height\": {Height}\n}}\n");
        try
        {
            if (writer != null) writer.Submit(path, data);
            else AtomicFile.Write(fs, path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window size could not be saved to {path} ({e.Message}).");
        }
    }
}
