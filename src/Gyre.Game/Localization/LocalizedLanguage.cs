using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;

namespace Localization;

/// <summary>
/// The content of one shipped language: ordered key/value lists of texts, clips and sprites, its flag,
/// and cached name, code and display name. Keys compare ordinally; the first pair with a key wins.
/// </summary>
[Serializable]
public sealed class LocalizedLanguage
{
    public const string FlagPathFormat = "Flags/{0}_FLAG";

    // Authoring state of batch translation; the game only keeps it consistent.
    public int translationStep;
    public bool isExpanded;
    public bool isBeingAutoTranslated;
    public float translationProgress;

    public Texture? m_flag;
    public Language m_language;
    public List<LocalizedPair<string>> m_localizedStrings;
    public List<LocalizedPair<AudioClip?>> m_localizedAudio;
    public List<LocalizedPair<Texture?>> m_localizedSprites;
    public string? m_languageName;
    public string? m_languageDisplayName;
    public string? m_languageCode;

    public LocalizedLanguage() : this(new List<LocalizedPair<string>>()) { }

    /// <summary>Uses <paramref name="strings"/> itself, not a copy.</summary>
    public LocalizedLanguage(List<LocalizedPair<string>> strings)
    {
        m_localizedStrings = strings ?? new List<LocalizedPair<string>>();
        m_localizedAudio = new List<LocalizedPair<AudioClip?>>();
        m_localizedSprites = new List<LocalizedPair<Texture?>>();
        m_language = Language.English;
    }

    /// <summary>Setting the language also loads its flag (none when the resource is missing).</summary>
    public Language Language
    {
        get => m_language;
        set
        {
            m_language = value;
            m_flag = VoxLocalization.SceneHost?.Resources.Load<Texture>(FlagPath(value));
        }
    }

    /// <summary>Resource path of a language's flag, e.g. "flags/french_flag".</summary>
    public static string FlagPath(Language language) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, FlagPathFormat, language.ToString()).ToLowerInvariant();

    public string LanguageName
    {
        get
        {
            if (string.IsNullOrEmpty(m_languageName)) m_languageName = m_language.ToString();
            return m_languageName;
        }
    }

    public string LanguageDisplayName
    {
        get
        {
            if (string.IsNullOrEmpty(m_languageDisplayName)) m_languageDisplayName = m_language.DisPlayName();
            return m_languageDisplayName;
        }
    }

    /// <summary>An empty cached code is a deliberate value and is returned as is.</summary>
    public string LanguageCode => m_languageCode ??= m_language.Code();

    public Texture? Flag => m_flag;

    public List<LocalizedPair<string>> LocalizedStrings { get => m_localizedStrings; set => m_localizedStrings = value; }
    public List<LocalizedPair<AudioClip?>> LocalizedAudio { get => m_localizedAudio; set => m_localizedAudio = value; }
    public List<LocalizedPair<Texture?>> LocalizedSprites { get => m_localizedSprites; set => m_localizedSprites = value; }

    public string? GetString(string? key) => Find(m_localizedStrings, key);
    public AudioClip? GetAudio(string? key) => Find(m_localizedAudio, key);
    public Texture? GetSprite(string? key) => Find(m_localizedSprites, key);

    public void SetString(string key, string value) => Put(m_localizedStrings, key, value);
    public void SetAudio(string key, AudioClip? value) => Put(m_localizedAudio, key, value);
    public void SetSprite(string key, Texture? value) => Put(m_localizedSprites, key, value);

    /// <summary>One step of a batch translation of <paramref name="totalSteps"/> steps; progress drops to 0 when done.</summary>
    public void UpdateTranslationProgress(int totalSteps)
    {
        translationStep += 1;
        translationProgress = translationStep / (float)totalSteps;
        if (translationStep >= totalSteps)
        {
            isBeingAutoTranslated = false;
            translationProgress = 0;
        }
    }

    public override string ToString() => m_language.ToString();

    private static T? Find<T>(List<LocalizedPair<T>>? list, string? key)
    {
        if (list == null || key == null) return default;
        foreach (var p in list)
            if (p != null && string.Equals(p.key, key, StringComparison.Ordinal)) return p.value;
        return default;
    }

    private static void Put<T>(List<LocalizedPair<T>> list, string key, T value)
    {
        foreach (var p in list)
        {
            if (p != null && string.Equals(p.key, key, StringComparison.Ordinal)) { p.value = value; return; }
        }
        list.Add(new LocalizedPair<T>(key, value));
    }
}
