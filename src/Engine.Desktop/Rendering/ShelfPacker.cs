namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Places rectangles in a rectangle (a square unless told) in shelves (rows as tall as the first rectangle put in them): a
/// rectangle goes on the shortest shelf it fits without wasting much height, else on a new shelf.
/// Space comes back only when everything is cleared.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private readonly int _top;
    private int _nextY;

    /// <param name="size">Side of the square.</param>
    /// <param name="top">Rows kept free at the top.</param>
    public ShelfPacker(int size, int top = 0) : this(size, size, top) { }

    public ShelfPacker(int width, int height, int top)
    {
        Size = width;
        Height = height;
        _top = top;
        _nextY = top;
    }

    /// <summary>The width.</summary>
    public int Size { get; }
    /// <summary>The height; it may grow, and what is placed stays where it is.</summary>
    public int Height { get; set; }

    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Size) return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 3 + 2 || Size - s.X < w) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (_nextY + h > Height) return false;
            _shelves.Add((_nextY, h, 0));
            _nextY += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        _shelves[best] = shelf with { X = shelf.X + w };
        return true;
    }

    public void Clear()
    {
        _shelves.Clear();
        _nextY = _top;
    }
}
