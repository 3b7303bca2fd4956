/*
 * Plays through the language feature in the full game: the choice at start-up, the picker window
 * and its flags, and the handling of missing or damaged string files. Start builds a game over an
 * in-memory store, Shipped reads the expected text straight from the shipped JSON, and AddLabel
 * puts an extra label into the running scene. Tests that damage content work on a ContentCopy and
 * pass its root to Start, so Shipped still returns the undamaged text. Managers are reached
 * through static instances, so a game must be running before they are read.
 */
using System.Text.Json;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;

namespace Gyre.Tests.Localization;

public class PickerTests
{
    /// <summary>
    /// A null stored value leaves the store untouched, while an empty string is written as a
    /// choice; the two lead to different languages. Passing a store used by an earlier game
    /// simulates a restart.
    /// </summary>
    private static GameHarness Start(string? stored = null, string device = "English", string? contentRoot = null, MemoryPreferenceStore? store = null)
    {
        store ??= new MemoryPreferenceStore();
        if (stored != null) store.SetString("userlanguage", stored);
        var g = new GameHarness(store, configure: h => h.Platform.DeviceLanguage = device, contentRoot: contentRoot);
        g.StepSeconds(1); // the intro has uncovered
        return g;
    }

    /// <summary>
    /// Reads the file directly and not through the game, so expected values do not depend on the
    /// loader under test. A missing key throws.
    /// </summary>
    private static string Shipped(string language, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentCopy.ShippedRoot, "localization", language + ".json")));
        return doc.RootElement.GetProperty(key).GetString()!;
    }

    /// <summary>A label of the kind other screens use, added to the running scene.</summary>
    private static Text AddLabel(GameHarness g, string key)
    {
        var o = g.Scene.Find("Canvas")!.CreateChild("TestLabel", ui: true);
        var t = o.AddComponent<Text>();
        o.AddComponent<LocalizedString>().key = key;
        // The label's component has to start before it shows a text, which takes a frame.
        g.StepFrame();
        return t;
    }

    /// <summary>
    /// A stored name wins over the device, is matched without regard to case and keeps its
    /// spelling: "french" gives French and stays "french". An unknown or empty stored name gives
    /// English even on a French device, and "English" replaces it in the store. The device language
    /// counts only when nothing is stored, and names the game does not know, such as
    /// "ChineseSimplified", also give English.
    /// </summary>
    [Theory]
    [InlineData(null, "French", Language.French, "French")]
    [InlineData(null, "Thai", Language.Thai, "Thai")]
    [InlineData(null, "ChineseSimplified", Language.English, "English")]
    [InlineData(null, "ChineseTraditional", Language.English, "English")]
    [InlineData(null, "Klingon", Language.English, "English")]
    [InlineData("french", "German", Language.French, "french")]
    [InlineData("ChineseTW", "French", Language.ChineseTW, "ChineseTW")]
    [InlineData("Klingon", "French", Language.English, "English")]
    [InlineData("", "French", Language.English, "English")]
    public void Start_up_picks_the_stored_choice_else_the_device_language_else_English(string? stored, string device, Language expected, string storedAfter)
    {
        using var g = Start(stored, device);
        Assert.Equal(expected, VoxLocalization.CurrentLanguage);
        Assert.Equal(storedAfter, g.Prefs.GetString("userlanguage"));
        Assert.Equal(1, g.LogCount("userlanguage" + (stored ?? "null")));
        Assert.Equal(1, g.LogCount("changelanguage" + storedAfter));
        Assert.Equal(Shipped(expected.ToString(), "BtnClose"), VoxLocalization.GetValueOf("BtnClose"));
        // Only a bad stored choice is reported as an error. A device reporting "Klingon" with
        // nothing stored falls back to English silently, so that row expects zero.
        bool unknown = stored is "Klingon" or "";
        Assert.Equal(unknown ? 1 : 0, g.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("changelanguage", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_device_language_without_an_entry_starts_in_English()
    {
        using var content = new ContentCopy();
        // Removing the file leaves French a valid language name without an entry, so the fallback
        // must look at what was loaded and not just at the name.
        File.Delete(content.PathOf("localization/French.json"));
        using var g = Start(device: "French", contentRoot: content.Root);

        Assert.False(TransManager.instance!.HasEntry("French"));
        Assert.Equal(Language.English, VoxLocalization.CurrentLanguage);
        Assert.Equal("English", g.Prefs.GetString("userlanguage"));
        Assert.Equal(1, g.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("localization/French", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_language_is_shipped_complete_and_offered_by_its_own_name()
    {
        using var g = Start();
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("localization", StringComparison.OrdinalIgnoreCase));

        var store = VoxLocalization.InstanceReference!;
        // The comparison includes order: languages load in the order of the enum.
        Assert.Equal(Enum.GetValues<Language>(), store.LocalizedLanguages.Select(l => l.Language));
        var keys = R3.strings.Names.Split(',');
        foreach (var l in store.LocalizedLanguages)
        {
            foreach (var k in keys)
                Assert.False(string.IsNullOrWhiteSpace(l.GetString(k)), $"{l}: {k}");
            // Mission texts carry their goal as {0}; a translation that drops the placeholder
            // would show no number.
            foreach (var k in keys.Where(k => k.StartsWith("Mission", StringComparison.Ordinal)))
                Assert.Contains("{0}", l.GetString(k));
            Assert.NotNull(l.Flag);
        }

        using var names = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentCopy.ShippedRoot, "localization", "names.json")));
        var list = TransManager.instance!.TransList!.Transform.Children.Select(t => t.Owner).ToList();
        // The picker's entries follow the enum order too, and each object's name is a Language
        // name. The loop below uses that name to match the flag and to look up the caption in
        // names.json.
        Assert.Equal(Enum.GetNames<Language>(), list.Select(o => o.Name));
        foreach (var entry in list)
        {
            Assert.Equal(entry.Name, entry.GetComponent<Flag>()!.language.ToString());
            Assert.NotNull(entry.Transform.Find("Badge")!.Owner.GetComponent<Image>()!.Sprite);
            Assert.Equal(names.RootElement.GetProperty(entry.Name).GetString(), entry.Transform.Find("Caption")!.Owner.GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void The_picker_opens_from_the_settings_column_and_a_flag_changes_every_label_at_once()
    {
        var store = new MemoryPreferenceStore();
        // The block disposes the first game before the second one starts, because both would
        // otherwise use the same static managers. Only the store outlives it.
        using (var g = Start(store: store))
        {
            g.PressPlay();
            // One label has a real key and the other an unknown one. Both exist before the change,
            // so the flag click has to reach labels that are already on screen.
            var close = AddLabel(g, "BtnClose");
            var missing = AddLabel(g, "NoSuchKey");
            Assert.Equal("Close", close.Value);

            g.Click(g.Canvas.buttonSetting!);
            g.StepSeconds(1.1); // unfolded: half way the language button is still partly under the one above it
            g.Click(g.Canvas.buttonTrans!);
            g.StepSeconds(0.5);
            var tm = TransManager.instance!;
            Assert.True(tm.IsWindowOpen);
            Assert.True(UIManager.instance!.isAnyUIShow());
            var pager = tm.TransList!.GetComponent<PagedList>()!;
            Assert.Equal(0, pager.Page);
            Assert.Equal(3, pager.PageCount);

            // Arabic is on the last page.
            g.Click(pager.NextButton!);
            // Pages count from 0, so two clicks lead from page 0 to page 2, the last of three.
            g.Click(pager.NextButton!);
            var arabic = tm.TransList.Transform.Find("Arabic")!.Owner;
            Assert.True(arabic.ActiveInHierarchy);
            g.Click(arabic.GetComponent<Button>()!);

            Assert.Equal(Language.Arabic, VoxLocalization.CurrentLanguage);
            Assert.Equal(Shipped("Arabic", "BtnClose"), close.Value);
            // An unknown key shows as empty text, not as the key itself.
            Assert.Equal("", missing.Value);
            Assert.Equal("Arabic", g.Prefs.GetString("userlanguage"));
            Assert.True(tm.IsWindowOpen); // a flag does not close the picker

            g.Click(tm.TransUI!.Transform.Find("Panel")!.Find("Close")!.Owner.GetComponent<Button>()!);
            g.StepSeconds(0.6);
            Assert.False(tm.IsWindowOpen);

            tm.UIShow();
            g.StepSeconds(0.5);
            Assert.Equal(2, pager.Page); // it opens on the page of the current language
            // Escape is the second way to close the picker; the Close button was used above.
            g.PressKey(Key.Escape);
            g.StepSeconds(0.6);
            Assert.False(tm.IsWindowOpen);
        }

        using var again = Start(store: store);
        // Start is given the device language English here, so Arabic can only come from the choice
        // saved by the flag click.
        Assert.Equal(Language.Arabic, VoxLocalization.CurrentLanguage);
    }

    [Fact]
    public void A_damaged_strings_file_loads_what_it_can_and_names_the_file_once()
    {
        using var content = new ContentCopy();
        var path = content.PathOf("localization/French.json");
        // The cut relies on the order of the file: BtnClose has to come before BtnNever, and
        // ShareMsg after it. Counted from the opening quote of "BtnNever", 14 characters keep the
        // ten of the quoted key and four more. If the key were renamed, IndexOf would return -1
        // and only 13 characters would remain, so BtnClose would be lost as well.
        var text = File.ReadAllText(path);
        // Cut the file after the first few entries, mid-way through a value.
        File.WriteAllText(path, text[..(text.IndexOf("\"BtnNever\"", StringComparison.Ordinal) + 14)]);
        var german = content.PathOf("localization/German.json");
        // German stays valid JSON but its placeholders lose the closing brace, which .NET
        // formatting rejects. This tests a fault in the text, where French tests a fault in the
        // file.
        File.WriteAllText(german, File.ReadAllText(german).Replace("{0}", "{0", StringComparison.Ordinal));

        using var g = Start("French", contentRoot: content.Root);
        Assert.Equal(Language.French, VoxLocalization.CurrentLanguage);
        Assert.Equal(Shipped("French", "BtnClose"), VoxLocalization.GetValueOf("BtnClose"));
        // The lookup returns null for a key lost in the cut, while the label below turns that into
        // empty text.
        Assert.Null(VoxLocalization.GetValueOf("ShareMsg"));
        var label = AddLabel(g, "ShareMsg");
        Assert.Equal("", label.Value);

        var errors = g.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Exactly one error may name each file, however many entries are lost; the German one must
        // also name the key Mission01.
        Assert.Single(errors, m => m.Contains("localization/French.json", StringComparison.Ordinal));
        Assert.Single(errors, m => m.Contains("localization/German.json", StringComparison.Ordinal) && m.Contains("Mission01", StringComparison.Ordinal));
        Assert.Equal(0, g.Host.ExceptionCount);

        // The missions still show their rows; the broken goal text shows without the goal.
        VoxLocalization.ChangeLanguage(Language.German);
        // The text comes back as stored, with the broken "{0" in it and without the 10, and no
        // exception is thrown.
        Assert.Equal(Shipped("German", "Mission01").Replace("{0}", "{0", StringComparison.Ordinal), VoxLocalization.GetFormatedValueOf("Mission01", 10));
    }
}
