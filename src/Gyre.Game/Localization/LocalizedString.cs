using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Localization;

public enum TextComponentType
{
    /// <summary>A screen-interface text label.</summary>
    Text = 0,
    /// <summary>A text drawn in the world.</summary>
    WorldText = 1,
}

/// <summary>
/// Fills the text on its object with the current language's text for <see cref="LocalizedComponent.key"/>,
/// and again on every language change.
/// </summary>
public sealed class LocalizedString : LocalizedComponent<LocalizedString>
{
    public TextComponentType type = TextComponentType.Text;
    public Text? label;
    public WorldText? worldText;

    public static List<LocalizedString>? LocalizedStrings;

    protected override ref List<LocalizedString>? Registry => ref LocalizedStrings;

    protected override bool FindTarget() =>
        type == TextComponentType.Text ? Find(out label, "text label") : Find(out worldText, "world text");

    /// <summary>Refreshes every registered label, in the order they started.</summary>
    public static void OnLanguageChanged() => RefreshAll(LocalizedStrings);

    public override void _OnLanguageChanged()
    {
        if (label != null && !label.IsDestroyed) label.Value = VoxLocalization.GetValueOf(key) ?? "";
        if (worldText != null && !worldText.IsDestroyed) worldText.Text = VoxLocalization.GetValueOf(key) ?? "";
    }

    /// <summary>Puts a localized label on <paramref name="text"/>'s object (for scene builders).</summary>
    public static LocalizedString Attach(Text text, string key)
    {
        var ls = text.Owner.AddComponent<LocalizedString>();
        ls.key = key;
        return ls;
    }
}
