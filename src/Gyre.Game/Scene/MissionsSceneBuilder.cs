using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>The missions area: the window, its row template and the attention marker on the missions button.</summary>
public static class MissionsSceneBuilder
{
    public const string RowTemplateName = "MissionCell";

    private static readonly Vector2 PanelSize = new(660, 1080);
    private static readonly Vector2 RowSize = new(610, 140);
    private const float RowGap = 14;

    public static void Build(SceneContext ctx)
    {
        var ui = ctx.Ui;
        var parts = ui.Window("MissionManager", "MissionUI", PanelSize);

        var titleIcon = ui.Rect(parts.Panel, "TitleIcon", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(72, 72));
        ui.Image(titleIcon, Theme.TextLight, ImageShape.Texture, "icons/missions").RaycastTarget = false;

        var listHeight = 6 * RowSize.Y + 5 * RowGap;
        var list = ui.Rect(parts.Panel, "MissionList", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -125 - listHeight / 2), new Vector2(RowSize.X, listHeight));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = RowSize;
        grid.Spacing = new Vector2(0, RowGap);
        grid.Columns = 1;

        var mm = parts.Holder.AddComponent<MissionManager>();
        mm.UI = parts.Root;
        mm.MissionListObj = list;
        mm.MissionCellPrefab = RowTemplate(ctx);
        mm.pointAni = Marker(ctx);
        parts.Close.OnClick.AddListener(mm.UIHide);
    }

    /// <summary>A row: medal on the left, description and progress bar in the middle, the count on the right.</summary>
    private static Prefab RowTemplate(SceneContext ctx)
    {
        var ui = ctx.Ui;
        var bronze = ctx.Texture("icons/medal_bronze");
        var silver = ctx.Texture("icons/medal_silver");
        var gold = ctx.Texture("icons/medal_gold");
        return new Prefab(RowTemplateName, () =>
        {
            var row = new SceneObject(RowTemplateName, ui: true);
            row.RectTransform!.SizeDelta = RowSize;
            ui.Image(row, Theme.PanelLight, ImageShape.RoundedRectangle, corner: 28).RaycastTarget = false;
            var item = row.AddComponent<MissionItem>();

            var icon = ui.Rect(row, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100));
            item.missionIcon = ui.Image(icon, Color.White, ImageShape.Texture);
            // Until a refresh picks one, the row shows the middle medal.
            item.missionIcon.Sprite = silver;
            item.missionIcon.RaycastTarget = false;
            item.icon1 = bronze;
            item.icon2 = silver;
            item.icon3 = gold;

            // Description and bar run from 140 to 160 short of the row's right edge, where the count sits; the
            // description reaches down to the bar, so a long goal has room for two lines.
            item.missionLable = ui.Text(row, "Description", "", 30, Theme.TextLight, new Vector2(0, 0.37f), new Vector2(1, 1), new Vector2(-10, -6), new Vector2(-300, -12), TextAlign.MiddleLeft, bold: true);

            var bar = ui.Rect(row, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-10, 40), new Vector2(-300, 22));
            ui.Image(bar, Theme.Background, ImageShape.RoundedRectangle, corner: 11).RaycastTarget = false;
            var fill = ui.Rect(bar, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
            ui.Image(fill, Theme.Accent, ImageShape.RoundedRectangle, corner: 11).RaycastTarget = false;
            var slider = bar.AddComponent<Slider>();
            slider.FillRect = fill.RectTransform;
            slider.Value = 0;
            item.Bar = bar;

            item.missionNumLable = ui.Text(row, "Count", "0", 38, Theme.Accent, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(140, 80), TextAlign.MiddleCenter, bold: true);
            row.AddComponent<global::Localization.RightToLeftLayout>();
            return row;
        });
    }

    /// <summary>The attention marker sits on the main screen's missions button (or the top strip when there is none).</summary>
    private static SceneObject Marker(SceneContext ctx)
    {
        SceneObject host = ctx.Buttons.TryGetValue("buttonMission", out var b) ? b.Owner : ctx.TopButtonsZone ?? ctx.Canvas;
        var marker = ctx.Ui.Rect(host, "MissionPoint", new Vector2(1, 1), new Vector2(-6, -6), new Vector2(28, 28));
        var dot = ctx.Ui.Image(marker, Theme.SignalRed, ImageShape.Circle);
        dot.RaycastTarget = false;
        marker.AddComponent<MarkerPulse>();
        marker.SetActive(false);
        return marker;
    }
}
