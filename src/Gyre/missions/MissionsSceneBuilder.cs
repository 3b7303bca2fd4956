// Placeholder until the missions land.
namespace Kestrow.Gyre;

/// <summary>
/// Build attaches a MissionManager, which fills its static Instance when created; ResetStatics
/// drops that reference.
/// </summary>
public static class MissionsSceneBuilder
{
    public static void ResetStatics() => Brindle.CommonToolComponents.MissionManager.Instance = null;
    public static void Build(SceneContext ctx) => ctx.Managers.CreateChild("Missions").AddComponent<Brindle.CommonToolComponents.MissionManager>();
}
