using Kestrow.Engine.Desktop.Text;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// One texture per distinct text request (text, size, weight, box, alignment, locale). The colour is
/// applied when drawing, so colour fades reuse the texture. Entries unused for a while are freed.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    public sealed class Entry
    {
        public Texture2D Texture;
        public bool HasTexture;
        public float Left, Top;
        public int Width, Height;
        public long LastUsed;
    }

    private readonly TextRasterizer _rasterizer;
    private readonly Dictionary<TextRequest, Entry> _entries = new();
    private readonly List<TextRequest> _evict = new();
    private long _frame;

    public TextTextureCache(TextRasterizer rasterizer) => _rasterizer = rasterizer;

    /// <summary>Frames an entry may go unused before its texture is freed.</summary>
    public int KeepFrames { get; set; } = 180;
    public int Count => _entries.Count;
    public int Rasterized { get; private set; }

    public Entry Get(in TextRequest r)
    {
        if (!_entries.TryGetValue(r, out var e))
        {
            e = new Entry();
            var bmp = _rasterizer.Render(r);
            Rasterized++;
            if (bmp != null)
            {
                e.Texture = TextureStore.FromCoverage(bmp.Alpha, bmp.Width, bmp.Height);
                e.HasTexture = Raylib.IsTextureValid(e.Texture);
                e.Left = bmp.Left; e.Top = bmp.Top; e.Width = bmp.Width; e.Height = bmp.Height;
            }
            _entries[r] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Ends a frame: every so often, frees the textures nothing drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _evict.Clear();
        foreach (var (k, e) in _entries) if (_frame - e.LastUsed > KeepFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            var e = _entries[k];
            if (e.HasTexture) Raylib.UnloadTexture(e.Texture);
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.HasTexture) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
