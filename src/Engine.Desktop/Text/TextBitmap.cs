namespace Kestrow.Engine.Desktop.Text;

/// <summary>
/// Coverage of a drawn text (one byte per pixel, top row first) and where its top-left corner sits
/// relative to the top-left corner of the requested box.
/// </summary>
public sealed class TextBitmap
{
    internal TextBitmap(int width, int height, byte[] alpha, float left, float top, float size, int lines)
    {
        Width = width; Height = height; Alpha = alpha; Left = left; Top = top; Size = size; LineCount = lines;
    }
    public int Width { get; }
    public int Height { get; }
    public byte[] Alpha { get; }
    public float Left { get; }
    public float Top { get; }
    /// <summary>The font size used (smaller than asked when the text was shrunk to fit).</summary>
    public float Size { get; }
    public int LineCount { get; }
}
