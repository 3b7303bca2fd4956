// Placeholder until the badge pulse lands.
using Kestrow.Engine;

namespace Kestrow.Gyre;

public sealed class Pipburst : Behaviour
{
    public static Pipburst? instance;
    protected override void OnCreated() => instance = this;
    public void AniSmall() { }
}
