using System.Numerics;
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

/// <summary>Gently swells and shrinks the attention marker while it is shown, so it catches the eye.</summary>
public sealed class MarkerPulse : Behaviour
{
    public float Period = 0.9f;
    public float Amount = 0.18f;

    protected override void OnUpdate()
    {
        var phase = (float)(Time.UnscaledTime % Period) / Period * MathF.Tau;
        var s = 1 + Amount * MathF.Sin(phase);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
