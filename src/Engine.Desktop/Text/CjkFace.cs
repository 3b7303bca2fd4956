namespace Kestrow.Engine.Desktop.Text;

/// <summary>Which of the four CJK faces draws a run: the glyph forms differ between them.</summary>
public enum CjkFace { SimplifiedChinese, TraditionalChinese, Japanese, Korean }
