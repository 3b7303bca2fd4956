// Placeholder until the cross-promoted game page lands.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class PipburstPage : Behaviour
{
    public static PipburstPage? instance;
    public SceneObject? MainUI;
    protected override void OnCreated() => instance = this;
    public void PipburstUIShow() { }
}
