using System.Collections;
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

/// <summary>Shows the current language's sprite for <see cref="key"/> on its object's image or world sprite.</summary>
public sealed class LocalizedSprite : Behaviour
{
    public SpriteComponentType type = SpriteComponentType.Image;
    public string? key;
    public Image? image;
    public SpriteRenderer? worldSprite;

    public static List<LocalizedSprite>? LocalizedSprites;

    protected override void OnStarted()
    {
        VoxLocalization.SceneHost ??= Host;
        if (type == SpriteComponentType.Image)
        {
            image = GetComponent<Image>();
            if (image == null)
            {
                Log.Error($"LocalizedSprite on '{Name}' has no image; it will not be localized.");
                return;
            }
        }
        else
        {
            worldSprite = GetComponent<SpriteRenderer>();
            if (worldSprite == null)
            {
                Log.Error($"LocalizedSprite on '{Name}' has no sprite renderer; it will not be localized.");
                return;
            }
        }

        if (VoxLocalization.LoadIfNotInScene()) StartRoutine(RefreshOnceInitialized());

        LocalizedSprites ??= new List<LocalizedSprite>();
        if (!LocalizedSprites.Contains(this)) LocalizedSprites.Add(this);
    }

    private IEnumerator RefreshOnceInitialized()
    {
        while (!VoxLocalization.IsInitialized) yield return null;
        _OnLanguageChanged();
    }

    public static void OnLanguageChanged()
    {
        var list = LocalizedSprites;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || s.IsDestroyed) continue;
            s._OnLanguageChanged();
        }
    }

    /// <summary>A key the language lacks clears the picture.</summary>
    public void _OnLanguageChanged()
    {
        if (type == SpriteComponentType.WorldSprite)
        {
            if (worldSprite != null && !worldSprite.IsDestroyed) worldSprite.Texture = VoxLocalization.GetSprite(key);
        }
        else if (image != null && !image.IsDestroyed) image.Sprite = VoxLocalization.GetSprite(key);
    }
}
