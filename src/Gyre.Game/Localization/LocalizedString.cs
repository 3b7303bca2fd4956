using System.Collections;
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
/// Fills the text on its object with the current language's text for <see cref="key"/>, and again on
/// every language change. Registered when it starts; never unregistered.
/// </summary>
public sealed class LocalizedString : Behaviour
{
    public TextComponentType type = TextComponentType.Text;
    public string? key;
    public Text? label;
    public WorldText? worldText;

    public static List<LocalizedString>? LocalizedStrings;

    protected override void OnStarted()
    {
        VoxLocalization.SceneHost ??= Host;
        if (type == TextComponentType.Text)
        {
            label = GetComponent<Text>();
            if (label == null)
            {
                Log.Error($"LocalizedString on '{Name}' has no text label; it will not be localized.");
                return;
            }
        }
        else
        {
            worldText = GetComponent<WorldText>();
            if (worldText == null)
            {
                Log.Error($"LocalizedString on '{Name}' has no world text; it will not be localized.");
                return;
            }
        }

        if (VoxLocalization.LoadIfNotInScene()) StartRoutine(RefreshOnceInitialized());

        LocalizedStrings ??= new List<LocalizedString>();
        if (!LocalizedStrings.Contains(this)) LocalizedStrings.Add(this);
    }

    private IEnumerator RefreshOnceInitialized()
    {
        while (!VoxLocalization.IsInitialized) yield return null;
        _OnLanguageChanged();
    }

    /// <summary>Refreshes every registered label, in the order they started.</summary>
    public static void OnLanguageChanged()
    {
        var list = LocalizedStrings;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || s.IsDestroyed) continue;
            s._OnLanguageChanged();
        }
    }

    public void _OnLanguageChanged()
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
