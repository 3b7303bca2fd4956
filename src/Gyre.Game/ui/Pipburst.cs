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

    // The steps' delegates are made once: a chain runs for as long as the player keeps winning and
    // must not allocate at every step.
    private Action? _aniSmall, _aniBig, _back, _grow;

    protected override void OnCreated() => instance = this;

    public void AniSmall()
    {
        Tweens.Scale(Transform, new Vector3(1, 1, 1), StepSeconds).OnComplete(_aniBig ??= AniBig);
    }

    public void AniBig()
    {
        Tweens.Scale(Transform, new Vector3(1.1f, 1.1f, 1), StepSeconds).OnComplete(_back ??= Back);
    }

    private void Back() => Tweens.Scale(Transform, new Vector3(1, 1, 1), StepSeconds).OnComplete(_grow ??= Grow);

    private void Grow() =>
        Tweens.Scale(Transform, new Vector3(1.2f, 1.2f, 1), StepSeconds).SetDelay(PauseSeconds).OnComplete(_aniSmall ??= AniSmall);
}
