using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;
using Gyre.Tests.Ads;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Controls;

/// <summary>
/// Whole flows played with a controller alone or the keyboard alone: every press goes through the engine's
/// input as a player's would, and the focus is moved with direction presses towards what the player wants.
/// </summary>
public class ControllerTests
{
    private static Button ButtonNamed(GameHarness g, string name) => g.FindAny(name)!.GetComponent<Button>()!;

    private static void Press(GameHarness g, bool keyboard)
    {
        if (keyboard) g.PressKey(Key.Enter); else g.PressPad(PadButton.South);
    }

    private static void Back(GameHarness g, bool keyboard)
    {
        if (keyboard) g.PressKey(Key.Escape); else g.PressPad(PadButton.East);
    }

    /// <summary>Fires the three dots of level 1 far enough apart that none touches another.</summary>
    private static void WinLevelOne(GameHarness g, bool keyboard)
    {
        Press(g, keyboard);
        g.StepSeconds(1.9);
        if (keyboard) g.PressKey(Key.Space); else g.PressPad(PadButton.RightShoulder);
        g.StepSeconds(0.8);
        Press(g, keyboard);
        g.StepSeconds(1.6);
    }

    /// <summary>Opens a window from <paramref name="opener"/>, checks the focus went into it, closes it with back and checks the focus came home.</summary>
    private static void OpenAndClose(GameHarness g, Button opener, Func<bool> isOpen, bool keyboard, Button? returnsTo = null)
    {
        g.PressWithFocus(opener, keyboard);
        g.StepSeconds(0.5);
        Assert.True(isOpen(), opener.Owner.Name + " opened nothing");
        var nav = g.Navigator;
        Assert.True(nav.RingShown);
        Assert.NotEqual(opener, nav.Focus);
        Assert.Contains(nav.Focus!, nav.Reachable);
        Assert.DoesNotContain(opener, nav.Reachable);
        Back(g, keyboard);
        g.StepSeconds(0.5);
        Assert.False(isOpen(), opener.Owner.Name + "'s window stayed open");
        Assert.Equal((returnsTo ?? opener).Owner.Name, nav.Focus?.Owner.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_device_alone_plays_a_level_and_opens_and_closes_every_window(bool keyboard)
    {
        using var g = Start();
        g.StepSeconds(1);
        var cm = g.Canvas;
        var nav = g.Navigator;

        // The intro: the first direction press shows the ring, which starts on Play.
        if (keyboard) g.PressKey(Key.Tab); else g.PressPad(PadButton.DpadDown);
        Assert.True(nav.RingShown);
        Assert.NotNull(nav.Focus);
        Assert.Equal(keyboard ? InputDevice.Keyboard : InputDevice.Pad, nav.LastDevice);
        Assert.Equal(!keyboard, nav.SouthHintShown);

        // The more-games window of the intro takes the focus and gives it back.
        OpenAndClose(g, cm.buttonMoreGamesIntro!, () => cm.moreWindow!.ActiveSelf, keyboard);

        g.PressWithFocus(cm.buttonPlayIntro!, keyboard);
        g.StepSeconds(0.7);
        Assert.False(g.Intro.UI!.ActiveSelf);
        Assert.True(nav.FieldFocused);
        Assert.False(nav.RingShown);

        WinLevelOne(g, keyboard);
        Assert.Equal(2, g.Prefs.GetInt("LEVEL_PLAYED"));

        OpenAndClose(g, cm.buttonMission!, () => MissionManager.Instance!.IsWindowOpen, keyboard);
        OpenAndClose(g, cm.buttonPipburst!, () => PipburstPage.instance!.IsWindowOpen, keyboard);

        // The settings column: start (or the gear) unfolds it; down walks it.
        if (keyboard) g.PressWithFocus(cm.buttonSetting!, keyboard: true);
        else g.PressPad(PadButton.Start);
        Assert.Equal(cm.buttonSetting, nav.Focus);
        g.StepSeconds(1.1);
        Assert.True(cm.buttonTrans!.Owner.ActiveSelf);

        // The language picker: it opens on the language in use; pick one on its last page.
        g.PressWithFocus(cm.buttonTrans!, keyboard);
        g.StepSeconds(0.5);
        var picker = TransManager.instance!;
        Assert.True(picker.IsWindowOpen);
        Assert.Equal("English", nav.Focus!.Owner.Name);
        var pager = picker.TransList!.GetComponent<PagedList>()!;
        var next = ButtonNamed(g, "NextPage");
        while (pager.Page < pager.PageCount - 1) g.PressWithFocus(next, keyboard);
        var last = picker.TransList.Transform.GetChild(picker.TransList.Transform.ChildCount - 1).Owner.GetComponent<Button>()!;
        g.PressWithFocus(last, keyboard);
        Assert.Equal(last.Owner.Name, VoxLocalization.CurrentLanguage.ToString());
        Assert.Equal(last.Owner.Name, g.Prefs.GetString(TransManager.UserLanguageKey));
        Back(g, keyboard);
        g.StepSeconds(1.2);
        Assert.False(picker.IsWindowOpen);
        // The language button folded away with its column; the focus stays nearby, on the gear.
        Assert.Equal(cm.buttonSetting!.Owner.Name, nav.Focus?.Owner.Name);

        // Back from play goes home, as Esc always did; the intro puts the focus on Play again.
        Back(g, keyboard);
        g.StepSeconds(0.7);
        Assert.True(g.Intro.UI!.ActiveSelf);
        Assert.Equal(cm.buttonPlayIntro!.Owner.Name, nav.Focus?.Owner.Name);
    }

    [Fact]
    public void A_stuck_player_unlocks_the_level_with_the_controller_watching_the_video_to_its_end()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LEVEL", 3);
        store.SetString("userlanguage", "German");
        using var g = Start(store: store);
        g.StepSeconds(1);
        g.PressPad(PadButton.South); // the ring was hidden: on the intro a press is Play, as the keys always were
        g.StepSeconds(0.7);
        Assert.False(g.Intro.UI!.ActiveSelf);
        for (int i = 0; i < 6; i++)
        {
            g.PressPad(PadButton.South);
            g.StepSeconds(0.2);
            g.PressPad(PadButton.LeftShoulder);
            g.StepSeconds(1.4);
        }
        Assert.Equal(6, g.Game.failNum);
        var unlock = g.Canvas.buttonUnlock!;
        Assert.True(unlock.Owner.ActiveSelf);
        g.WaitForAd();
        OpenAndClose(g, unlock, () => UnlockManager.Instance!.IsWindowOpen, keyboard: false);

        g.PressWithFocus(unlock);
        g.StepSeconds(0.5);
        Assert.True(UnlockManager.Instance!.IsWindowOpen, $"focus {g.Navigator.Focus?.Owner.Name} {string.Join(",", g.Navigator.Reachable.Select(b => b.Owner.Name))}");
        Assert.Equal(WatchButton(g), g.Navigator.Focus);
        Assert.True(g.Navigator.EastHintShown); // beside the window's close button
        g.PressPad(PadButton.South);
        g.StepFrames(2);
        var player = Net.Showing!.Player!;
        // The video covers everything: its close button has the focus and nothing beneath is reachable.
        Assert.Equal(player.CloseButton, g.Navigator.Focus);
        Assert.Equal(new[] { player.CloseButton, player.LearnMoreButton }.OrderBy(b => b.Owner.Name), g.Navigator.Reachable.OrderBy(b => b.Owner.Name));
        // The close button's hint keeps clear of "Learn more" beside it, at the longest label (German).
        var (hMin, hMax) = g.FindAny("EastHint")!.RectTransform!.WorldRect();
        var (lMin, lMax) = player.LearnMoreButton.RectTransform.WorldRect();
        Assert.True(hMax.X <= lMin.X || hMin.X >= lMax.X || hMax.Y <= lMin.Y || hMin.Y >= lMax.Y, $"hint {hMin}-{hMax} over Learn more {lMin}-{lMax}");
        g.StepSeconds(player.Duration + 0.1);
        g.PressPad(PadButton.South);
        g.StepSeconds(1.5);
        Assert.Equal(1, Coordinator.RAdstimes);
        Assert.Equal(2, g.Prefs.GetInt("LEVEL_PLAYED"));
        Assert.False(UnlockManager.Instance.IsWindowOpen);
        // The window the video was opened from closed with the reward, and the won level took the unlock
        // button away: the focus is back in the top strip, beside where that button was.
        Assert.Equal(g.Canvas.buttonMission!.Owner.Name, g.Navigator.Focus?.Owner.Name);
    }

    [Fact]
    public void The_consent_form_is_answered_with_the_controller()
    {
        using var g = Start("DE");
        g.StepSeconds(2);
        var form = Consent.Form!;
        // Its buttons are the only ones within reach, over the intro.
        g.PressPad(PadButton.DpadUp);
        Assert.Equal(new[] { form.ConsentButton, form.DoNotConsentButton }.OrderBy(b => b.Owner.Name), g.Navigator.Reachable.OrderBy(b => b.Owner.Name));
        g.PressWithFocus(form.ConsentButton);
        g.StepFrames(2);
        Assert.False(Consent.IsFormShown);
        Assert.Equal(Kestrow.Gyre.Ads.Desktop.ConsentChoiceStore.Consented, Consent.Store.Choice);
        // The focus went back to the intro it came from.
        Assert.Equal(g.Canvas.buttonPlayIntro, g.Navigator.Focus);
    }

    [Fact]
    public void Every_button_of_the_rate_prompt_is_reachable_and_never_closes_it()
    {
        using var g = Start();
        g.StepSeconds(1);
        g.PressPad(PadButton.South);
        g.StepSeconds(0.7);
        var rate = RateUsManger.instance!;
        rate.RateUIShow();
        rate.NeverBtn!.SetActive(true); // the layout after a failed review request: all three
        g.StepSeconds(0.5);
        var buttons = new[] { rate.NormalBtn!, rate.CloseBtn!, rate.NeverBtn! }.Select(o => o.GetComponent<Button>()!).ToList();
        foreach (var b in buttons) Assert.Contains(b, g.Navigator.Reachable);
        foreach (var b in buttons) g.FocusOn(b);
        g.PressWithFocus(buttons[2]);
        g.StepSeconds(0.5);
        Assert.False(rate.IsWindowOpen);
        Assert.Equal(1, g.Prefs.GetInt(RateUsManger.AutoShowRateKey));
        Assert.True(g.Navigator.FieldFocused);
    }

    [Fact]
    public void Tab_walks_the_intro_in_reading_order_and_shift_tab_walks_back()
    {
        using var g = Start();
        g.StepSeconds(1);
        var cm = g.Canvas;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++) { g.PressKey(Key.Tab); seen.Add(g.Navigator.Focus!.Owner.Name); }
        Assert.Equal(["ButtonRate", "ButtonMoreGames", "ButtonSound"], seen);
        g.Host.Input.InjectKeyDown(Key.Shift);
        g.PressKey(Key.Tab);
        g.PressKey(Key.Tab);
        g.PressKey(Key.Tab);
        g.Host.Input.InjectKeyUp(Key.Shift);
        Assert.Equal(cm.buttonPlayIntro, g.Navigator.Focus);
        g.PressKey(Key.Enter);
        g.StepSeconds(0.7);
        Assert.False(g.Intro.UI!.ActiveSelf);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_a_pause()
    {
        using var g = Start();
        g.StepSeconds(1);
        g.PressPad(PadButton.South);
        g.StepSeconds(0.7);
        g.PressPad(PadButton.Start);
        g.StepSeconds(1.1);
        var nav = g.Navigator;
        var column = new[] { "ButtonSetting", "ButtonHome", "ButtonFacebook", "ButtonTwitter", "ButtonRate", "ButtonSound", "ButtonTrans", "ButtonShare" };
        Assert.Equal(column[0], nav.Focus!.Owner.Name);
        g.SetStick(new Vector2(0.1f, -0.9f));
        g.StepFrame();
        Assert.Equal(column[1], nav.Focus!.Owner.Name);
        g.StepSeconds(FocusNavigator.RepeatDelay - 0.05);
        Assert.Equal(column[1], nav.Focus!.Owner.Name);
        g.StepSeconds(0.05 + 2.5 * FocusNavigator.RepeatInterval);
        Assert.Equal(column[4], nav.Focus!.Owner.Name);
        // Let go: it stops; a lean under the threshold is no lean.
        g.SetStick(new Vector2(0, -0.3f));
        g.StepSeconds(1);
        Assert.Equal(column[4], nav.Focus!.Owner.Name);
    }

    [Fact]
    public void A_click_hides_the_ring_and_the_hints_and_a_click_with_a_press_fires_once()
    {
        using var g = Start();
        g.StepSeconds(1);
        g.PressPad(PadButton.DpadDown);
        var nav = g.Navigator;
        Assert.True(nav.RingShown && nav.SouthHintShown);
        g.Tap(5, 5);
        Assert.Equal(InputDevice.Pointer, nav.LastDevice);
        Assert.False(nav.RingShown || nav.SouthHintShown || nav.EastHintShown);

        g.PressPad(PadButton.South); // the ring was hidden: Play
        g.StepSeconds(0.7);
        Assert.True(nav.EastHintShown); // back, in play
        int dots = g.Game.Arrows.Count;
        // A tap on the field, south and a shoulder, all in one frame: one dot leaves.
        g.Headless.Tap(g.FireZone);
        g.Headless.PressPad(PadButton.South);
        g.PressPad(PadButton.RightShoulder);
        Assert.Equal(dots - 1, g.Game.Arrows.Count);
        g.StepSeconds(0.3);
        // Keys and the controller each alone fire as a tap does.
        g.PressPad(PadButton.LeftShoulder);
        Assert.Equal(dots - 2, g.Game.Arrows.Count);
    }

    [Fact]
    public void South_does_not_fire_while_a_button_of_the_main_screen_has_the_focus()
    {
        using var g = Start();
        g.StepSeconds(1);
        g.PressPad(PadButton.South);
        g.StepSeconds(0.7);
        int dots = g.Game.Arrows.Count;
        g.FocusOn(g.Canvas.buttonMission!);
        g.PressPad(PadButton.South);
        g.StepSeconds(0.5);
        Assert.True(MissionManager.Instance!.IsWindowOpen);
        Assert.Equal(dots, g.Game.Arrows.Count);
        g.PressPad(PadButton.East);
        g.StepSeconds(0.5);
        // Down from the top strip reaches the field again, and south fires.
        g.PressPad(PadButton.DpadDown);
        Assert.True(g.Navigator.FieldFocused);
        g.PressPad(PadButton.South);
        Assert.Equal(dots - 1, g.Game.Arrows.Count);
    }

    /// <summary>
    /// Down (the d-pad and the arrow key) from Play reaches the nearest row of controls below it, and in that row
    /// the control nearest straight below, at every window shape; 2560 × 1600 is a 16:10 screen in full screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(800, 800, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 800, false)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1600, true)]
    public void Down_from_Play_reaches_the_nearest_control_below_at_every_window_shape(int width, int height, bool keyboard)
    {
        using var g = new GameHarness(width: width, height: height);
        g.StepSeconds(1.5);
        var play = g.Canvas.buttonPlayIntro!;
        g.FocusOn(play, keyboard);
        var (playMin, _) = play.RectTransform.WorldRect();
        var below = g.Navigator.Reachable.Where(b => b.RectTransform.WorldRect().Max.Y <= playMin.Y + 0.5f).ToList();
        float rowY = below.Max(b => GameHarness.CentreOf(b).Y);
        var expected = below.Where(b => MathF.Abs(GameHarness.CentreOf(b).Y - rowY) < 1)
            .OrderBy(b => MathF.Abs(GameHarness.CentreOf(b).X - GameHarness.CentreOf(play).X)).First();
        if (keyboard) g.PressKey(Key.Down); else g.PressPad(PadButton.DpadDown);
        var focus = g.Navigator.Focus!;
        Assert.True(MathF.Abs(GameHarness.CentreOf(focus).Y - rowY) < 1, $"down from Play went to {focus.Owner.Name}, not to the row of {expected.Owner.Name}");
        Assert.Equal(MathF.Abs(GameHarness.CentreOf(expected).X - GameHarness.CentreOf(play).X), MathF.Abs(GameHarness.CentreOf(focus).X - GameHarness.CentreOf(play).X), 0.5f);
    }
}
