// Placeholder until the unlock window lands.
using Kestrow.Engine;

namespace Kestrow.Gyre;

public sealed class UnlockManager : Behaviour
{
    public static UnlockManager? Instance;
    public SceneObject? UI;
    protected override void OnCreated() => Instance = this;
    public void UIShow() { }
}
