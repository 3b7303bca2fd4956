using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Localization;

namespace Kestrow.Gyre;

/// <summary>
/// The localization area of the scene: the store's template resource (every shipped strings file read
/// into it) and the language picker window with one flag per shipped language.
/// </summary>
public static class LocalizationSceneBuilder
{
    /// <summary>Resource name of a language's strings file, e.g. "localization/French".</summary>
    public const string StringsResourceFormat = "localization/{0}";
    public const string NamesResource = "localization/names";

    /// <summary>Keys whose texts must show the mission goal.</summary>
    public static readonly string[] GoalKeys = ["Mission01", "Mission02", "Mission03", "Mission04", "Mission05", "Mission06"];

    /// <summary>Keys whose texts must carry the "{0}" placeholder: the mission goals, the video's countdown and the saved picture's folder.</summary>
    public static readonly string[] PlaceholderKeys = [.. GoalKeys, "AdRewardIn", "PictureSavedTo"];

    private static readonly Vector2 PanelSize = new(660, 1060);
    private static readonly Vector2 Cell = new(290, 104);
    private static readonly Vector2 Gap = new(20, 12);
    private const int Columns = 2;
    private const int Rows = 7;

    public static void Build(SceneContext ctx)
    {
        VoxLocalization.SceneHost = ctx.Host;
        var languages = LoadLanguages(ctx.Host);
        RegisterTemplate(ctx.Host, languages);
        BuildPicker(ctx, languages);
    }

    /// <summary>Reads every language's strings file that exists; faults in a file are logged and the rest still loads.</summary>
    public static List<LocalizedLanguage> LoadLanguages(GameHost host)
    {
        var expected = R3.strings.Names.Split(',');
        var list = new List<LocalizedLanguage>();
        foreach (var lang in Enum.GetValues<Language>())
        {
            var resource = string.Format(System.Globalization.CultureInfo.InvariantCulture, StringsResourceFormat, lang);
            var asset = host.Resources.Load<TextAsset>(resource);
            if (asset == null)
            {
                host.Log.Error($"Strings file {resource}.json is missing; {lang} is not offered.");
                continue;
            }
            var parsed = StringsFile.Parse(asset.Text, resource + ".json", expected, PlaceholderKeys);
            if (parsed.Problem != null) host.Log.Error(parsed.Problem);
            list.Add(new LocalizedLanguage(parsed.Strings) { Language = lang });
        }
        return list;
    }

    private static void RegisterTemplate(GameHost host, List<LocalizedLanguage> languages)
    {
        host.Resources.Register(VoxLocalization.PrefabName, new Prefab(VoxLocalization.PrefabName, () =>
        {
            var o = new SceneObject("VoxLocalization");
            var store = o.AddComponent<VoxLocalization>();
            store.m_nextScene = GameScene.Name;
            store.StringKeys = R3.strings.Names.Split(',').ToList();
            store.AudioKeys = R3.audios.Names.Split(',').ToList();
            store.SpriteKeys = R3.sprites.Names.Split(',').ToList();
            store.LocalizedLanguages = new List<LocalizedLanguage>(languages);
            store.Validate();
            return o;
        }));
    }

    private static void BuildPicker(SceneContext ctx, List<LocalizedLanguage> languages)
    {
        var ui = ctx.Ui;
        var parts = ui.Window("TransManager", "TransUI", PanelSize);

        var titleIcon = ui.Rect(parts.Panel, "TitleIcon", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(72, 72));
        ui.Image(titleIcon, Theme.TextLight, ImageShape.Texture, "icons/language").RaycastTarget = false;

        var gridHeight = Rows * Cell.Y + (Rows - 1) * Gap.Y;
        var gridWidth = Columns * Cell.X + (Columns - 1) * Gap.X;
        // The grid and its page controls, mirrored as a whole in a language read right to left; the
        // window's close button stays where every window has it.
        var pages = ui.Stretch(parts.Panel, "Pages");
        var list = ui.Rect(pages, "TransList", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120 - gridHeight / 2), new Vector2(gridWidth, gridHeight));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = Cell;
        grid.Spacing = Gap;
        grid.Columns = Columns;

        var names = StringsFile.ParseNames(ctx.Host.Resources.Load<TextAsset>(NamesResource)?.Text, out var namesProblem);
        if (namesProblem != null) ctx.Host.Log.Error($"Picker captions {NamesResource}.json: {namesProblem}; the English names stand in.");
        foreach (var l in languages) BuildEntry(ctx, list, l, names.TryGetValue(l.LanguageName, out var own) && own.Length > 0 ? own : l.LanguageName);

        var pager = list.AddComponent<PagedList>();
        pager.PageSize = Rows * Columns;
        pager.PrevButton = PageButton(ctx, pages, "PrevPage", new Vector2(0, 0), new Vector2(90, 72), "icons/prev", "icons/next");
        pager.NextButton = PageButton(ctx, pages, "NextPage", new Vector2(1, 0), new Vector2(-90, 72), "icons/next", "icons/prev");
        pager.PageLabel = ui.Text(pages, "PageLabel", "", Theme.BodySize, Theme.TextDim, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(200, 60));

        pages.AddComponent<RightToLeftLayout>();

        var tm = parts.Holder.AddComponent<TransManager>();
        tm.TransUI = parts.Root;
        tm.TransList = list;
        parts.Close.OnClick.AddListener(tm.UIHide);
    }

    /// <summary>A page arrow whose picture turns round with the layout, so next always points onwards.</summary>
    private static Button PageButton(SceneContext ctx, SceneObject parent, string name, Vector2 anchor, Vector2 position, string icon, string mirror)
    {
        var b = ctx.Ui.Button(parent, name, anchor, position, new Vector2(84, 84), Theme.Button, icon, shape: ImageShape.Circle);
        b.Owner.Transform.Find("Icon")!.Owner.AddComponent<MirroredSprite>().Mirror = ctx.Texture(mirror);
        return b;
    }

    private static void BuildEntry(SceneContext ctx, SceneObject list, LocalizedLanguage language, string caption)
    {
        var ui = ctx.Ui;
        var entry = list.CreateChild(language.LanguageName, ui: true);
        var bg = ui.Image(entry, Theme.PanelLight, ImageShape.RoundedRectangle, corner: 28);
        var button = entry.AddComponent<Button>();
        button.TargetGraphic = bg;
        entry.AddComponent<PreferredFocus>().Preferred = false;
        var flag = entry.AddComponent<Flag>();
        flag.language = language.Language;

        var badge = ui.Rect(entry, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16 + 40, 0), new Vector2(80, 80));
        var badgeImage = ui.Image(badge, Color.White, ImageShape.Texture);
        badgeImage.Sprite = language.Flag ?? ctx.Texture(LocalizedLanguage.FlagPath(language.Language));
        badgeImage.RaycastTarget = false;

        // Long names ("Bahasa Indonesia") wrap onto a second line rather than shrink.
        ui.Text(entry, "Caption", caption, 30, Theme.TextLight, new Vector2(0, 0), new Vector2(1, 1), new Vector2(52, 0), new Vector2(-120, -12), Kestrow.Engine.Rendering.TextAlign.MiddleLeft, bold: true);
    }
}
