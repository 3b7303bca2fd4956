/*
 * Runs one scenario for every pairing of a cover with a way of going back: start the game, enter
 * play, put the cover up, press back and check that play was not left. Cases builds the pairings,
 * Open brings the cover up and Press sends the input. The order matters: the level number is read
 * before the cover opens, and the checks come 1.2 seconds after the press, so a way home that
 * began late would still show.
 */
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Gyre;
using Kestrow.Gyre.Testing;
using Localization;
using Gyre.Tests.Ads;
using static Gyre.Tests.Ads.AdsKit;

namespace Gyre.Tests.Controls;

/// <summary>
/// Esc, the controller's east button and back, pressed over whatever covers the level, act on that
/// cover only: the level behind stays in play.
/// </summary>
public sealed class BackOnOverlayTests
{
    /// <summary>
    /// A new member joins the cases by itself, but it also needs a case in Open, or nothing is
    /// opened. The switch that checks the result sends unlisted members, now the two Popup ones, to
    /// the mission window check.
    /// </summary>
    public enum Cover { ConsentForm, Video, ShareNotice, OtherGamePage, LanguagePickerSecondPage, PopupOpening, PopupClosing }

    public enum Back { Escape, East, BackButton }

    public static TheoryData<Cover, Back> Cases()
    {
        // Seven covers times three ways back give 21 cases.
        var d = new TheoryData<Cover, Back>();
        foreach (var c in Enum.GetValues<Cover>())
            foreach (var b in Enum.GetValues<Back>()) d.Add(c, b);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Going_back_over_a_cover_never_reaches_the_level_behind(Cover cover, Back back)
    {
        // A second run in the consent region: the settings column has the consent button that asks again.
        var store = new MemoryPreferenceStore();
        // This has to be in the store before Start receives it, because the game is already
        // running when Start returns.
        store.SetInt("Ump", 2);
        using var g = Start("DE", store);
        Play(g);
        g.WaitForAd();
        int level = g.Canvas.lastLevel;
        Assert.False(g.Intro.UI!.ActiveSelf);

        Open(g, cover);
        Press(g, back);
        if (cover == Cover.PopupClosing) Press(g, back); // a second press while it folds away
        g.StepSeconds(1.2);

        Assert.False(g.Intro.UI.ActiveSelf, $"{back} over the {cover} took the game home");
        Assert.False(g.Intro.IsTransitioning, $"{back} over the {cover} started the way home");
        Assert.Equal(level, g.Canvas.lastLevel);
        Assert.Equal(0, g.Host.ExceptionCount);
        switch (cover)
        {
            case Cover.ConsentForm:
                // No close on the form: it waits for its choice.
                Assert.True(Consent.IsFormShown);
                g.Click(Consent.Form!.ConsentButton);
                g.StepFrames(2);
                Assert.False(Consent.IsFormShown);
                break;
            case Cover.Video:
                Assert.False(Net.IsPresenting);
                Assert.Equal(0, Coordinator.RAdstimes);
                break;
            case Cover.ShareNotice:
                Assert.False(g.Get<ScreenNotice>()!.IsShowing);
                break;
            case Cover.OtherGamePage:
                Assert.False(PipburstPage.instance!.IsWindowOpen);
                break;
            case Cover.LanguagePickerSecondPage:
                Assert.False(TransManager.instance!.IsWindowOpen);
                break;
            default:
                Assert.False(MissionManager.Instance!.IsWindowOpen);
                break;
        }
        // Each cover must be gone by now, the consent form through the click above, so anything
        // still showing here is a leftover.
        Assert.False(UIManager.instance!.isAnyUIShow());
    }

    private static void Open(GameHarness g, Cover cover)
    {
        switch (cover)
        {
            case Cover.ConsentForm:
                g.Click(SettingManager.instance!.BtnUmp!.GetComponent<Kestrow.Engine.UI.Button>()!);
                g.StepSeconds(1);
                Assert.True(Consent.IsFormShown);
                break;
            case Cover.Video:
                Coordinator.PlayMode0Video();
                g.StepFrames(2);
                Assert.True(Net.IsPresenting);
                break;
            case Cover.ShareNotice:
                g.Get<ShareManager>()!.ShareImg();
                Assert.True(g.Get<ScreenNotice>()!.IsShowing);
                break;
            case Cover.OtherGamePage:
                PipburstPage.instance!.PipburstUIShow();
                g.StepSeconds(1);
                break;
            case Cover.LanguagePickerSecondPage:
                TransManager.instance!.UIShow();
                g.StepSeconds(1);
                // The page count check proves that Next had a second page to turn to; with one
                // page the case would test the plain picker.
                var pages = TransManager.instance.TransList!.GetComponent<PagedList>()!;
                pages.Next();
                g.StepFrame();
                Assert.True(pages.PageCount > 1);
                break;
            case Cover.PopupOpening:
                MissionManager.Instance!.UIShow();
                // Three frames leave the window still unfolding when the press arrives.
                g.StepFrames(3);
                break;
            case Cover.PopupClosing:
                MissionManager.Instance!.UIShow();
                // A full second lets the window open, so the first press starts the closing and
                // the second lands two frames into it.
                g.StepSeconds(1);
                break;
        }
    }

    private static void Press(GameHarness g, Back back)
    {
        switch (back)
        {
            case Back.Escape: g.PressKey(Key.Escape); break;
            case Back.East: g.PressPad(PadButton.East); break;
            default: g.PressPad(PadButton.Back); break;
        }
        // Long enough for the press to be handled, short enough that a second press still meets a
        // closing window.
        g.StepFrames(2);
    }
}
