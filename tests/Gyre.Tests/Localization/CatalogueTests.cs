/*
 * Checks the language catalogue: the Language enum, its extension methods, the Locale objects and
 * the parsing of string tables. The tests follow a name both ways, from enum value to code and
 * Locale, and from stored text back to a value. They call static members directly, except one that
 * reads three tables from the content folder beside the test binaries. Enum names double as locale
 * names, so renaming a value breaks lookups here.
 */
using Localization;

namespace Gyre.Tests.Localization;

public class CatalogueTests
{
    [Theory]
    [InlineData(Language.Indonesian, "in", "印度尼西亚语")]
    [InlineData(Language.ChineseTW, "zh-tw", "繁体中文")]
    [InlineData(Language.Chinese, "zh", "简体中文")]
    [InlineData(Language.English, "en", "英语")]
    [InlineData(Language.Arabic, "ar", "阿拉伯语")]
    public void Codes_and_display_names(Language language, string code, string display)
    {
        Assert.Equal(code, language.Code());
        Assert.Equal(display, LanguageExtensions.DisPlayName(language));
        Assert.Equal(language.ToString(), language.ToLocale().Language);
    }

    [Fact]
    public void Every_language_holds_the_expected_keys_own_strings()
    {
        // One copy of each key for all the languages: the tables stay live for the whole game, and every
        // level build's full collection goes through each of their objects.
        var keys = R3.strings.Names.Split(',');
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        foreach (var file in new[] { "French.json", "Japanese.json", "Arabic.json" })
        {
            // Parsing makes new key strings for each file, so the parser must swap each for the
            // instance in the keys array it is given.
            var parsed = StringsFile.Parse(File.ReadAllText(Path.Combine(folder, file)), file, keys, Array.Empty<string>());
            Assert.Equal(keys.Length, parsed.Strings.Count);
            // Assert.Same compares references, so an equal but separate string fails; Single also
            // fails if a key occurs twice in the expected list.
            Assert.All(parsed.Strings, p => Assert.Same(keys.Single(k => k == p.key), p.key));
        }
    }

    [Fact]
    public void Lookup_by_name_is_case_sensitive()
    {
        Assert.Null(Locale.WithName("english"));
        Assert.Null(Locale.WithName("Chinesetw"));
        Assert.Null(Locale.WithName(null));
        Assert.Equal("en", Locale.WithName("English")!.LanguageCode);
        Assert.Same(Locale.ChineseTW, Locale.WithName("ChineseTW"));
    }

    [Fact]
    public void All_locales_keep_declaration_order_and_cover_every_language_once()
    {
        var all = Locale.AllLocales;
        Assert.Equal(34, all.Length);
        Assert.Equal("Bengali", all[0].Language);
        Assert.Equal("English", all[7].Language);
        Assert.Equal(["Chinese", "Arabic", "ChineseTW"], all[^3..].Select(l => l.Language));

        // Each read hands out a new array, so overwriting slot 0 of this copy must leave Bengali
        // first for the next caller.
        Assert.NotSame(all, Locale.AllLocales);
        all[0] = Locale.English;
        Assert.Same(Locale.Bengali, Locale.AllLocales[0]);

        foreach (var v in Enum.GetValues<Language>())
            Assert.Single(Locale.AllLocales, l => l.Language == v.ToString());
        Assert.All(Locale.AllLocales, l => Assert.Equal("", l.Country));
    }

    [Fact]
    public void Informations_ends_with_the_separator_of_the_empty_country()
    {
        Assert.Equal("English : en : ", Locale.English.Informations);
        Assert.Equal("ChineseTW", Locale.ChineseTW.ToString());
    }

    /// <summary>
    /// English is also the out value on failure and no row parses it successfully, so an expected
    /// English means a refused name. Plain Enum.TryParse would accept "5" and "English, French";
    /// both must be refused here.
    /// </summary>
    [Theory]
    [InlineData("french", true, Language.French)]
    [InlineData("CHINESETW", true, Language.ChineseTW)]
    [InlineData("french", false, Language.English)]
    [InlineData("5", true, Language.English)]
    [InlineData("English, French", true, Language.English)]
    [InlineData("", true, Language.English)]
    public void Stored_names_parse_only_as_names(string name, bool ignoreCase, Language expected)
    {
        var ok = LanguageExtensions.TryParseName(name, ignoreCase, out var l);
        Assert.Equal(expected, l);
        Assert.Equal(ok, expected != Language.English);
    }
}
