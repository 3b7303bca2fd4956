// Placeholder until the player services land.
namespace Kestrow.Gyre;

/// <summary>
/// Puts four service components on one "Services" object; each publishes itself in its own static
/// field when created, and ResetStatics empties those fields.
/// </summary>
public static class ServicesSceneBuilder
{
    public static void ResetStatics()
    {
        Brindle.CommonToolComponents.DataManager.instance = null;
        Brindle.CommonToolComponents.RateUsManger.instance = null;
        Brindle.CommonToolComponents.RandomAppsManager.instance = null;
        Brindle.CommonToolComponents.PipburstPage.instance = null;
        // Cleared here although Build adds no Pipburst: whichever code creates one relies on this
        // reset.
        Pipburst.instance = null;
    }

    public static void Build(SceneContext ctx)
    {
        var o = ctx.Managers.CreateChild("Services");
        o.AddComponent<Brindle.CommonToolComponents.DataManager>();
        o.AddComponent<Brindle.CommonToolComponents.RateUsManger>();
        o.AddComponent<Brindle.CommonToolComponents.RandomAppsManager>();
        o.AddComponent<Brindle.CommonToolComponents.PipburstPage>();
    }
}
