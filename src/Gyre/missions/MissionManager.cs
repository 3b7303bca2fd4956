// Placeholder until the missions land: the entry points the game calls, doing nothing yet.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class MissionManager : Behaviour
{
    public static MissionManager? Instance;
    public SceneObject? UI;
    protected override void OnCreated() => Instance = this;
    public void AddMissionNum(int i) { }
    public void SetMissionNum(int i, int level) { }
    public void UIShow() { }
    public void UIHide() { }
}
