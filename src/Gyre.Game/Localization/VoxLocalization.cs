using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;

namespace Localization;

/// <summary>Authoring range of a key list (min, max); nothing reads it while the game runs.</summary>
[Serializable]
public struct KeyRange
{
    public float min;
    public float max;
}

/// <summary>
/// The one store of localized texts, clips and sprites. Every lookup answers from the current language
/// only. The store lives on one scene object, placed in the scene or made from the template resource
/// <see cref="PrefabName"/> on first need; callers use the class-level operations and never hold it.
/// </summary>
public sealed class VoxLocalization : Behaviour
{
    public const string ApplicationLanguagePreferenceKey = "___APPLICATION_LANGUAGE___";
    public const string DefaultLanguagePreferenceKey = "___DEFAULT_LANGUAGE_PREF___";
    public const string PrefabName = "VoxLocalizationPrefab";
    /// <summary>Where the authors keep the template (tools only).</summary>
    public const string PrefabPath = "src/Gyre.Game/Scene/LocalizationSceneBuilder.cs";
    /// <summary>Where the authors keep each language's strings file (tools only).</summary>
    public const string LanguagePaths = "src/Gyre.Game/content/localization/{0}.json";

    public LocalizedLanguage? m_currentLanguage;
    public Language m_defaultLanguage = Language.English;
    public bool m_isInitialized;
    /// <summary>Name of the scene that <see cref="LoadNextLevel"/> opens.</summary>
    public string? m_nextScene;
    public int m_loadSceneDelay = 3;
    public List<LocalizedLanguage>? m_languages;
    public List<string>? m_stringKeys;
    public List<string>? m_audiosKeys;
    public List<string>? m_spriteKeys;
    public KeyRange m_stringKeysRange;
    public KeyRange m_spriteKeysRange;
    public KeyRange m_audioKeysRange;

    public static VoxLocalization? InstanceReference;

    /// <summary>Raised after each successful language change.</summary>
    public static event Action? onLanguageChanged;

    /// <summary>
    /// The host whose scene the class-level operations work in (where the store is looked for or
    /// created, whose log and preference store it uses). Set by the scene builder.
    /// </summary>
    public static GameHost? SceneHost { get; set; }

    /// <summary>Clears every class-level reference, so a rebuilt scene starts with no store.</summary>
    public static void ResetStatics()
    {
        InstanceReference = null;
        onLanguageChanged = null;
        SceneHost = null;
    }

    protected override void OnCreated() => SceneHost ??= Host;

    // ---- class-level operations -------------------------------------------------------------

    /// <summary>Makes sure the store exists and has a current language; true when lookups can be answered.</summary>
    public static bool LoadIfNotInScene()
    {
        if (InstanceReference is { IsDestroyed: true }) InstanceReference = null; // its scene is gone
        InstanceReference ??= SceneHost?.Scene?.FindObjectOfType<VoxLocalization>();

        if (InstanceReference == null)
        {
            var host = SceneHost;
            var prefab = host?.Resources.Load<Prefab>(PrefabName);
            var scene = host?.Scene;
            if (prefab == null || scene == null)
            {
                Report("There is not VoxLocalization prefab in resources folders ! ");
                return false;
            }
            var obj = scene.Instantiate(prefab, Vector3.Zero);
            var store = obj.GetComponent<VoxLocalization>();
            if (store == null)
            {
                scene.Destroy(obj);
                Report("There is not VoxLocalization prefab in resources folders ! ");
                return false;
            }
            InstanceReference = store;
            if (store.LocalizedLanguages.Count > 0)
            {
                var def = store.DefaultLanguage;
                if (ChangeLanguage(def)) return true;
                Report(def + " language is not register in VoxLocalization !");
                return false;
            }
            Report("VoxLocalization is not Setup ! ");
            return false;
        }

        if (InstanceReference.m_currentLanguage == null) ChangeLanguage(InstanceReference.DefaultLanguage);
        return true;
    }

    public static bool IsInitialized => InstanceReference is { IsDestroyed: false, m_isInitialized: true };

    /// <summary>The current language; English when the store cannot be set up or has none current.</summary>
    public static Language CurrentLanguage =>
        LoadIfNotInScene() ? InstanceReference?.m_currentLanguage?.Language ?? Language.English : Language.English;

    /// <summary>Whether the language in use reads right to left (false until the store is set up).</summary>
    public static bool ReadsRightToLeft => IsInitialized && CurrentLanguage.IsRightToLeft();

    /// <summary>Makes <paramref name="language"/> current and refreshes every localized label and image; false when it is not shipped.</summary>
    public static bool ChangeLanguage(Language language)
    {
        if (InstanceReference is not { IsDestroyed: false }) LoadIfNotInScene();
        var store = InstanceReference;
        if (store == null) return false;

        LocalizedLanguage? entry = null;
        foreach (var l in store.LocalizedLanguages)
            if (l != null && l.Language == language) { entry = l; break; }
        if (entry == null) return false;

        store.m_currentLanguage = entry;
        store.m_isInitialized = true;
        var host = store.HostOrNull ?? SceneHost;
        if (host != null)
        {
            host.Prefs.SetString(ApplicationLanguagePreferenceKey, language.ToString());
            host.TextLocale = language.TextLocale();
        }
        LocalizedString.OnLanguageChanged();
        LocalizedSprite.OnLanguageChanged();
        onLanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The current language's text for <paramref name="name"/>; null when it has none.</summary>
    public static string? GetValueOf(string? name)
    {
        if (!LoadIfNotInScene())
        {
            Report("Vox Localization is not initialized !");
            return null;
        }
        return InstanceReference?.m_currentLanguage?.GetString(name);
    }

    /// <summary>The text with <paramref name="data"/> put into its "{0}", "{1}"… placeholders; null for a missing or empty text.</summary>
    public static string? GetFormatedValueOf(string? key, params object?[]? data)
    {
        LoadIfNotInScene();
        var text = GetValueOf(key);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, data ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder still shows, just without the values.
            Report($"The text of key '{key}' in {InstanceReference?.m_currentLanguage} has a broken placeholder; shown unformatted.");
            return text;
        }
    }

    public static AudioClip? GetAudio(string? name)
    {
        if (!LoadIfNotInScene())
        {
            Report("VoxLocalization is not initialized !");
            return null;
        }
        return InstanceReference?.m_currentLanguage?.GetAudio(name);
    }

    public static Texture? GetSprite(string? name)
    {
        if (!LoadIfNotInScene())
        {
            Report("VoxLocalization is not initialized !");
            return null;
        }
        return InstanceReference?.m_currentLanguage?.GetSprite(name);
    }

    /// <summary>Opens the scene <see cref="m_nextScene"/> after <see cref="m_loadSceneDelay"/> seconds of real time.</summary>
    public static void LoadNextLevel()
    {
        LoadIfNotInScene();
        var store = InstanceReference;
        if (store == null || string.IsNullOrEmpty(store.m_nextScene))
        {
            Report("There is no specifed scene to load");
            return;
        }
        store.StartRoutine(store.LoadSceneAfterDelay(store.m_nextScene, store.m_loadSceneDelay));
    }

    private IEnumerator LoadSceneAfterDelay(string scene, int seconds)
    {
        yield return new WaitRealSeconds(seconds);
        Host.LoadScene(scene);
    }

    private GameHost? HostOrNull => Owner?.Scene?.Host;

    private static void Report(string message) => SceneHost?.Log.Error(message);

    // ---- instance members (inspection and the authors' tools) -------------------------------

    /// <summary>Reads the default-language preference ("English" when absent or not a language name).</summary>
    public Language DefaultLanguage
    {
        get
        {
            var prefs = HostOrNull?.Prefs ?? SceneHost?.Prefs;
            var name = prefs?.GetString(DefaultLanguagePreferenceKey, nameof(Language.English)) ?? nameof(Language.English);
            m_defaultLanguage = LanguageExtensions.TryParseName(name, ignoreCase: false, out var l) ? l : Language.English;
            return m_defaultLanguage;
        }
    }

    public List<LocalizedLanguage> LocalizedLanguages { get => m_languages ??= new(); set => m_languages = value; }
    public List<string> StringKeys { get => m_stringKeys ??= new(); set => m_stringKeys = value; }
    public List<string> AudioKeys { get => m_audiosKeys ??= new(); set => m_audiosKeys = value; }
    public List<string> SpriteKeys { get => m_spriteKeys ??= new(); set => m_spriteKeys = value; }

    public int LanguageCount => LocalizedLanguages.Count;

    /// <summary>A new map from kind to the key lists themselves (not copies).</summary>
    public Dictionary<string, List<string>> Keys => new(StringComparer.Ordinal)
    {
        ["strings"] = StringKeys,
        ["audios"] = AudioKeys,
        ["sprites"] = SpriteKeys,
    };

    public void AddLanguage(LocalizedLanguage language) => LocalizedLanguages.Add(language);

    /// <summary>Every entry of the same language takes the new strings (its clips, sprites and flag stay); otherwise the language is added.</summary>
    public void ReplaceLocalizedLanguage(LocalizedLanguage language)
    {
        bool found = false;
        foreach (var l in LocalizedLanguages)
        {
            if (l.Language != language.Language) continue;
            l.LocalizedStrings = language.LocalizedStrings;
            found = true;
        }
        if (!found) LocalizedLanguages.Add(language);
    }

    public bool HasLanguage(LocalizedLanguage language) => HasLanguage(language.Language);

    public bool HasLanguage(Language language) => LocalizedLanguages.Exists(l => l.Language == language);

    /// <summary>Keeps, in every language, only the pairs whose key is declared for their kind.</summary>
    public void Validate()
    {
        var strings = new HashSet<string>(StringKeys, StringComparer.Ordinal);
        var audios = new HashSet<string>(AudioKeys, StringComparer.Ordinal);
        var sprites = new HashSet<string>(SpriteKeys, StringComparer.Ordinal);
        foreach (var l in LocalizedLanguages)
        {
            l.LocalizedStrings = l.LocalizedStrings.Where(p => p != null && strings.Contains(p.key)).ToList();
            l.LocalizedAudio = l.LocalizedAudio.Where(p => p != null && audios.Contains(p.key)).ToList();
            l.LocalizedSprites = l.LocalizedSprites.Where(p => p != null && sprites.Contains(p.key)).ToList();
        }
    }

    public int GetStringMaxRange() => Math.Max(0, StringKeys.Count);
    public int GetAudioMaxRange() => Math.Max(0, AudioKeys.Count);
    public int GetSpriteMaxRange() => Math.Max(0, SpriteKeys.Count);
}
