using Kestrow.Engine.Rendering;

namespace Kestrow.Engine.Desktop.Text;

/// <summary>What to draw: the text, its size in pixels and the box it is aligned in.</summary>
public readonly record struct TextRequest(
    string Text,
    float Size,
    bool Bold = false,
    float BoxWidth = 0,
    float BoxHeight = 0,
    TextAlign Align = TextAlign.MiddleCenter,
    bool Wrap = false,
    bool BestFit = false,
    string Locale = "",
    float MinSize = 0);
