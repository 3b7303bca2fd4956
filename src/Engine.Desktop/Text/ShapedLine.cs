namespace Kestrow.Engine.Desktop.Text;

/// <summary>One line of text in visual order, ready to draw.</summary>
public sealed class ShapedLine
{
    internal ShapedLine(string text, List<GlyphRun> runs, float width) { Text = text; Runs = runs; Width = width; }
    /// <summary>The line's characters in logical order.</summary>
    public string Text { get; }
    public IReadOnlyList<GlyphRun> Runs { get; }
    public float Width { get; }
}
