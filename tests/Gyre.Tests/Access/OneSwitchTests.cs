/*
 * Plays the real game through a stepped harness and checks that one key, with or without the
 * automatic scanning, is enough to reach controls and get out of windows. The scanning tests share
 * ScanRound, which lets frames pass without any key press and collects what the navigator focuses,
 * and AssertScanReachesAll, which compares that with the controls the navigator called reachable
 * at the start. The other tests press keys at chosen moments, so their waits are tied to
 * SwitchScanner's step and field times.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using static Gyre.Tests.Access.AccessKit;

namespace Gyre.Tests.Access;

/// <summary>The whole game with one key: scanning reaches every control of every window, and no window keeps a one-key player in.</summary>
public class OneSwitchTests
{
    /// <summary>Lets the scanning run one full round (and a bit) and returns every control it put the focus on.</summary>
    private static HashSet<string> ScanRound(GameHarness g, out List<string> reachable)
    {
        // The list is read after one more frame and before the round starts, so controls that turn
        // up during the scan are not demanded of it.
        g.StepFrame();
        var nav = g.Navigator;
        reachable = nav.Reachable.Select(b => b.Owner.Name).ToList();
        var seen = new HashSet<string>();
        // Converts seconds to frames at 60 a second: one step per control and one spare, a full
        // stay on the field, and ten frames of slack. With 3 controls that is 4 steps plus the
        // field time, whatever control the scan happens to start on.
        int frames = (int)((reachable.Count + 1) * SwitchScanner.StepSeconds * 60 + SwitchScanner.FieldSeconds * 60) + 10;
        for (int i = 0; i < frames; i++)
        {
            g.StepFrame();
            // Checked on each frame, not just at the end: a focused control must have its ring
            // drawn, or the player could not tell what a press would do.
            Assert.True(nav.RingShown || nav.FieldFocused || nav.Focus == null);
            // Controls are known by their owner's name, so two with the same name count as one.
            if (nav.Focus != null) seen.Add(nav.Focus.Owner.Name);
        }
        return seen;
    }

    private static void AssertScanReachesAll(GameHarness g, string where)
    {
        var seen = ScanRound(g, out var reachable);
        // All is true for an empty list, so without this a window with no controls would pass.
        Assert.True(reachable.Count > 0, where + ": nothing to reach");
        Assert.True(reachable.All(seen.Contains), $"{where}: never reached {string.Join(", ", reachable.Except(seen))}");
    }

    [Fact]
    public void Scanning_reaches_every_control_of_every_window()
    {
        using var g = Start(switchAccess: true, region: "DE");
        var consent = (Kestrow.Gyre.Ads.Desktop.LocalConsentService)g.AdServices.Consent!;
        // Waits at most 300 frames, five seconds, because the form does not open on the first
        // frame.
        for (int i = 0; i < 300 && !consent.IsFormShown; i++) g.StepFrame();
        g.StepFrames(2);
        // The consent form of the first run: it starts on neither choice, and the scanning reaches both.
        var form = consent.Form!;
        Assert.Null(g.Navigator.Focus);
        AssertScanReachesAll(g, "consent form");
        // The form has to be answered before the intro can be scanned; the focus is set directly
        // so that Space lands on a known choice.
        g.FocusOn(form.DoNotConsentButton);
        g.PressKey(Key.Space);
        g.StepSeconds(0.5);

        AssertScanReachesAll(g, "intro");
        var cm = g.Canvas;
        cm.WindowShow();
        g.StepSeconds(0.5);
        AssertScanReachesAll(g, "more games");
        cm.WindowHide();
        g.PressPlay();
        g.StepSeconds(0.7);
        AssertScanReachesAll(g, "play");
        Assert.True(g.Navigator.FieldFocused || g.Navigator.Focus != null);

        // Each row is a name for failure messages and three delegates. They look the instance up
        // when called, not when the array is built. The rate row also switches NeverBtn on, so
        // that button is scanned too.
        foreach (var (name, open, isOpen, close) in new (string, Action, Func<bool>, Action)[]
        {
            ("missions", () => MissionManager.Instance!.UIShow(), () => MissionManager.Instance!.IsWindowOpen, () => MissionManager.Instance!.CloseWindow()),
            ("languages", () => TransManager.instance!.UIShow(), () => TransManager.instance!.IsWindowOpen, () => TransManager.instance!.CloseWindow()),
            ("other game", () => PipburstPage.instance!.PipburstUIShow(), () => PipburstPage.instance!.IsWindowOpen, () => PipburstPage.instance!.CloseWindow()),
            ("unlock", () => UnlockManager.Instance!.UIShow(), () => UnlockManager.Instance!.IsWindowOpen, () => UnlockManager.Instance!.CloseWindow()),
            ("rate", () => { RateUsManger.instance!.RateUIShow(); RateUsManger.instance.NeverBtn!.SetActive(true); }, () => RateUsManger.instance!.IsWindowOpen, () => RateUsManger.instance!.CloseWindow()),
        })
        {
            open();
            g.StepSeconds(0.6);
            // Makes sure the window really opened; otherwise the scan would pass on the controls
            // of the screen behind it.
            Assert.True(isOpen(), name);
            AssertScanReachesAll(g, name);
            close();
            g.StepSeconds(0.6);
        }
    }

    [Fact]
    public void Scanning_in_play_comes_round_to_the_field_again()
    {
        using var g = Start(switchAccess: true);
        g.StepSeconds(1);
        g.PressKey(Key.Space);
        g.StepSeconds(0.7);
        Assert.True(g.Navigator.FieldFocused);
        // No key is pressed here, so the field's stay runs out and the scan moves on to the
        // buttons.
        g.StepSeconds(SwitchScanner.FieldSeconds + 0.5);
        Assert.False(g.Navigator.FieldFocused);
        // One step per button, then the field again: a one-key player can always go back to firing.
        g.StepSeconds(g.Navigator.Reachable.Count * (SwitchScanner.StepSeconds + 0.05) + 0.5);
        // The wait allows 0.05 s extra per button, as steps end on whole frames, and 0.5 s on top:
        // 4 buttons give four steps plus 0.7 s. It must also end before the field's new stay runs
        // out, or the focus would have left again.
        Assert.True(g.Navigator.FieldFocused);
    }

    [Fact]
    public void Space_alone_starts_a_level_and_fires_while_scanning()
    {
        using var g = Start(switchAccess: true);
        g.StepSeconds(1);
        // The Space below presses whatever has the focus, so it starts the level only if the scan
        // is on Play at this moment.
        Assert.Equal(g.Canvas.buttonPlayIntro, g.Navigator.Focus);
        g.PressKey(Key.Space);
        g.StepSeconds(0.7);
        Assert.False(g.Intro.UI!.ActiveSelf);
        Assert.True(g.Navigator.FieldFocused);
        int queued = g.Game.Arrows.Count;
        g.PressKey(Key.Space);
        // A shot takes one arrow off the queue, which shows that Space fired and did not press a
        // button.
        Assert.Equal(queued - 1, g.Game.Arrows.Count);
        // While the player keeps firing the focus stays on the field; left alone it moves on to the buttons.
        g.StepSeconds(SwitchScanner.FieldSeconds - 0.5);
        // About FieldSeconds + 0.2 s have passed since Play was pressed but only FieldSeconds -
        // 0.5 s since the shot, so the shot has to count as activity. The next second brings it to
        // FieldSeconds + 0.5 s, past the limit.
        Assert.True(g.Navigator.FieldFocused);
        g.StepSeconds(1);
        Assert.False(g.Navigator.FieldFocused);
    }

    /// <summary>
    /// Without scanning both keys must work as the only key; with scanning, Space is the one tried.
    /// </summary>
    [Theory]
    [InlineData(false, Key.Space)]
    [InlineData(false, Key.Enter)]
    [InlineData(true, Key.Space)]
    public void The_rate_prompt_lets_a_one_key_player_out_after_the_review_fails(bool scanning, Key key)
    {
        using var g = Start(switchAccess: scanning);
        g.StepSeconds(1);
        g.PressKey(key);
        g.StepSeconds(0.7);
        // Level 15 is started directly and then won by calling the success animation, which brings
        // up the rate prompt without playing through the levels before it.
        g.Canvas.PlayLevel(15);
        g.StepFrame();
        g.Game.AnimationCameraSuccess();
        g.StepSeconds(0.5);
        var rate = RateUsManger.instance!;
        Assert.True(rate.IsWindowOpen);
        // The first press asks for the review, which fails on a desktop; the prompt opens again on its way out.
        for (int press = 0; press < 4 && rate.IsWindowOpen; press++)
        {
            // The same key is pressed each time, with no direction key between, so the focus must
            // land on a useful button by itself. Four presses are the limit; a prompt that keeps
            // reopening fails the check after the loop.
            g.PressKey(key);
            g.StepSeconds(0.6);
        }
        Assert.False(rate.IsWindowOpen);
        // Exactly one failed request: the later presses closed the prompt and did not ask for the
        // review again.
        Assert.Equal(1, g.Log.Count("requestFlowOperation:StoreAppNotFound"));
    }

    [Fact]
    public void Rate_now_on_the_reopened_prompt_moves_the_focus_to_the_close_button()
    {
        using var g = Start();
        g.StepSeconds(1);
        g.PressKey(Key.Enter);
        g.StepSeconds(0.7);
        var rate = RateUsManger.instance!;
        rate.RateUIShow();
        g.StepSeconds(0.6);
        var normal = rate.NormalBtn!.GetComponent<Button>()!;
        g.PressWithFocus(normal);
        Assert.True(rate.IsWindowOpen);
        // A press on the rate button leaves the window open, so the focus has to move to the way
        // out; the Enter that follows then closes it. With no focus at all the left side is null
        // and the check fails.
        Assert.Equal(rate.CloseBtn, g.Navigator.Focus?.Owner);
        g.PressKey(Key.Enter);
        g.StepSeconds(0.6);
        Assert.False(rate.IsWindowOpen);
    }

    [Fact]
    public void Without_scanning_the_consent_form_takes_no_choice_from_a_first_press()
    {
        using var g = Start(region: "DE");
        g.StepSeconds(2);
        var consent = (Kestrow.Gyre.Ads.Desktop.LocalConsentService)g.AdServices.Consent!;
        Assert.True(consent.IsFormShown);
        // Both activation keys are tried while nothing has the focus, so neither has a choice to
        // press.
        g.PressKey(Key.Space);
        g.PressKey(Key.Enter);
        g.StepSeconds(0.5);
        Assert.True(consent.IsFormShown);
        Assert.Null(g.Navigator.Focus);
        // A direction or Tab puts the focus on a choice; it is never chosen without a press.
        g.PressKey(Key.Tab);
        Assert.NotNull(g.Navigator.Focus);
        Assert.True(consent.IsFormShown);
    }
}
