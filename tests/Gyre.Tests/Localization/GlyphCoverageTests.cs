/*
 * Looks up the shipped texts in the font chain, in regular and bold, and gathers the characters
 * that have no glyph. One test goes through the Language enum and opens the matching file for each
 * value, then adds captions and numbers; the other takes whatever JSON files lie in the test
 * output folder. Both pass the text's locale to the shaper and assert only at the end, so one
 * failure lists every gap.
 */
using System.Text.Json;
using Kestrow.Engine.Desktop.Text;
using Localization;

namespace Gyre.Tests.Localization;

/// <summary>
/// Every character the game can show in any language has a glyph in the shipped fonts. A translation
/// added without re-running tools/fonts/subset_fonts.py fails here.
/// </summary>
public class GlyphCoverageTests
{
    private static string Folder(string name) => Path.Combine(ContentCopy.ShippedRoot, name);

    /// <summary>
    /// Lazy: the document stays open while the caller iterates and is disposed when the loop ends.
    /// GetString returns ordinary strings, which outlive it. Values that are not strings are
    /// skipped.
    /// </summary>
    private static IEnumerable<(string Key, string Text)> Texts(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String) yield return (p.Name, p.Value.GetString()!);
    }

    [Fact]
    public void Every_shipped_text_and_caption_has_a_glyph_in_the_font_chain()
    {
        using var fonts = new TextRasterizer(Folder("fonts"));
        var missing = new List<string>();
        void Check(string where, string text, string locale)
        {
            foreach (var bold in new[] { false, true })
            {
                var m = fonts.Shaper.MissingGlyphs(text, locale, bold);
                if (m.Count > 0) missing.Add($"{where}{(bold ? " (bold)" : "")}: {string.Join(" ", m.Distinct())}");
            }
        }

        int files = 0;
        foreach (var language in Enum.GetValues<Language>())
        {
            var path = Path.Combine(Folder("localization"), language + ".json");
            Assert.True(File.Exists(path), path);
            files++;
            // The placeholder becomes all ten digits, so whatever number the game puts there is
            // covered.
            foreach (var (key, text) in Texts(path))
                Check($"{language}.{key}", text.Replace("{0}", "0123456789", StringComparison.Ordinal), language.TextLocale());
        }
        foreach (var (name, caption) in Texts(Path.Combine(Folder("localization"), "names.json")))
        {
            // A name that is no Language value is checked with an empty locale.
            var locale = LanguageExtensions.TryParseName(name, false, out var l) ? l.TextLocale() : "";
            Check($"names.{name}", caption, locale);
        }
        // Numbers the game writes itself: level label, mission counts, the picker's page label.
        foreach (var locale in new[] { "", "ja", "ko", "zh-Hans", "zh-Hant" })
            Check($"numbers[{locale}]", "Lv 1234567890/1000 1 / 3", locale);

        Assert.Equal(34, files);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_shipped_string_has_a_glyph_for_every_character()
    {
        using var text = new TextRasterizer(Folder("fonts"));
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        var files = Directory.GetFiles(folder, "*.json");
        // 34 language files and at least one more, so a missing or half-copied folder fails here
        // instead of passing with little checked.
        Assert.True(files.Length >= 35, $"expected the strings of every language in {folder}");
        var problems = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var locale = LanguageExtensions.TryParseName(name, false, out var lang) ? lang.TextLocale() : "";
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A JSON null counts as empty text, while a number or an object makes GetString
                // throw and fails the test.
                var value = p.Value.GetString() ?? "";
                foreach (var bold in new[] { false, true })
                {
                    var missing = text.Shaper.MissingGlyphs(value, locale, bold);
                    // Missing characters are reported as code points, since they may not be
                    // printable: "A" would read U+0041. ConvertToUtf32 joins a surrogate pair into
                    // one value.
                    if (missing.Count > 0) problems.Add($"{name}.{p.Name}{(bold ? " (bold)" : "")}: {string.Join(" ", missing.Select(m => $"U+{char.ConvertToUtf32(m, 0):X4}"))}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
