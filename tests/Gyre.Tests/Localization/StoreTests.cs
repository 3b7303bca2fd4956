/*
 * Checks the localization store through its static calls: first use, lookups, language changes,
 * editing of language entries, templates and the delayed scene change. Nearly all the tests build
 * a StoreFixture, whose constructor resets the static state and loads a fresh scene, so the order
 * of tests does not matter. Loading the scene does not set up the store; the first lookup,
 * language change or started label does. Tests that count events or fill in more texts therefore
 * do so before that moment.
 */
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;
using Localization;

namespace Gyre.Tests.Localization;

public class StoreTests
{
    [Fact]
    public void First_lookup_sets_up_the_scene_store_in_the_default_language()
    {
        var f = new StoreFixture();
        Assert.False(VoxLocalization.IsInitialized);

        Assert.Equal("Hello", VoxLocalization.GetValueOf("Hello"));
        Assert.True(VoxLocalization.IsInitialized);
        Assert.Equal(Language.English, VoxLocalization.CurrentLanguage);
        Assert.Same(f.Store, VoxLocalization.InstanceReference);
        // Setting up the default language also writes it to the preferences, by its enum name,
        // although nobody chose a language.
        Assert.Equal("English", f.Prefs.GetString(VoxLocalization.ApplicationLanguagePreferenceKey));
    }

    [Fact]
    public void Lookups_answer_from_the_current_language_only()
    {
        var f = new StoreFixture();
        Assert.True(VoxLocalization.ChangeLanguage(Language.French));

        Assert.Equal("Bonjour", VoxLocalization.GetValueOf("Hello"));
        Assert.Null(VoxLocalization.GetValueOf("OnlyEnglish"));
        Assert.Null(VoxLocalization.GetValueOf("NoSuchKey"));
        // GetValueOf gives null for a missing text, but the conversion from VoxString turns that
        // into an empty string.
        Assert.Equal("", (string)new VoxString("OnlyEnglish"));
        Assert.Equal("Atteindre le niveau 25", new VoxString("Goal").Format(25));
        Assert.Equal("French", f.Prefs.GetString(VoxLocalization.ApplicationLanguagePreferenceKey));
    }

    [Fact]
    public void Formatted_values()
    {
        var f = new StoreFixture();
        Assert.Equal("Reach level 30000", VoxLocalization.GetFormatedValueOf("Goal", 30000));
        Assert.Equal("Reach level {0}", VoxLocalization.GetValueOf("Goal"));
        // An empty text counts as no text when formatting, so "Empty" gives null just like the
        // unknown key below.
        Assert.Null(VoxLocalization.GetFormatedValueOf("Empty", 1));
        Assert.Null(VoxLocalization.GetFormatedValueOf("NoSuchKey", 1));

        // A broken placeholder shows the text as it is and says so once, instead of throwing.
        Assert.Equal("Level {0", VoxLocalization.GetFormatedValueOf("Broken", 3));
        Assert.Single(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void Changing_language_refreshes_every_label_and_image_and_raises_the_event_each_time()
    {
        Kestrow.Engine.UI.Text a = null!, b = null!, missing = null!;
        Kestrow.Engine.UI.Image img = null!;
        var french = new Texture("fr-picture", 4, 4);
        // The callback fills a, b, missing and img before the constructor returns. It works
        // through fx because f has no value yet at that point.
        var f = new StoreFixture(build: (scene, fx) =>
        {
            a = fx.Label(scene, "A", "Hello");
            b = fx.Label(scene, "B", "Hello");
            missing = fx.Label(scene, "C", "OnlyEnglish");
            var io = scene.Add(new SceneObject("Pic", ui: true));
            img = io.AddComponent<Kestrow.Engine.UI.Image>();
            io.AddComponent<LocalizedSprite>().key = "Picture";
        });
        f.French.SetSprite("Picture", french);
        int raised = 0;
        // Subscribed before the first frame, as that frame already raises the event once: the
        // first label to start looks up its key and so sets up the store.
        VoxLocalization.onLanguageChanged += () => raised++;

        f.Headless.StepFrame();
        Assert.Equal(["Hello", "Hello", "English only"], new[] { a.Value, b.Value, missing.Value });
        Assert.Equal(1, raised); // the default language became current when the first label started

        Assert.True(VoxLocalization.ChangeLanguage(Language.French));
        // French lacks "OnlyEnglish", so the label that showed the English text is emptied; there
        // is no fallback to the default language.
        Assert.Equal(["Bonjour", "Bonjour", ""], new[] { a.Value, b.Value, missing.Value });
        Assert.Same(french, img.Sprite);

        a.Value = b.Value = "stale";
        img.Sprite = null;
        // Choosing the language that is already current still rewrites the labels and raises the
        // event. That gives the total of 3 below: the default language, French, and French again.
        Assert.True(VoxLocalization.ChangeLanguage(Language.French));
        Assert.Equal(["Bonjour", "Bonjour"], new[] { a.Value, b.Value });
        Assert.Same(french, img.Sprite);
        Assert.Equal(3, raised);

        Assert.True(VoxLocalization.ChangeLanguage(Language.English));
        Assert.Null(img.Sprite); // English has no picture for the key
    }

    [Fact]
    public void A_language_that_is_not_shipped_changes_nothing()
    {
        Kestrow.Engine.UI.Text a = null!;
        var f = new StoreFixture(build: (scene, fx) => a = fx.Label(scene, "A", "Hello"));
        f.Headless.StepFrame();
        // The switch to French comes before the subscription, so the counter sees just the refused
        // change to Thai.
        VoxLocalization.ChangeLanguage(Language.French);
        int raised = 0;
        VoxLocalization.onLanguageChanged += () => raised++;
        a.Value = "kept";

        Assert.False(VoxLocalization.ChangeLanguage(Language.Thai));
        Assert.Equal("kept", a.Value);
        Assert.Equal(0, raised);
        Assert.Equal("French", f.Prefs.GetString(VoxLocalization.ApplicationLanguagePreferenceKey));
        Assert.Equal(Language.French, VoxLocalization.CurrentLanguage);
    }

    [Theory]
    [InlineData(Language.Japanese, "ja")]
    [InlineData(Language.Korean, "ko")]
    [InlineData(Language.Chinese, "zh-Hans")]
    [InlineData(Language.ChineseTW, "zh-Hant")]
    [InlineData(Language.Arabic, "")]
    public void The_text_renderer_is_told_which_CJK_face_to_prefer(Language language, string textLocale)
    {
        var f = new StoreFixture();
        f.Store.AddLanguage(StoreFixture.Language(language, ("Hello", "x")));
        // The old value matters for the Arabic case: the locale must be set back to an empty
        // string, and a change that merely left it alone would still read "stale".
        f.Host.TextLocale = "stale";
        Assert.True(VoxLocalization.ChangeLanguage(language));
        Assert.Equal(textLocale, f.Host.TextLocale);
    }

    [Fact]
    public void Validate_keeps_only_declared_keys_of_each_kind()
    {
        var f = new StoreFixture();
        f.Store.AudioKeys = ["Hello"];
        f.English.SetString("Undeclared", "dropped");
        f.English.SetAudio("Hello", new AudioClip("hello", 1));
        f.English.SetAudio("Other", new AudioClip("other", 1));
        f.English.SetSprite("LocalizedSprite", new Texture("s", 1, 1));

        // Each kind is checked against its own key list. "Hello" is declared for strings and
        // audio, so both survive; the clip "Other" is not in AudioKeys, and no sprite key is
        // declared, so the sprite list ends up empty. The remaining strings keep their order.
        f.Store.Validate();

        Assert.Null(f.English.GetString("Undeclared"));
        Assert.Equal(["Hello", "Goal", "Empty", "OnlyEnglish", "Broken"], f.English.LocalizedStrings.Select(p => p.key));
        Assert.Equal(["Hello"], f.English.LocalizedAudio.Select(p => p.key));
        Assert.Empty(f.English.LocalizedSprites);
    }

    [Fact]
    public void Replacing_a_language_takes_its_strings_and_keeps_clips_sprites_and_flag()
    {
        var f = new StoreFixture();
        var clip = new AudioClip("bonjour", 1);
        f.French.SetAudio("Hello", clip);
        var flag = f.French.Flag;
        Assert.NotNull(flag);

        var replacement = StoreFixture.Language(Language.French, ("Hello", "Salut"));
        replacement.SetAudio("Hello", new AudioClip("other", 1));
        // The entry is matched by language and changed in place: f.French stays the same object,
        // takes over the replacement's string list by reference, and ignores its clip. A language
        // the store lacks, such as Thai below, is added instead, which takes the count from 2 to
        // 3.
        f.Store.ReplaceLocalizedLanguage(replacement);

        Assert.Equal(2, f.Store.LanguageCount);
        Assert.Same(replacement.LocalizedStrings, f.French.LocalizedStrings);
        Assert.Same(clip, f.French.GetAudio("Hello"));
        Assert.Same(flag, f.French.Flag);

        var thai = StoreFixture.Language(Language.Thai, ("Hello", "สวัสดี"));
        Assert.False(f.Store.HasLanguage(thai));
        f.Store.ReplaceLocalizedLanguage(thai);
        Assert.True(f.Store.HasLanguage(thai));
        Assert.Equal(3, f.Store.LanguageCount);
    }

    [Fact]
    public void Store_lists_and_key_map()
    {
        var store = new VoxLocalization();
        Assert.Empty(store.LocalizedLanguages);
        Assert.Equal(0, store.GetSpriteMaxRange());
        store.StringKeys.Add("A");
        var keys = store.Keys;
        Assert.Equal(["strings", "audios", "sprites"], keys.Keys);
        // The map hands out the store's own list and not a copy, so a key added through either is
        // seen by both.
        Assert.Same(store.StringKeys, keys["strings"]);
        Assert.Equal(1, store.GetStringMaxRange());
        Assert.Equal(3, store.m_loadSceneDelay);
    }

    [Fact]
    public void Language_entries_compute_and_cache_names_codes_and_flags()
    {
        // Built for its side effects: flags are looked up in the host's resources, and the fixture
        // registers the French one. Thai has no registered texture, so its Flag is null.
        new StoreFixture();
        var fr = new LocalizedLanguage { Language = Language.French };
        Assert.Equal("flags/french_flag", LocalizedLanguage.FlagPath(Language.French));
        Assert.NotNull(fr.Flag);
        Assert.Null(new LocalizedLanguage { Language = Language.Thai }.Flag);
        Assert.Equal(("French", "fr", "法语"), (fr.LanguageName, fr.LanguageCode, fr.LanguageDisplayName));
        Assert.Equal("French", fr.ToString());

        // Empty names and empty codes are treated differently. Reading LanguageName fills the
        // empty field from the language, giving "German", while an empty code is kept as it is.
        var l = new LocalizedLanguage { Language = Language.German, m_languageCode = "", m_languageName = "" };
        Assert.Equal("", l.LanguageCode);
        Assert.Equal("German", l.LanguageName);
        Assert.Equal("German", l.m_languageName);

        var strings = new List<LocalizedPair<string>> { new("k", "first"), new("k", "second") };
        var dup = new LocalizedLanguage(strings);
        Assert.Same(strings, dup.LocalizedStrings);
        Assert.Equal(Language.English, dup.Language);
        // With a key present twice, the new text must be the one GetString finds while the second
        // entry keeps its value. A setter that changed both entries, or just the last, would fail
        // here.
        dup.SetString("k", "replaced");
        Assert.Equal("replaced", dup.GetString("k"));
        Assert.Equal("second", strings[1].value);
    }

    [Fact]
    public void Translation_progress_counts_steps_and_resets_when_done()
    {
        var l = new LocalizedLanguage { isBeingAutoTranslated = true };
        var seen = new List<float>();
        // Each call adds one step and divides by the total: 1/4, 2/4, 3/4. The fourth call would
        // give 1, but reaching the total sets the progress back to 0 and clears the flag. The step
        // counter is not reset and stays at 4.
        for (int i = 0; i < 4; i++)
        {
            l.UpdateTranslationProgress(4);
            seen.Add(l.translationProgress);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 0f], seen);
        Assert.False(l.isBeingAutoTranslated);
        Assert.Equal(4, l.translationStep);
    }

    [Fact]
    public void Without_a_store_or_template_every_lookup_reports_and_answers_nothing()
    {
        var f = new StoreFixture(withStore: false);

        Assert.False(VoxLocalization.LoadIfNotInScene());
        Assert.Null(VoxLocalization.GetValueOf("Hello"));
        Assert.Null(VoxLocalization.GetSprite("Hello"));
        Assert.Null(VoxLocalization.GetFormatedValueOf("Goal", 1));
        Assert.Equal(Language.English, VoxLocalization.CurrentLanguage);
        // CurrentLanguage answers English even with no store, yet changing to English fails
        // because there is nothing to set up.
        Assert.False(VoxLocalization.ChangeLanguage(Language.English));

        var log = f.Host.Log;
        // The failed search for a template is not remembered, so the report comes again with later
        // calls. The two messages below it differ by a space and are counted separately.
        Assert.True(log.Count("There is not VoxLocalization prefab in resources folders ! ") >= 4);
        Assert.True(log.Count("Vox Localization is not initialized !") >= 2);
        Assert.Equal(1, log.Count("VoxLocalization is not initialized !"));
    }

    [Fact]
    public void The_template_is_instantiated_on_first_need()
    {
        var f = new StoreFixture(withStore: false);
        int made = 0;
        // Registering the template creates nothing; its factory runs at the first lookup. The
        // second lookup finds the instance now in the scene, so made stays at 1.
        f.Host.Resources.Register(VoxLocalization.PrefabName, new Prefab(VoxLocalization.PrefabName, () =>
        {
            made++;
            var o = new SceneObject("fromTemplate");
            o.AddComponent<VoxLocalization>().AddLanguage(StoreFixture.Language(Language.English, ("Hello", "Hi")));
            return o;
        }));

        Assert.Equal("Hi", VoxLocalization.GetValueOf("Hello"));
        Assert.Equal("Hi", VoxLocalization.GetValueOf("Hello"));
        Assert.Equal(1, made);
        Assert.Same(f.Host.Scene!.FindObjectOfType<VoxLocalization>(), VoxLocalization.InstanceReference);
    }

    /// <summary>
    /// The first case has a store with no languages at all, the second one with French but not the
    /// default English. Each has its own report, and in both the load answers false.
    /// </summary>
    [Theory]
    [InlineData(false, "VoxLocalization is not Setup ! ")]
    [InlineData(true, "English language is not register in VoxLocalization !")]
    public void A_template_without_the_default_language_reports_it(bool withFrench, string report)
    {
        var f = new StoreFixture(withStore: false);
        f.Host.Resources.Register(VoxLocalization.PrefabName, new Prefab(VoxLocalization.PrefabName, () =>
        {
            var o = new SceneObject("fromTemplate");
            var s = o.AddComponent<VoxLocalization>();
            if (withFrench) s.AddLanguage(StoreFixture.Language(Language.French, ("Hello", "Bonjour")));
            return o;
        }));

        Assert.False(VoxLocalization.LoadIfNotInScene());
        Assert.Equal(1, f.Host.Log.Count(report));
        // The store now exists; later lookups answer (nothing is current, so nothing is found).
        Assert.Null(VoxLocalization.GetValueOf("Hello"));
    }

    [Fact]
    public void A_default_language_preference_is_read_by_exact_name()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(VoxLocalization.DefaultLanguagePreferenceKey, "French");
        var f = new StoreFixture(prefs: prefs);
        Assert.Equal("Bonjour", VoxLocalization.GetValueOf("Hello"));

        // The name is compared with its case, so "french" is no language and English is used.
        // DefaultLanguage reads the preference again when asked, which is why the change shows
        // without a new fixture.
        prefs.SetString(VoxLocalization.DefaultLanguagePreferenceKey, "french");
        Assert.Equal(Language.English, f.Store.DefaultLanguage);
    }

    [Fact]
    public void Next_scene_opens_after_the_delay_in_real_time()
    {
        var f = new StoreFixture();
        // Stopping game time shows that the delay does not depend on it. With the default delay of
        // 3 seconds, the scene is still "Fixture" at 2.9 and has changed by 3.1.
        f.Host.Clock.TimeScale = 0;
        VoxLocalization.LoadNextLevel();
        f.Headless.StepSeconds(2.9);
        Assert.Equal("Fixture", f.Host.Scene!.Name);
        f.Headless.StepSeconds(0.2);
        Assert.Equal("Other", f.Host.Scene!.Name);
    }

    [Fact]
    public void Next_scene_without_a_name_is_reported()
    {
        var f = new StoreFixture();
        f.Store.m_nextScene = "";
        VoxLocalization.LoadNextLevel();
        // Four seconds is longer than the delay, so a scene change would have happened by now if
        // one were coming.
        f.Headless.StepSeconds(4);
        Assert.Equal("Fixture", f.Host.Scene!.Name);
        Assert.Equal(1, f.Host.Log.Count("There is no specifed scene to load"));
    }
}
