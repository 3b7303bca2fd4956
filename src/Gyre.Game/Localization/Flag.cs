using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Localization;

/// <summary>
/// Turns the button on its object into a language choice: a click makes <see cref="language"/> current
/// and remembers the object's name (which is the language's name) as the player's choice.
/// </summary>
public sealed class Flag : Behaviour
{
    public Language language;
    public bool loadNextLevel;

    private bool _bound;

    // Bound as soon as the entry exists rather than a frame later, so a click on a freshly shown
    // page is never lost.
    protected override void OnCreated() => Bind();
    protected override void OnStarted() => Bind();

    private void Bind()
    {
        if (_bound) return;
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"Flag on '{Name}' has no button.");
            return;
        }
        button.OnClick.AddListener(OnClicked);
        _bound = true;
    }

    private void OnClicked()
    {
        VoxLocalization.ChangeLanguage(language);
        Prefs.SetString(TransManager.UserLanguageKey, Name);
        if (loadNextLevel) VoxLocalization.LoadNextLevel();
    }
}
