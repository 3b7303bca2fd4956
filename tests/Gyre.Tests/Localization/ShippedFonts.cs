using Kestrow.Engine.Desktop.Text;

namespace Gyre.Tests.Localization;

/// <summary>One rasterizer over the shipped fonts for the tests that fit the game's texts (loading the faces is the slow part).</summary>
public sealed class ShippedFonts : IDisposable
{
    public TextRasterizer Text { get; } = new(Path.Combine(ContentCopy.ShippedRoot, "fonts"));
    public void Dispose() => Text.Dispose();
}
