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

    /// <summary>
    /// A picture by its header; a damaged header still gives a (one-pixel) texture, which the renderer finds
    /// damaged in its turn, reports, and does not draw.
    /// </summary>
    public static Texture? LoadTexture(string name, string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[PngFile.HeaderBytes];
            using var f = File.OpenRead(path);
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return PngFile.Inspect(head[..n], out int w, out int h) == null ? new Texture(name, w, h, path) : new Texture(name, 1, 1, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Length in seconds of a PCM WAV file, read from its header; 0 for a damaged one.</summary>
    public static float WavLength(string path)
    {
        try { return WavFile.Inspect(File.ReadAllBytes(path), out var seconds) == null ? seconds : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}
