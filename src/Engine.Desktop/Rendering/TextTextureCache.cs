using Kestrow.Engine.Desktop.Text;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// One picture per distinct text request (text, size, weight, box, alignment, locale), kept in the
/// shared atlas when it fits there, else in a texture of its own. The colour is applied when drawing,
/// so colour fades reuse the picture. Textures of their own unused for a while are freed; when the atlas
/// fills up it is emptied and the texts still in use are drawn into it again.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    public sealed class Entry
    {
        public Texture2D Texture;
        public bool HasTexture;
        /// <summary>Whether the picture sits in the shared atlas (at X, Y) rather than in a texture of its own.</summary>
        public bool InAtlas;
        public int X, Y;
        public float Left, Top;
        public int Width, Height;
        public long LastUsed;
    }

    private readonly TextRasterizer _rasterizer;
    private TextureAtlas? _atlas;
    private readonly Dictionary<TextRequest, Entry> _entries = new();
    private readonly List<TextRequest> _evict = new();
    private long _frame;
    /// <summary>The atlas's <see cref="TextureAtlas.Clears"/> the entries in it were put in under.</summary>
    private int _clears;

    public TextTextureCache(TextRasterizer rasterizer) => _rasterizer = rasterizer;

    /// <summary>Where texts made from now on go when they fit; the cache owns it.</summary>
    public TextureAtlas? Atlas
    {
        get => _atlas;
        set { if (_atlas != value) { _atlas?.Dispose(); _atlas = value; _clears = value?.Clears ?? 0; } }
    }

    /// <summary>Frames a text with a texture of its own may go unused before the texture is freed.</summary>
    public int KeepFrames { get; set; } = 180;
    public int Count => _entries.Count;

    public Entry Get(in TextRequest r)
    {
        // The atlas was emptied some other way since the last text: what it held is drawn again when asked for.
        if (_atlas != null && _atlas.Clears != _clears) ForgetAtlasEntries();
        if (_entries.TryGetValue(r, out var e))
        {
            // The atlas grew: the same place in its new texture.
            if (e.InAtlas && e.Texture.Id != _atlas!.Texture.Id) e.Texture = _atlas.Texture;
        }
        else
        {
            e = new Entry();
            var bmp = _rasterizer.Render(r);
            if (bmp != null)
            {
                if (_atlas != null && _atlas.Fits(bmp.Width, bmp.Height))
                {
                    // A picture that fits at all fits in an emptied atlas; an atlas about to grow is not
                    // emptied, and the text keeps a texture of its own.
                    e.InAtlas = _atlas.TryAddCoverage(bmp.Alpha, bmp.Width, bmp.Height, out e.X, out e.Y)
                        || (!_atlas.GrowAsked && EmptyAtlas() && _atlas.TryAddCoverage(bmp.Alpha, bmp.Width, bmp.Height, out e.X, out e.Y));
                }
                if (e.InAtlas)
                {
                    e.Texture = _atlas!.Texture;
                    e.HasTexture = true;
                }
                else
                {
                    e.Texture = TextureStore.FromCoverage(bmp.Alpha, bmp.Width, bmp.Height);
                    e.HasTexture = Raylib.IsTextureValid(e.Texture);
                }
                e.Left = bmp.Left; e.Top = bmp.Top; e.Width = bmp.Width; e.Height = bmp.Height;
            }
            _entries[r] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>The atlas is full: it is emptied, and the texts it held are drawn again when next asked for.</summary>
    private bool EmptyAtlas()
    {
        _atlas!.Flush();
        ForgetAtlasEntries();
        return true;
    }

    private void ForgetAtlasEntries()
    {
        _clears = _atlas!.Clears;
        _evict.Clear();
        foreach (var (k, e) in _entries) if (e.InAtlas) _evict.Add(k);
        foreach (var k in _evict) _entries.Remove(k);
    }

    /// <summary>
    /// Ends a frame: every so often, frees the textures of their own nothing drew for a while. Texts in the
    /// atlas stay until it is emptied: their place there is taken either way, and the same texts come back
    /// level after level (a dot's number at each size its animations pass through, the counts), which
    /// would otherwise be drawn again, into new places, as garbage for the next full collection.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _evict.Clear();
        foreach (var (k, e) in _entries) if (!e.InAtlas && _frame - e.LastUsed > KeepFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            var e = _entries[k];
            if (e.HasTexture && !e.InAtlas) Raylib.UnloadTexture(e.Texture);
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.HasTexture && !e.InAtlas) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        _atlas?.Dispose();
    }
}
