using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>
/// The language picker window. At start-up it chooses the language (the player's stored choice, else the
/// device language when the picker offers it, else English); its entries under <see cref="TransList"/>
/// are flags named after their languages.
/// </summary>
public sealed class TransManager : PopupWindow
{
    public const string UserLanguageKey = "userlanguage";
    /// <summary>What "userlanguage" reads when no language was ever chosen.</summary>
    public const string NoChoice = "null";

    public static TransManager? instance;

    public SceneObject? TransUI;
    /// <summary>Each direct child is one entry, named exactly after a language name.</summary>
    public SceneObject? TransList;
    public SceneObject? BtnTamil;
    public Language language;

    protected override void OnCreated()
    {
        instance = this;
        VoxLocalization.SceneHost ??= Host;
        VoxLocalization.onLanguageChanged += MarkCurrent;
    }

    protected override void OnDestroyed() => VoxLocalization.onLanguageChanged -= MarkCurrent;

    protected override void OnStarted()
    {
        var saved = Prefs.GetString(UserLanguageKey, NoChoice);
        Log.Info(UserLanguageKey + saved);
        if (saved != NoChoice)
        {
            Changelanguage(saved);
            return;
        }
        var device = Platform.DeviceLanguage;
        Changelanguage(HasEntry(device) ? device : nameof(Language.English));
    }

    /// <summary>Whether <see cref="TransList"/> has a direct child named exactly <paramref name="name"/>.</summary>
    public bool HasEntry(string? name)
    {
        if (TransList == null || name == null) return false;
        foreach (var ch in TransList.Transform.Children)
            if (string.Equals(ch.Owner.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Switches to the language called <paramref name="name"/> (any letter case) and remembers the name as given.</summary>
    public void Changelanguage(string? name)
    {
        if (!LanguageExtensions.TryParseName(name, ignoreCase: true, out var lang))
        {
            Log.Error($"changelanguage: '{name}' names no language; using English.");
            name = nameof(Language.English);
            lang = Language.English;
        }
        VoxLocalization.ChangeLanguage(lang);
        Prefs.SetString(UserLanguageKey, name!);
        Log.Info("changelanguage" + name);
    }

    protected override SceneObject? Root => TransUI;

    public void UIShow()
    {
        TransList?.GetComponent<PagedList>()?.ShowPageOf(VoxLocalization.CurrentLanguage.ToString());
        MarkCurrent();
        ShowWithAnime();
    }

    public void UIHide() => HideWithAnime();

    /// <summary>Lights the entry of the current language so the player sees what is chosen.</summary>
    private void MarkCurrent()
    {
        if (TransList == null || !VoxLocalization.IsInitialized) return;
        var current = VoxLocalization.CurrentLanguage.ToString();
        foreach (var ch in TransList.Transform.Children)
        {
            if (ch.Owner.GetComponent<Kestrow.Engine.UI.Image>() is { } bg)
                bg.Color = ch.Owner.Name == current ? Theme.Selected : Theme.PanelLight;
            // A controller opening the picker lands on the language in use.
            if (ch.Owner.GetComponent<PreferredFocus>() is { } pf) pf.Preferred = ch.Owner.Name == current;
        }
    }

    public override void CloseWindow() => UIHide();
}
