namespace Localization;

/// <summary>
/// One language of the catalogue: its English name, short code, country qualifier and a display name
/// written in Simplified Chinese. The records are fixed; <see cref="AllLocales"/> lists them in
/// declaration order (by code, with Arabic and Traditional Chinese at the end).
/// </summary>
public sealed class Locale
{
    public Locale(string name, string language, string country, string displayName)
    {
        Language = name;
        LanguageCode = language;
        Country = country;
        LanguageDisplayName = displayName;
    }

    /// <summary>English name; always the name of the matching <see cref="Localization.Language"/> value.</summary>
    public string Language { get; set; }
    public string LanguageDisplayName { get; set; }
    /// <summary>Short code; not always ISO 639-1 (Indonesian is "in", Traditional Chinese "zh-tw").</summary>
    public string LanguageCode { get; set; }
    public string Country { get; set; }

    public static readonly Locale Bengali = new("Bengali", "bn", "", "孟加拉语");
    public static readonly Locale Bosnian = new("Bosnian", "bs", "", "波斯尼亚语");
    public static readonly Locale Catalan = new("Catalan", "ca", "", "加泰罗尼亚语");
    public static readonly Locale Czech = new("Czech", "cs", "", "捷克语");
    public static readonly Locale Welsh = new("Welsh", "cy", "", "威尔士语");
    public static readonly Locale Danish = new("Danish", "da", "", "丹麦语");
    public static readonly Locale German = new("German", "de", "", "德语");
    public static readonly Locale English = new("English", "en", "", "英语");
    public static readonly Locale Spanish = new("Spanish", "es", "", "西班牙语");
    public static readonly Locale Finnish = new("Finnish", "fi", "", "芬兰语");
    public static readonly Locale French = new("French", "fr", "", "法语");
    public static readonly Locale Hindi = new("Hindi", "hi", "", "印地语");
    public static readonly Locale Croatian = new("Croatian", "hr", "", "克罗地亚语");
    public static readonly Locale Hungarian = new("Hungarian", "hu", "", "匈牙利语");
    public static readonly Locale Indonesian = new("Indonesian", "in", "", "印度尼西亚语");
    public static readonly Locale Italian = new("Italian", "it", "", "意大利语");
    public static readonly Locale Japanese = new("Japanese", "ja", "", "日语");
    public static readonly Locale Korean = new("Korean", "ko", "", "韩语");
    public static readonly Locale Dutch = new("Dutch", "nl", "", "荷兰语");
    public static readonly Locale Polish = new("Polish", "pl", "", "波兰语");
    public static readonly Locale Portuguese = new("Portuguese", "pt", "", "葡萄牙语");
    public static readonly Locale Russian = new("Russian", "ru", "", "俄语");
    public static readonly Locale Slovak = new("Slovak", "sk", "", "斯洛伐克语");
    public static readonly Locale Albanian = new("Albanian", "sq", "", "阿尔巴尼亚语");
    public static readonly Locale Serbian = new("Serbian", "sr", "", "塞尔维亚语");
    public static readonly Locale Swedish = new("Swedish", "sv", "", "瑞典语");
    public static readonly Locale Swahili = new("Swahili", "sw", "", "斯瓦西里语");
    public static readonly Locale Tamil = new("Tamil", "ta", "", "泰米尔语");
    public static readonly Locale Thai = new("Thai", "th", "", "泰语");
    public static readonly Locale Turkish = new("Turkish", "tr", "", "土耳其语");
    public static readonly Locale Vietnamese = new("Vietnamese", "vi", "", "越南语");
    public static readonly Locale Chinese = new("Chinese", "zh", "", "简体中文");
    public static readonly Locale Arabic = new("Arabic", "ar", "", "阿拉伯语");
    public static readonly Locale ChineseTW = new("ChineseTW", "zh-tw", "", "繁体中文");

    // Declaration order above; kept private so callers always get their own copy.
    private static readonly Locale[] Declared =
    [
        Bengali, Bosnian, Catalan, Czech, Welsh, Danish, German, English, Spanish, Finnish, French,
        Hindi, Croatian, Hungarian, Indonesian, Italian, Japanese, Korean, Dutch, Polish, Portuguese,
        Russian, Slovak, Albanian, Serbian, Swedish, Swahili, Tamil, Thai, Turkish, Vietnamese,
        Chinese, Arabic, ChineseTW,
    ];

    /// <summary>All 34 records in declaration order; a new array on every call.</summary>
    public static Locale[] AllLocales => (Locale[])Declared.Clone();

    /// <summary>The first record whose English name equals <paramref name="name"/> exactly (case-sensitive), or null.</summary>
    public static Locale? WithName(string? name)
    {
        foreach (var l in Declared)
            if (string.Equals(l.Language, name, StringComparison.Ordinal)) return l;
        return null;
    }

    public string Informations => Language + " : " + LanguageCode + " : " + Country;

    public override string ToString() => Language;
}
