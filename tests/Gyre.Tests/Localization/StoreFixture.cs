/*
 * Builds a small scene on a headless host whose language store is filled by hand, so a test knows
 * each text it may meet. The constructor resets the class-level state, registers the scenes,
 * publishes the host to the store class and then loads the fixture scene. That load runs the scene
 * callback, which fills the store before a test's own build step adds objects such as labels.
 */
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Gyre;
using Localization;
using Kestrow.Engine.Testing;

namespace Gyre.Tests.Localization;

/// <summary>A small scene with a hand-filled store (English and French) and whatever else a test adds.</summary>
internal sealed class StoreFixture
{
    public StoreFixture(bool withStore = true, Action<Scene, StoreFixture>? build = null, MemoryPreferenceStore? prefs = null)
    {
        // Class-level state outlives a test, so it is cleared before anything here reads or sets
        // it.
        GameStatics.Reset();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Headless = TestHosts.Headless(Prefs);
        Host.Resources.Register("flags/french_flag", new Texture("flags/french_flag", 8, 8));
        Host.RegisterScene("Fixture", scene =>
        {
            if (withStore)
            {
                var o = scene.Add(new SceneObject("Store"));
                Store = o.AddComponent<VoxLocalization>();
                Store.m_nextScene = "Other";
                Store.StringKeys = ["Hello", "Goal", "Empty", "OnlyEnglish", "Broken"];
                // The texts cover the edge cases: an empty value, keys that French lacks, and
                // "Level {0", whose unclosed brace makes it a malformed format string.
                English = Language(global::Localization.Language.English, ("Hello", "Hello"), ("Goal", "Reach level {0}"), ("Empty", ""), ("OnlyEnglish", "English only"), ("Broken", "Level {0"));
                French = Language(global::Localization.Language.French, ("Hello", "Bonjour"), ("Goal", "Atteindre le niveau {0}"));
                Store.AddLanguage(English);
                Store.AddLanguage(French);
            }
            build?.Invoke(scene, this);
        });
        Host.RegisterScene("Other", _ => { });
        VoxLocalization.SceneHost = Host;
        Host.LoadSceneNow("Fixture");
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferenceStore Prefs { get; }
    /// <summary>
    /// Stays null, like both languages, when the fixture is built without a store.
    /// </summary>
    public VoxLocalization Store { get; private set; } = null!;
    public LocalizedLanguage English { get; private set; } = null!;
    public LocalizedLanguage French { get; private set; } = null!;

    public static LocalizedLanguage Language(Language language, params (string Key, string Value)[] texts)
    {
        var l = new LocalizedLanguage { Language = language };
        foreach (var (k, v) in texts) l.SetString(k, v);
        return l;
    }

    public Kestrow.Engine.UI.Text Label(Scene scene, string name, string key)
    {
        var o = scene.Add(new SceneObject(name, ui: true));
        var t = o.AddComponent<Kestrow.Engine.UI.Text>();
        // A known starting value lets a test tell a label that was written from one left alone.
        t.Value = "unset";
        o.AddComponent<LocalizedString>().key = key;
        return t;
    }
}
