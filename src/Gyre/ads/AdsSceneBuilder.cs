// Placeholder until rewarded video and consent land: the banner strip placeholder and the unlock controller.
using System.Numerics;

namespace Kestrow.Gyre;

public static class AdsSceneBuilder
{
    public static void ResetStatics()
    {
        Brindle.CommonToolComponents.BAD.BADs = null;
        UnlockManager.Instance = null;
    }

    public static void Build(SceneContext ctx)
    {
        var bad = ctx.Managers.CreateChild("BAD").AddComponent<Brindle.CommonToolComponents.BAD>();
        var strip = ctx.Ui.Rect(ctx.Canvas, "BannerPlaceholder", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 100));
        bad.bannerImg = strip;
        strip.SetActive(false);
        ctx.Managers.CreateChild("Unlock").AddComponent<UnlockManager>();
    }
}
