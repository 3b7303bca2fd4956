/*
 * Creates two named rects at the top of the canvas and hands them on through the SceneContext, so
 * code that reads either slot has to run after Build.
 */
namespace Kestrow.Gyre;

public static class MainScreenBuilder
{
    public static void ResetStatics() { }
    public static void Build(SceneContext ctx)
    {
        ctx.TopLeftSlot = ctx.Ui.Rect(ctx.Canvas, "TopLeftSlot", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(60, -60), new System.Numerics.Vector2(90, 90));
        ctx.TopButtonsZone = ctx.Ui.Rect(ctx.Canvas, "TopBtnsZone", new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -150), new System.Numerics.Vector2(200, 70));
    }
    public static void BuildIntro(SceneContext ctx) { }
}
