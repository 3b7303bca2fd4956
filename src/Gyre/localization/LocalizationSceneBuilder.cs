// Placeholder until the localization lands.
namespace Kestrow.Gyre;

/// <summary>
/// Build attaches a TransManager, which fills its static instance when created; ResetStatics
/// empties that field, which would otherwise outlive the scene.
/// </summary>
public static class LocalizationSceneBuilder
{
    public static void ResetStatics() => Brindle.CommonToolComponents.TransManager.instance = null;
    public static void Build(SceneContext ctx) => ctx.Managers.CreateChild("Trans").AddComponent<Brindle.CommonToolComponents.TransManager>();
}
