using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Small helpers to drive a bare runner with exact steps.</summary>
internal static class TweenKit
{
    public const float Frame = 1f / 60f;

    /// <summary>Runs <paramref name="steps"/> updates of <paramref name="dt"/> scaled and unscaled seconds.</summary>
    public static void Step(this TweenRunner r, int steps, float dt)
    {
        for (int i = 0; i < steps; i++) r.Update(dt, dt);
    }

    public static Transform NewTransform(string name = "o", Vector3 position = default, float eulerZ = 0)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        t.EulerZ = eulerZ;
        return t;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
