using System.Buffers.Binary;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre;

/// <summary>
/// Finds the game's content files (textures, sounds, texts) by resource name, e.g. "icons/play",
/// "flags/french_flag", "sounds/shot", "localization/French". Missing files give no resource.
/// </summary>
public sealed class ContentLibrary
{
    public ContentLibrary(string root) => Root = root;

    public string Root { get; }

    /// <summary>The content folder beside the game's assembly, or in the source tree for tools.</summary>
    public static ContentLibrary Default()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return new ContentLibrary(beside);
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public object? Load(string name)
    {
        // Resource names are relative and never climb out of the content folder.
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        foreach (var ext in new[] { ".png", ".wav", ".ogg", ".json", ".tsv", ".txt", "" })
        {
            var p = PathOf(name + ext);
            if (!File.Exists(p)) continue;
            return ext switch
            {
                ".png" => LoadTexture(name, p),
                ".wav" or ".ogg" => new AudioClip(name, ext == ".wav" ? WavLength(p) : 1f, p),
                _ => new TextAsset(name, File.ReadAllText(p)),
            };
        }
        return null;
    }

    public string? ReadText(string relative)
    {
        var p = PathOf(relative);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    public static Texture? LoadTexture(string name, string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return null;
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return new Texture(name, w, h, path);
        }
        catch (IOException) { return null; }
    }

    /// <summary>Length in seconds of a PCM WAV file, read from its header.</summary>
    public static float WavLength(string path)
    {
        try
        {
            var b = File.ReadAllBytes(path);
            int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
            int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
            int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
            int pos = 12;
            while (pos + 8 <= b.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
                if (id == "data") return size / (float)(rate * channels * Math.Max(1, bits / 8));
                pos += 8 + size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or IndexOutOfRangeException) { }
        return 0;
    }
}
