namespace Kestrow.Engine.Desktop.Text;

/// <summary>Lines of a laid-out text and the size they were laid out at.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(List<ShapedLine> lines, float size, float ascent, float lineHeight, bool brokeWord)
    {
        Lines = lines; Size = size; Ascent = ascent; LineHeight = lineHeight; BrokeWord = brokeWord;
    }
    public IReadOnlyList<ShapedLine> Lines { get; }
    public float Size { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    /// <summary>A word had to be split because it was wider than the line.</summary>
    public bool BrokeWord { get; }
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;
}
