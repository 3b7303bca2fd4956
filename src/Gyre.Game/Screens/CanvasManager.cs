/*
 * Runs level progress from two stored numbers, the last level played and the highest unlocked, and
 * turns button presses and game results into level changes. OnCreated comes first: it seeds those
 * numbers, wires the buttons and folds the settings column. An arrow press or a success goes
 * through Slide, which calls PlayLevel half way, with the play field out of sight; a failure goes
 * through ReplayCurrentLevel, and a start from the menu through StartTheGame. These paths meet in
 * PlayLevel, which stores the numbers, refreshes the arrows and raises OnCreateGame so that its
 * subscribers can act on the new level.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

public delegate void CreateGame(int level);

/// <summary>The main screen: level progress and navigation, the label, the settings column and the buttons.</summary>
public sealed class CanvasManager : MonobehaviourHelper
{
    public static CanvasManager? instance;
    /// <summary>
    /// Raised by PlayLevel after the level number is stored, so a handler that reads the stored
    /// progress already sees the new level.
    /// </summary>
    public static event CreateGame? OnCreateGame;

    /// <summary>
    /// Statics outlive a scene: without this, a new scene could still reach the old screen, and old
    /// handlers would be called for new levels. The event can be cleared only from inside this
    /// class.
    /// </summary>
    public static void ResetStatics() { instance = null; OnCreateGame = null; }

    public string facebookApp = "", facebookAddress = "", twitterAddress = "", AndroidAddress = "", MoreGameAddress = "", TikTokAddress = "";
    public Text? m_levelText;
    public Button? buttonPlayIntro, buttonRateIntro, buttonMoreGamesIntro, buttonSoundIntro, buttonFacebookIntro, buttonTwitterIntro, buttonShareIntro, buttonTikTokIntro;
    public Button? buttonNextLevel, buttonLastLevel, buttonMission, buttonPipburst, buttonUnlock, buttonSetting;
    public Button? buttonHome, buttonFacebook, buttonTwitter, buttonRate, buttonSound, buttonTrans, buttonShare;
    public SceneObject? moreWindow;
    public RectTransform? topBtnsZone;
    public GridLayoutGroup? gridLayoutGroup;
    /// <summary>The settings column's grid spacing when folded and when unfolded.</summary>
    public const float FoldedSpacing = -60, UnfoldedSpacing = 10;
    private AudioSource? _music;

    /// <summary>
    /// Read from the preferences at each access, so both follow a write at once; 1 stands in when
    /// nothing is stored.
    /// </summary>
    public int maxLevel => Prefs.GetInt(Constant.LEVEL_UNLOCKED, 1);
    public int lastLevel => Prefs.GetInt(Constant.LAST_LEVEL_PLAYED, 1);

    public AudioSource? music
    {
        get
        {
            // The source is looked up once and kept until it is destroyed, then searched for again
            // below the camera. The result is null when there is no camera or no source, so
            // callers must allow for that.
            if (_music == null || _music.IsDestroyed)
                _music = Scene.FindObjectOfType<Camera>()?.Owner.GetComponentInChildren<AudioSource>(true);
            return _music;
        }
    }

    /// <summary>
    /// Needs a camera in the scene: Slide and ReplayCurrentLevel use its transform without a null
    /// check.
    /// </summary>
    private Camera MainCamera => Scene.FindObjectOfType<Camera>()!;

    protected override void OnCreated()
    {
        instance = this;
        Time.TargetFrameRate = 60;
        if (!Prefs.HasKey(Constant.LAST_LEVEL_PLAYED)) Prefs.SetInt(Constant.LAST_LEVEL_PLAYED, 1);
        if (!Prefs.HasKey(Constant.LEVEL_UNLOCKED)) Prefs.SetInt(Constant.LEVEL_UNLOCKED, 1);
        Prefs.Save();

        Bind(buttonRateIntro, OnRateLink);
        Bind(buttonMoreGamesIntro, OpenMoreGameLink);
        Bind(buttonSoundIntro, OnClickedSound);
        Bind(buttonFacebookIntro, OpenFacebookLink);
        Bind(buttonTwitterIntro, OpenTwitterLink);
        Bind(buttonTikTokIntro, OpenTikTokLink);
        Bind(buttonShareIntro, OnClickedShare);
        // The build waits a frame in its routine, so the cover begins its sweep before the level
        // is made.
        Bind(buttonPlayIntro, () => { StartTheGame(); introMenu?.AnimationIntroToGame(null); });
        // The stored level changes only half way through the slide; the arrows are brought up to
        // date for the new level by PlayLevel at that moment.
        Bind(buttonNextLevel, () => { ButtonLogic(); PlayNextLevel(); ButtonLogic(); });
        Bind(buttonLastLevel, () => { ButtonLogic(); OnClickedButtonPreviousLevel(); ButtonLogic(); });
        Bind(buttonUnlock, OnclickedUnlockBtn);
        Bind(buttonMission, OnclickedMissionBtn);
        Bind(buttonPipburst, ShowPipburst);
        HideUnlockBtn();
        if (buttonSetting != null)
        {
            buttonSetting.Transform.Parent?.Owner.SetActive(true);
            // The spacing doubles as the folded or unfolded state, so it has to start at exactly
            // FoldedSpacing. If no grid is found, OnClickedSetting returns at once and the gear
            // does nothing.
            gridLayoutGroup = FindGrid(buttonSetting.Transform);
            if (gridLayoutGroup != null) gridLayoutGroup.Spacing = new Vector2(0, FoldedSpacing);
        }
        Bind(buttonSetting, OnClickedSetting);
        // The buttons of the column can be pressed only while it is shown, so OnClickedSetting
        // here starts folding it before the button's own action runs.
        Bind(buttonHome, () => { OnClickedSetting(); introMenu?.AnimationGameToIntro(null); });
        Bind(buttonFacebook, () => { OnClickedSetting(); OpenFacebookLink(); });
        Bind(buttonTwitter, () => { OnClickedSetting(); OpenTwitterLink(); });
        Bind(buttonRate, () => { OnClickedSetting(); OnRateLink(); });
        Bind(buttonSound, () => { OnClickedSetting(); OnClickedSound(); });
        Bind(buttonTrans, () => { OnClickedSetting(); OnclickedTrans(); });
        Bind(buttonShare, () => { OnClickedSetting(); OnClickedShare(); });

        bool on = Prefs.GetInt(Constant.SOUND_ON, 1) != 0;
        if (on) music?.Play(); else music?.Stop();
        ApplySoundFaces(on);
        HideAllSettingsBtn();
        ButtonLogic();
    }

    private static GridLayoutGroup? FindGrid(Transform t)
    {
        // Starts at the given transform itself and climbs, so the nearest grid wins.
        for (var p = t; p != null; p = p.Parent)
            if (p.Owner.GetComponent<GridLayoutGroup>() is { } g) return g;
        return null;
    }

    private static void Bind(Button? b, Action a) => b?.OnClick.AddListener(a);

    protected override void OnEnabled()
    {
        // Paired with OnDisabled. If the handlers were not removed there, enabling the screen
        // again would attach them twice, and one success would start two slides.
        GameManager.OnSuccessStart += OnSuccessStart;
        GameManager.OnSuccessComplete += OnSuccessComplete;
        GameManager.OnFailStart += OnFailStart;
        GameManager.OnFailComplete += OnFailComplete;
    }

    protected override void OnDisabled()
    {
        GameManager.OnSuccessStart -= OnSuccessStart;
        GameManager.OnSuccessComplete -= OnSuccessComplete;
        GameManager.OnFailStart -= OnFailStart;
        GameManager.OnFailComplete -= OnFailComplete;
    }

    private void OnSuccessStart() { }
    private void OnSuccessComplete() => PlayNextLevel();
    private void OnFailStart() { }
    private void OnFailComplete() => ReplayCurrentLevel(lastLevel);

    /// <summary>
    /// The order matters: progress is stored and the arrows are refreshed before the event, so
    /// subscribers work with the new state.
    /// </summary>
    public void PlayLevel(int level)
    {
        SetLevelText(level);
        // The unlocked level only rises here. With 12 unlocked, playing 5 leaves it at 12 and
        // makes 5 the last level; playing 13 sets both to 13.
        if (maxLevel < level) Prefs.SetInt(Constant.LEVEL_UNLOCKED, level);
        Prefs.SetInt(Constant.LAST_LEVEL_PLAYED, level);
        Prefs.Save();
        ButtonLogic();
        OnCreateGame?.Invoke(level);
    }

    public void PlayNextLevel()
    {
        int last = lastLevel;
        // The furthest level of a 32-bit count stays where it is rather than wrapping to a negative one.
        int target = last == int.MaxValue ? last : last + 1;
        if (last == int.MaxValue) Log.Warning("Level " + last.ToString(CultureInfo.InvariantCulture) + " is the highest there is; replaying it.");
        Slide(target, 50);
    }

    /// <summary>
    /// Level 1 is the floor: from there the target is 1 again. The negative distance sends the
    /// camera left, the opposite way to the next level.
    /// </summary>
    private void OnClickedButtonPreviousLevel() => Slide(Math.Max(lastLevel - 1, 1), -50);

    private void OnClickedButtonNextLevel() => PlayNextLevel();

    /// <summary>
    /// Changes level in two halves of 0.3 seconds with the build between them. The target is fixed
    /// by the caller at the start, so a later write to the stored level doesn't alter it.
    /// </summary>
    private void Slide(int target, float d)
    {
        var cam = MainCamera;
        float y = cam.Transform.Position.Y;
        if (ReducedMotion)
        {
            // The same two halves and the same build in between, but the play field fades out and in
            // where it is instead of moving sideways.
            Veil.FadeIn(cam, 0.3f, () =>
            {
                cam.Transform.Position = new Vector3(0, y, -10);
                cam.OrthographicSize = 20;
                SetLevelText(target);
                PlayLevel(target);
                Veil.FadeOut(cam, 0.3f);
            });
            return;
        }
        Tweens.Move(cam.Transform, new Vector3(d, y, -10), 0.3f).OnComplete(() =>
        {
            // The camera jumps to the opposite side while the field is out of view. With d = 50 it
            // leaves to the right, reappears at -50 and travels back to 0, so the old level exits
            // left and the new one enters from the right.
            cam.Transform.Position = new Vector3(-d, y, -10);
            cam.OrthographicSize = 20;
            SetLevelText(target);
            PlayLevel(target);
            Tweens.Move(cam.Transform, new Vector3(0, y, -10), 0.3f);
        });
    }

    /// <summary>
    /// Brings the camera back to the centre from wherever a slide left it, then builds the level
    /// again. It reads the field _veil, not the property Veil, so a replay doesn't create a veil
    /// that was not needed before.
    /// </summary>
    public void ReplayCurrentLevel(int level)
    {
        var cam = MainCamera;
        float y = cam.Transform.Position.Y;
        Tweens.Move(cam.Transform, new Vector3(0, y, -10), 0.3f).OnComplete(() =>
        {
            PlayLevel(level);
            // A failure may have cut a fade between levels short.
            _veil?.FadeOut(cam, 0.3f);
        });
    }

    /// <summary>
    /// Stays null until the first level change with reduced motion, when Veil creates it; later
    /// changes reuse the same one.
    /// </summary>
    private LevelVeil? _veil;
    private LevelVeil Veil => _veil ??= LevelVeil.Create(Scene, constant.BackgroundColor);

    public void StartTheGame() => StartRoutine(StartTheGameCorout());

    private IEnumerator StartTheGameCorout()
    {
        yield return null;
        PlayLevel(lastLevel);
    }

    public void SetLevelText(int level)
    {
        // The goal is 1000 above the level rounded down to a multiple of 500: level 499 shows
        // 1000, level 500 shows 1500 and level 1234 shows 2000. The sum is done in long because it
        // would overflow an int near the highest level.
        long goal = (long)(level / 500) * 500 + 1000;
        if (m_levelText != null)
            m_levelText.Value = "Lv " + level.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonLogic()
    {
        // The next arrow works only below the highest unlocked level, so a press can't unlock
        // anything; a new level is unlocked by a success, which calls PlayNextLevel directly.
        SetButtonActive(buttonLastLevel, lastLevel != 1);
        SetButtonActive(buttonNextLevel, lastLevel < maxLevel);
    }

    /// <summary>
    /// Hides a button by making its images transparent and blocking presses. The object itself
    /// stays active, unlike the settings buttons, which are switched off.
    /// </summary>
    public void SetButtonActive(Button? btn, bool isActive)
    {
        if (btn == null) return;
        if (btn.GetComponent<Image>() is { } img) img.Color = img.Color.WithAlpha(isActive ? 1 : 0);
        // The button's own image was handled above, so only images on objects below it are changed
        // here.
        foreach (var child in btn.Owner.GetComponentsInChildren<Image>(true))
            if (child.Owner != btn.Owner) child.Color = child.Color.WithAlpha(isActive ? 1 : 0);
        btn.Interactable = isActive;
    }

    /// <summary>
    /// Sizes the zone to the buttons that are switched on, 65 units each plus 5: two buttons give
    /// 135, none gives 5. Call it after one of them is shown or hidden, since nothing here does so.
    /// </summary>
    public void ResetTopBtnZone()
    {
        int count = 0;
        if (buttonMission?.Owner.ActiveSelf == true) count++;
        if (buttonUnlock?.Owner.ActiveSelf == true) count++;
        if (buttonPipburst?.Owner.ActiveSelf == true) count++;
        float width = 65 * count + 5;
        Log.Info("btnCount-" + count.ToString(CultureInfo.InvariantCulture));
        Log.Info("sizeX-" + width.ToString(CultureInfo.InvariantCulture));
        topBtnsZone?.SetSize(0, width);
    }

    public void ShowUnlockBtn() => buttonUnlock?.Owner.SetActive(true);
    public void HideUnlockBtn() => buttonUnlock?.Owner.SetActive(false);

    private IEnumerable<Button?> SettingsButtons()
    {
        yield return buttonHome; yield return buttonFacebook; yield return buttonTwitter; yield return buttonRate;
        yield return buttonSound; yield return buttonTrans; yield return buttonShare;
    }

    public void ShowAllSettingsBtn() { foreach (var b in SettingsButtons()) b?.Owner.SetActive(true); }
    public void HideAllSettingsBtn() { foreach (var b in SettingsButtons()) b?.Owner.SetActive(false); }

    /// <summary>
    /// Toggles the column. The gear is disabled for the one-second animation and enabled again when
    /// the spacing tween completes, so a second press on it can't start an opposing tween.
    /// </summary>
    public void OnClickedSetting()
    {
        if (buttonSetting == null || gridLayoutGroup == null) return;
        var gear = buttonSetting;
        gear.Enabled = false;
        // An exact comparison: any other spacing, even one part of the way through a tween, counts
        // as unfolded. Folding must therefore end on this same constant.
        bool unfold = gridLayoutGroup.Spacing.Y == FoldedSpacing;
        var grid = gridLayoutGroup;
        if (unfold)
        {
            Tweens.Rotate(gear.Transform, 360, 1, RotationMode.Beyond360).SetGroup(TweenGroups.Interface);
            // Shown before the spacing opens so that the buttons are seen sliding out; folding
            // hides them only once the spacing has closed.
            ShowAllSettingsBtn();
            Tweens.Value(FoldedSpacing, UnfoldedSpacing, 1, v => grid.Spacing = new Vector2(0, v)).SetGroup(TweenGroups.Interface).OnComplete(() => gear.Enabled = true);
        }
        else
        {
            Tweens.Rotate(gear.Transform, -360, 1, RotationMode.Beyond360).SetGroup(TweenGroups.Interface);
            Tweens.Value(UnfoldedSpacing, FoldedSpacing, 1, v => grid.Spacing = new Vector2(0, v)).SetGroup(TweenGroups.Interface).OnComplete(() =>
            {
                HideAllSettingsBtn();
                gear.Enabled = true;
            });
        }
    }

    public void OnClickedSound()
    {
        int v = Prefs.GetInt(Constant.SOUND_ON, 1);
        int nv;
        if (v == 1) { music?.Stop(); nv = 0; }
        else { music?.Play(); nv = 1; }
        Prefs.SetInt(Constant.SOUND_ON, nv);
        ApplySoundFaces(nv == 1);
        Prefs.Save();
    }

    private void ApplySoundFaces(bool on)
    {
        // The faces are found by child order: here child 0 is the on face and child 1 the off
        // face, while the intro button keeps them at 1 and 2 and its child 0 is left alone.
        // Reordering the children would show the wrong face.
        if (buttonSound != null && buttonSound.Transform.ChildCount >= 2)
        {
            buttonSound.Transform.GetChild(0).Owner.SetActive(on);
            buttonSound.Transform.GetChild(1).Owner.SetActive(!on);
        }
        if (buttonSoundIntro != null && buttonSoundIntro.Transform.ChildCount >= 3)
        {
            buttonSoundIntro.Transform.GetChild(1).Owner.SetActive(on);
            buttonSoundIntro.Transform.GetChild(2).Owner.SetActive(!on);
        }
    }

    public void OpenFacebookLink()
    {
        // A desktop has no app to try first, and the one-second check can never fail inside one call, so
        // trying both would open two browser pages per press: the desktop opens the web page only.
        if (!Platform.IsMobile)
        {
            Platform.Links.Open(facebookAddress);
            return;
        }
        double t0 = Time.TimeSinceSceneLoad;
        Platform.Links.Open(facebookApp);
        if (Time.TimeSinceSceneLoad - t0 <= 1.0) Platform.Links.Open(facebookAddress);
    }

    public void OpenTwitterLink() => Platform.Links.Open(twitterAddress);
    public void OpenTikTokLink() => Platform.Links.Open(TikTokAddress);
    public void OnRateLink() => Platform.Links.Open(AndroidAddress);
    public void OnClickedShare() => DataManager.DataUpload("Share");
    public void OpenMoreGameLink() { }
    public void OnclickedTrans() => TransManager.instance?.UIShow();
    public void OnclickedMissionBtn() => MissionManager.Instance?.UIShow();
    public void OnclickedUnlockBtn() => UnlockManager.Instance?.UIShow();
    public void ShowPipburst() => PipburstPage.instance?.PipburstUIShow();
    public void WindowShow() => moreWindow?.SetActive(true);
    public void WindowHide() => moreWindow?.SetActive(false);

    public void OpenMore()
    {
        Platform.Links.Open(MoreGameAddress);
        moreWindow?.SetActive(false);
    }

    /// <summary>
    /// Changes only the stored last level and builds nothing. The number takes effect when
    /// lastLevel is next read, for example by StartTheGame, and PlayLevel then raises the unlocked
    /// level if it is lower.
    /// </summary>
    public void PassLevel() => Prefs.SetInt(Constant.LAST_LEVEL_PLAYED, 3200);
}
