// Placeholder until the cross-promotion list lands.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class RandomAppsManager : Behaviour
{
    public static RandomAppsManager? instance;
    protected override void OnCreated() => instance = this;
    public void RandomShowCtrl() { }
}
