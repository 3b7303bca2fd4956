using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Localization;

public enum SpriteComponentType
{
    /// <summary>A screen-interface image.</summary>
    Image = 0,
    /// <summary>A sprite drawn in the world.</summary>
    WorldSprite = 1,
}

/// <summary>Shows the current language's sprite for <see cref="LocalizedComponent.key"/> on its object's image or world sprite.</summary>
public sealed class LocalizedSprite : LocalizedComponent<LocalizedSprite>
{
    public SpriteComponentType type = SpriteComponentType.Image;
    public Image? image;
    public SpriteRenderer? worldSprite;

    public static List<LocalizedSprite>? LocalizedSprites;

    protected override ref List<LocalizedSprite>? Registry => ref LocalizedSprites;

    protected override bool FindTarget() =>
        type == SpriteComponentType.Image ? Find(out image, "image") : Find(out worldSprite, "sprite renderer");

    public static void OnLanguageChanged() => RefreshAll(LocalizedSprites);

    /// <summary>A key the language lacks clears the picture.</summary>
    public override void _OnLanguageChanged()
    {
        if (type == SpriteComponentType.WorldSprite)
        {
            if (worldSprite != null && !worldSprite.IsDestroyed) worldSprite.Texture = VoxLocalization.GetSprite(key);
        }
        else if (image != null && !image.IsDestroyed) image.Sprite = VoxLocalization.GetSprite(key);
    }
}
