/*
 * Builds the in-game interface and then the intro menu, both as children of ctx.Canvas. Build puts
 * a CanvasManager on the canvas and stores the created buttons in its fields; Add also files each
 * one in ctx.Buttons, where the missions and services builders find them by name. BuildIntro has
 * to run after Build, because it fetches that CanvasManager and hands ctx.InGameRoot to the
 * IntroMenuManager. The clicks bound here are those of the more-games window. Later children draw
 * over earlier ones, so the order of creation is part of the layout.
 */
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>The main screen over the play field (label, next/previous, settings column, top strip) and the intro menu.</summary>
public static class MainScreenBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so an offset from a top anchor
    /// needs a negative y: Top with (0, -80) lies 80 units below the middle of the upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), TopRight = new(1, 1), TopLeft = new(0, 1), Bottom = new(0.5f, 0);

    /// <summary>
    /// Needs ctx.Canvas to be set. Besides the buttons it leaves TopButtonsZone, TopLeftSlot and
    /// InGameRoot in the context for the builders that come later.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var ui = ctx.Ui;
        var cfg = ctx.Config;
        var canvas = ctx.Canvas;
        var cm = canvas.AddComponent<CanvasManager>();
        // Config keys and field names don't match one to one: storeLink fills AndroidAddress, and
        // moreGamesUrl fills MoreGameAddress here and LevelManager.moreGamesLink in
        // PlayFieldBuilder, so changing that key affects both.
        cm.facebookApp = cfg.Get("facebookApp");
        cm.facebookAddress = cfg.Get("facebookAddress");
        cm.twitterAddress = cfg.Get("twitterAddress");
        cm.AndroidAddress = cfg.Get("storeLink");
        cm.MoreGameAddress = cfg.Get("moreGamesUrl");
        cm.TikTokAddress = cfg.Get("tiktokAddress");
        canvas.AddComponent<DesktopKeys>();
        canvas.AddComponent<FocusNavigator>();

        var game = ui.Stretch(canvas, "InGame");
        game.SetActive(false);

        // The label is 380 wide and reaches 190 to each side; the 80-wide arrows at 240 start at
        // 200. That leaves 10 units between them, so a wider label needs the arrows moved out.
        cm.m_levelText = ui.Text(game, "LevelText", "Lv 1/1000", 46, Theme.TextLight, Top, Top, new Vector2(0, -80), new Vector2(380, 70), bold: true);
        cm.buttonLastLevel = Add(ctx, "buttonLastLevel", ui.Button(game, "ButtonLastLevel", Top, new Vector2(-240, -80), new Vector2(80, 80), Theme.Button, "icons/prev", shape: ImageShape.Circle));
        cm.buttonNextLevel = Add(ctx, "buttonNextLevel", ui.Button(game, "ButtonNextLevel", Top, new Vector2(240, -80), new Vector2(80, 80), Theme.Button, "icons/next", shape: ImageShape.Circle));

        // The strip at the top: missions, unlock and the other game's badge, laid out left to right.
        var zone = ui.Rect(game, "TopBtnsZone", Top, Top, new Vector2(0, -170), new Vector2(200, 70));
        // Three 60-unit cells, two gaps of 5 and a padding of 5 at both ends make 200, and 60 plus
        // twice 5 makes 70: exactly the size of the zone. A fourth button needs a new column count
        // and a wider zone.
        var zoneGrid = zone.AddComponent<GridLayoutGroup>();
        zoneGrid.CellSize = new Vector2(60, 60);
        zoneGrid.Spacing = new Vector2(5, 0);
        zoneGrid.Columns = 3;
        zoneGrid.Padding = new Vector2(5, 5);
        ctx.TopButtonsZone = zone;
        cm.topBtnsZone = zone.RectTransform;
        // The grid places the buttons in the order they are created, which is why their own
        // position is zero.
        cm.buttonMission = Add(ctx, "buttonMission", ui.Button(zone, "ButtonMission", Top, Vector2.Zero, new Vector2(60, 60), Theme.Accent, "icons/missions", shape: ImageShape.Circle));
        cm.buttonUnlock = Add(ctx, "buttonUnlock", ui.Button(zone, "ButtonUnlock", Top, Vector2.Zero, new Vector2(60, 60), Theme.Success, "icons/unlock", shape: ImageShape.Circle));
        // ServicesSceneBuilder looks this button up by the same key to attach its pulse; if the
        // key changes in one place alone, a warning is logged and the badge stays still.
        cm.buttonPipburst = Add(ctx, "buttonPipburst", ui.Button(zone, "ButtonPipburst", Top, Vector2.Zero, new Vector2(60, 60), Color.FromHex("#5B8CFF"), "icons/bubbles", shape: ImageShape.Circle));

        // Under the previous-level button, in the top band where taps never fire: clear of the label and
        // the arrows above, the top strip in the middle and the settings column on the right. The canvas
        // is always at least 720 units wide, so the strip (200 wide at most) never reaches it.
        ctx.TopLeftSlot = ui.Rect(game, "TopLeftSlot", Top, Top, new Vector2(-240, -170), new Vector2(80, 80));

        // The settings column: the gear first, then the seven buttons it folds and unfolds, all in one grid.
        var column = ui.Rect(game, "SettingsColumn", TopRight, TopRight, new Vector2(-58, -24), new Vector2(80, 620), new Vector2(0.5f, 1));
        // The side padding of 7 centres a 66-unit cell in the 80-unit column (7 + 66 + 7). The
        // spacing of -60 makes rows start 66 - 60 = 6 units apart, so they nearly coincide. The
        // same grid is handed to SettingsColumnMotion below.
        var grid = column.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(66, 66);
        grid.Spacing = new Vector2(0, -60);
        grid.Padding = new Vector2(7, 8);
        // The seven buttons lie in a drawer under the gear (drawn first, so never over it), in reverse
        // order, so each button covers the ones that come out after it; the drawer places them itself.
        var drawer = ui.Stretch(column, "SettingsDrawer");
        drawer.AddComponent<LayoutElement>();
        var motion = drawer.AddComponent<SettingsColumnMotion>();
        motion.Grid = grid;
        cm.buttonSetting = Add(ctx, "buttonSetting", ui.Button(column, "ButtonSetting", TopLeft, Vector2.Zero, new Vector2(66, 66), Theme.Button, "icons/gear", shape: ImageShape.Circle));
        cm.buttonShare = Add(ctx, "buttonShare", Small(ctx, drawer, "ButtonShare", "icons/share"));
        cm.buttonTrans = Add(ctx, "buttonTrans", Small(ctx, drawer, "ButtonTrans", "icons/language"));
        // Not made with Small, since this button needs two faces; with firstFace 0 they are its
        // children 0 and 1.
        cm.buttonSound = Add(ctx, "buttonSound", SoundButton(ctx, drawer, "ButtonSound", new Vector2(66, 66), 0));
        cm.buttonRate = Add(ctx, "buttonRate", Small(ctx, drawer, "ButtonRate", "icons/star"));
        cm.buttonTwitter = Add(ctx, "buttonTwitter", Small(ctx, drawer, "ButtonTwitter", "icons/social_t"));
        cm.buttonFacebook = Add(ctx, "buttonFacebook", Small(ctx, drawer, "ButtonFacebook", "icons/social_f"));
        cm.buttonHome = Add(ctx, "buttonHome", Small(ctx, drawer, "ButtonHome", "icons/home"));
        // This list runs opposite to the creation order above: Home is created last, so it draws
        // on top, and comes first here. A new button must go into both places at mirrored
        // positions, or it will slide out over a neighbour instead of from beneath it.
        foreach (var b in new[] { cm.buttonHome, cm.buttonFacebook, cm.buttonTwitter, cm.buttonRate, cm.buttonSound, cm.buttonTrans, cm.buttonShare })
            motion.Buttons.Add(b.RectTransform);
        ctx.InGameRoot = game;
    }

    /// <summary>
    /// Files the button under the given key and returns it, so one expression can fill both the
    /// dictionary and the CanvasManager field. Keys are case-sensitive, and using a key twice
    /// silently replaces the earlier button.
    /// </summary>
    private static Button Add(SceneContext ctx, string field, Button b)
    {
        ctx.Buttons[field] = b;
        return b;
    }

    /// <summary>
    /// A round settings button of the same 66 units as the gear and the grid cell. It gets no
    /// position of its own because the drawer moves it.
    /// </summary>
    private static Button Small(SceneContext ctx, SceneObject parent, string name, string icon) =>
        ctx.Ui.Button(parent, name, TopLeft, Vector2.Zero, new Vector2(66, 66), Theme.PanelLight, icon, shape: ImageShape.Circle);

    /// <summary>A sound button whose faces are children: <paramref name="firstFace"/> is the "on" face, the next the "off" face.</summary>
    private static Button SoundButton(SceneContext ctx, SceneObject parent, string name, Vector2 size, int firstFace)
    {
        var ui = ctx.Ui;
        var o = ui.Rect(parent, name, TopLeft, Vector2.Zero, size);
        // The background is a component of the button object itself, not a child, so it doesn't
        // shift the child indexes of the faces.
        var bg = ui.Image(o, Theme.PanelLight, ImageShape.Circle);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        // The ring is created before the faces and so takes child index 0. With firstFace 1 the
        // children are Ring 0, On 1, Off 2; without the ring they are On 0, Off 1. Any child added
        // ahead of the faces breaks this numbering.
        if (firstFace == 1)
        {
            var deco = ui.Stretch(o, "Ring");
            ui.Image(deco, Theme.TextDim.WithAlpha(0.35f), ImageShape.Ring).RaycastTarget = false;
        }
        // The "on" face has to come first to match the order the summary promises. Both faces are
        // left active; this method doesn't choose between them.
        foreach (var icon in new[] { "icons/sound_on", "icons/sound_off" })
        {
            var f = ui.Stretch(o, icon == "icons/sound_on" ? "On" : "Off");
            // On a stretched rectangle a negative size delta shrinks it, here to 60% of the
            // button: 66 gives 66 - 26.4 = 39.6. UiFactory.Button uses the same share for an icon
            // without a label, so the sound icon matches its neighbours.
            f.RectTransform!.SizeDelta = new Vector2(-size.X * 0.4f, -size.Y * 0.4f);
            ui.Image(f, Theme.TextLight, ImageShape.Texture, icon).RaycastTarget = false;
        }
        return b;
    }

    public static void BuildIntro(SceneContext ctx)
    {
        var ui = ctx.Ui;
        // The null-forgiving mark checks nothing: without an earlier Build there is no
        // CanvasManager, and the first assignment to cm below throws.
        var cm = ctx.Canvas.GetComponent<CanvasManager>()!;
        var holder = ui.Stretch(ctx.Canvas, "IntroMenu");
        var intro = holder.AddComponent<IntroMenuManager>();
        // The visible part is a child of its own, so hiding it leaves the holder, and the
        // IntroMenuManager on it, active.
        var root = ui.Stretch(holder, "UI");
        ui.Image(root, Theme.Background);
        intro.UI = root;
        // If InGameRoot was not set, this quietly stays null instead of failing here.
        intro.container = ctx.InGameRoot?.RectTransform;

        var title = ui.Text(root, "Title", "Gyre", Theme.TitleSize * 1.4f, Theme.TextLight, Top, Top, new Vector2(0, -250), new Vector2(600, 160), bold: true);
        title.Owner.AddComponent<SetColorLikeTheDots>();
        // The rate window's title in ServicesSceneBuilder uses the same "Title" key, so a new
        // translation shows up in both places.
        Localization.LocalizedString.Attach(title, "Title");
        // Takes the same place as Title but at plain TitleSize instead of 1.4 times it, and gets
        // no localization key. IntroMenuManager receives the object, not the text component.
        var ios = ui.Text(root, "TitleiOS", "Gyre", Theme.TitleSize, Theme.TextLight, Top, Top, new Vector2(0, -250), new Vector2(600, 160), bold: true);
        intro.TitleiOS = ios.Owner;
        var tagline = ui.Text(root, "Subtitle", "", 30, Theme.TextDim, Top, Top, new Vector2(0, -350), new Vector2(600, 50));
        Localization.LocalizedString.Attach(tagline, "Tagline");

        var center = new Vector2(0.5f, 0.5f);
        // A ring of small dots turning around the Play button.
        var deco = ui.Rect(root, "Decoration", center, new Vector2(0, -20), new Vector2(340, 340));
        for (int i = 0; i < 12; i++)
        {
            // Twelve dots stand 30 degrees apart on a circle of 160: dot 0 at (160, 0), dot 3 at
            // (0, 160). Dots 0, 3, 6 and 9 get the accent colour, so right, top, left and bottom
            // stand out.
            var a = i * MathF.Tau / 12;
            var d = ui.Rect(deco, "Dot" + i, center, new Vector2(MathF.Cos(a) * 160, MathF.Sin(a) * 160), new Vector2(22, 22));
            ui.Image(d, i % 3 == 0 ? Theme.Accent : Theme.Dot, ImageShape.Circle).RaycastTarget = false;
        }
        // The turning component sits on the ring and Play is not its child, so the button stays
        // upright. Both use the offset (0, -20); move them together or the ring runs off centre.
        deco.AddComponent<RotateIntroButtons>();
        cm.buttonPlayIntro = Add(ctx, "buttonPlayIntro", ui.Button(root, "ButtonPlay", center, new Vector2(0, -20), new Vector2(220, 220), Theme.Accent, "icons/play", shape: ImageShape.Circle));
        // A controller or the keyboard arriving at the intro starts on Play.
        cm.buttonPlayIntro.Owner.AddComponent<PreferredFocus>();

        // Offsets from the screen centre. Four buttons at -180, -60, 60 and 180, each 96 wide,
        // leave gaps of 24.
        float y = -280, step = 120;
        cm.buttonRateIntro = Add(ctx, "buttonRateIntro", ui.Button(root, "ButtonRate", center, new Vector2(-1.5f * step, y), new Vector2(96, 96), Theme.Button, "icons/star", shape: ImageShape.Circle));
        cm.buttonMoreGamesIntro = Add(ctx, "buttonMoreGamesIntro", ui.Button(root, "ButtonMoreGames", center, new Vector2(-0.5f * step, y), new Vector2(96, 96), Theme.Button, "icons/more", shape: ImageShape.Circle));
        var sound = SoundButton(ctx, root, "ButtonSound", new Vector2(96, 96), 1);
        // SoundButton anchors its result to the parent's top-left corner, which suits the settings
        // drawer; here it must be re-anchored to the centre to join the row.
        sound.RectTransform.Set(center, center, new Vector2(0.5f * step, y), new Vector2(96, 96));
        cm.buttonSoundIntro = Add(ctx, "buttonSoundIntro", sound);
        cm.buttonShareIntro = Add(ctx, "buttonShareIntro", ui.Button(root, "ButtonShare", center, new Vector2(1.5f * step, y), new Vector2(96, 96), Theme.Button, "icons/share", shape: ImageShape.Circle));

        // The second row lies at -400: its 80-unit buttons reach up to -360, while the first row
        // ends at -328, which leaves 32 units between them.
        float y2 = y - 120;
        cm.buttonFacebookIntro = Add(ctx, "buttonFacebookIntro", ui.Button(root, "ButtonFacebook", center, new Vector2(-step, y2), new Vector2(80, 80), Theme.PanelLight, "icons/social_f", shape: ImageShape.Circle));
        cm.buttonTwitterIntro = Add(ctx, "buttonTwitterIntro", ui.Button(root, "ButtonTwitter", center, new Vector2(0, y2), new Vector2(80, 80), Theme.PanelLight, "icons/social_t", shape: ImageShape.Circle));
        cm.buttonTikTokIntro = Add(ctx, "buttonTikTokIntro", ui.Button(root, "ButtonTikTok", center, new Vector2(step, y2), new Vector2(80, 80), Theme.PanelLight, "icons/social_music", shape: ImageShape.Circle));

        // The more-games window lives inside the intro menu; the more-games button opens it.
        var more = ui.Rect(root, "MoreWindow", center, Vector2.Zero, new Vector2(560, 360));
        ui.Image(more, Theme.Panel, ImageShape.RoundedRectangle, corner: 36);
        // Anchored to the upper half of the 560 by 360 window and shrunk by the negative size to
        // 500 by 140. It spans 190 to 330 above the lower edge, clear of the buttons, which end at
        // 110.
        var detail = ui.Text(more, "TxtMoreGameDetail", "", Theme.BodySize, Theme.TextLight, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-60, -40));
        Localization.LocalizedString.Attach(detail, "TxtMoreGameDetail");
        var go = ui.Button(more, "ButtonOpenMore", new Vector2(0.5f, 0), new Vector2(-110, 70), new Vector2(180, 80), Theme.Accent, "icons/more");
        var close = ui.Button(more, "ButtonCloseMore", new Vector2(0.5f, 0), new Vector2(110, 70), new Vector2(180, 80), Theme.Button, "icons/close");
        // This window isn't made by UiFactory.Window, so the focus scope, the way back and the
        // closed start are set up by hand.
        more.AddComponent<FocusScope>();
        close.Owner.AddComponent<BackAction>();
        more.SetActive(false);
        cm.moreWindow = more;
        go.OnClick.AddListener(cm.OpenMore);
        close.OnClick.AddListener(cm.WindowHide);
        // Relies on buttonMoreGamesIntro having been assigned above, so this binding can't move
        // ahead of the button row.
        cm.buttonMoreGamesIntro.OnClick.AddListener(cm.WindowShow);

        // The cover panel that sweeps across during the transitions.
        var panel = ui.Stretch(root, "PanelHidder");
        ui.Image(panel, Theme.AccentDark);
        var logo = ui.Rect(panel, "Logo", center, Vector2.Zero, new Vector2(200, 200));
        ui.Image(logo, Theme.Background.WithAlpha(0.35f), ImageShape.Ring);
        // The cover is the last child of the root and therefore draws over the whole intro, the
        // more-games window included. Anything added to the root after it would show on top of the
        // sweep.
        intro.panelHidder = panel.RectTransform;
    }
}
