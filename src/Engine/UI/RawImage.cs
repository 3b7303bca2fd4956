using Kestrow.Engine.Rendering;

namespace Kestrow.Engine.UI;

/// <summary>Shows a texture as is.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}
