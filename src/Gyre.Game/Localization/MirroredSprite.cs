using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Localization;

/// <summary>
/// A picture that points somewhere (a page arrow): under a <see cref="RightToLeftLayout"/> its image shows
/// <see cref="Mirror"/> while the layout is mirrored, so the arrow still points the way its button goes.
/// </summary>
public sealed class MirroredSprite : Component
{
    /// <summary>The picture facing the other way.</summary>
    public Texture? Mirror;

    /// <summary>Swaps the image's picture with its mirror.</summary>
    public void Flip()
    {
        if (GetComponent<Image>() is not { } image || Mirror == null) return;
        (image.Sprite, Mirror) = (Mirror, image.Sprite);
    }
}
