using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>
/// Makes the cross-promoted game's button pulse once the player has won a level: 1.0 → 1.1 → 1.0, a pause of
/// a second, 1.2 → 1.0, over and over. Each won level starts one more chain; a lost level's stop-all ends them.
/// </summary>
public sealed class Pipburst : Behaviour
{
    public const float StepSeconds = 0.1f;
    public const float PauseSeconds = 1f;

    public static Pipburst? instance;

    // A chain runs for as long as the player keeps winning: its steps pass themselves as state, so no
    // step allocates.
    protected override void OnCreated() => instance = this;

    public void AniSmall()
    {
        Tweens.Scale(Transform, new Vector3(1, 1, 1), StepSeconds).OnComplete(this, static p => p.AniBig());
    }

    public void AniBig()
    {
        Tweens.Scale(Transform, new Vector3(1.1f, 1.1f, 1), StepSeconds).OnComplete(this, static p => p.Back());
    }

    private void Back() => Tweens.Scale(Transform, new Vector3(1, 1, 1), StepSeconds).OnComplete(this, static p => p.Grow());

    private void Grow() =>
        Tweens.Scale(Transform, new Vector3(1.2f, 1.2f, 1), StepSeconds).SetDelay(PauseSeconds).OnComplete(this, static p => p.AniSmall());
}
