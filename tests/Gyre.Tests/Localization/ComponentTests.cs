/*
 * Runs the localized components in a headless scene and checks what they show, play, log and
 * store. Each test builds its scene in the StoreFixture callback, steps a frame so that the
 * components start, then changes the language through VoxLocalization or a click. The current
 * language and the lists of registered components are static, so a change reaches labels without
 * any reference to them.
 */
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;
using Localization;
using Kestrow.Engine.Testing;

namespace Gyre.Tests.Localization;

public class ComponentTests
{
    [Fact]
    public void A_label_without_its_target_is_reported_and_never_registered()
    {
        WorldText world = null!;
        var f = new StoreFixture(build: (scene, _) =>
        {
            var bare = scene.Add(new SceneObject("Bare"));
            var ls = bare.AddComponent<LocalizedString>();
            ls.type = TextComponentType.WorldText;
            ls.key = "Hello";

            var good = scene.Add(new SceneObject("World"));
            world = good.AddComponent<WorldText>();
            var lw = good.AddComponent<LocalizedString>();
            lw.type = TextComponentType.WorldText;
            lw.key = "Hello";

            // A UI object with no Image: the sprite component has nothing to draw on and must log
            // that instead of registering.
            var noImage = scene.Add(new SceneObject("NoImage", ui: true));
            noImage.AddComponent<LocalizedSprite>().key = "Hello";
        });
        f.Headless.StepFrame();

        Assert.Equal("Hello", world.Text);
        Assert.Single(LocalizedString.LocalizedStrings!);
        Assert.Equal("World", LocalizedString.LocalizedStrings![0].Name);
        // The list stays null, not empty, because the only sprite in the scene was turned away.
        Assert.Null(LocalizedSprite.LocalizedSprites);
        Assert.Contains(f.Host.Log.Entries, e => e.Message.Contains("'Bare' has no world text", StringComparison.Ordinal));
        Assert.Contains(f.Host.Log.Entries, e => e.Message.Contains("'NoImage' has no image", StringComparison.Ordinal));

        // The change goes through the registered labels, with the refused one absent, and World is
        // redrawn without another frame step.
        VoxLocalization.ChangeLanguage(Language.French);
        Assert.Equal("Bonjour", world.Text);
    }

    [Fact]
    public void A_label_that_starts_after_a_change_shows_the_current_language()
    {
        Kestrow.Engine.UI.Text late = null!;
        var f = new StoreFixture(build: (scene, fx) =>
        {
            late = fx.Label(scene, "Late", "Hello");
            // Switched off before the first frame, the label has not started when the language
            // changes, so it must pick up French by itself once activated.
            late.Owner.SetActive(false);
        });
        f.Headless.StepFrame();
        VoxLocalization.ChangeLanguage(Language.French);
        late.Owner.SetActive(true);
        f.Headless.StepFrame();
        Assert.Equal("Bonjour", late.Value);
    }

    [Fact]
    public void Localized_audio_plays_the_current_clip_or_reports_the_key()
    {
        LocalizedAudio audio = null!;
        var f = new StoreFixture(build: (scene, _) => audio = scene.Add(new SceneObject("Voice")).AddComponent<LocalizedAudio>());
        f.English.SetAudio("Hello", new AudioClip("hello_en", 0.5f));
        f.Headless.StepFrame();

        // No key is set yet, so playing only logs; the single entry in Played further down shows
        // that no sound came from this call.
        audio.Play();
        Assert.Equal(1, f.Host.Log.Count("This audio key is null"));

        audio.key = "Hello";
        audio.Play();
        var played = ((RecordingAudioDevice)f.Host.Audio).Played;
        Assert.Equal(["hello_en"], played.Select(p => p.Clip));

        VoxLocalization.ChangeLanguage(Language.French);
        audio.Play();
        // Only the English table was given a clip for this key. In French the component must drop
        // the old clip, log the key and play nothing, which leaves the one English playback.
        Assert.Null(audio.clip);
        Assert.Equal(1, f.Host.Log.Count("There is not localized audio with the  keyHello"));
        Assert.Single(played);
    }

    [Fact]
    public void A_flag_click_changes_the_language_and_remembers_its_object_name()
    {
        Kestrow.Engine.UI.Button button = null!;
        Kestrow.Engine.UI.Text label = null!;
        var f = new StoreFixture(build: (scene, fx) =>
        {
            label = fx.Label(scene, "L", "Hello");
            var o = scene.Add(new SceneObject("French", ui: true));
            button = o.AddComponent<Kestrow.Engine.UI.Button>();
            o.AddComponent<Flag>().language = Language.French;
        });
        f.Headless.StepFrame();

        button.Click();
        Assert.Equal("Bonjour", label.Value);
        Assert.Equal("French", f.Prefs.GetString("userlanguage"));
        // The flag hooks itself to the button once; a second listener would run the language
        // change twice per click.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }
}
