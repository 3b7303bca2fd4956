using System.Numerics;
using Kestrow.Engine.Audio;

namespace Kestrow.Engine;

/// <summary>A host with no window: exact 1/60 s frames and injected input, for tests and tools.</summary>
public sealed class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;

    public HeadlessHost(IAudioDevice audio, ILinkOpener links, PreferenceStore? prefs = null, int width = 720, int height = 1280)
    {
        Host = new GameHost(prefs, audio, links);
        Host.Screen.Width = width;
        Host.Screen.Height = height;
    }

    public GameHost Host { get; }
    public Scene? Scene => Host.Scene;
    public GameLog Log => Host.Log;

    public void StepFrame(double dt = FrameTime) => Host.Step(dt);

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        StepFrames(frames);
    }

    /// <summary>A press and release at a screen point (origin bottom-left), seen by the next frame.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Host.Input.InjectPointerDown(screenPoint);
        Host.Input.InjectPointerUp(screenPoint);
    }

    public void PressKey(Key key)
    {
        Host.Input.InjectKeyDown(key);
        Host.Input.InjectKeyUp(key);
    }

    /// <summary>A controller button press and release, seen by the next frame.</summary>
    public void PressPad(PadButton button)
    {
        Host.Input.SetPadConnected(true);
        Host.Input.InjectPadDown(button);
        Host.Input.InjectPadUp(button);
    }

    /// <summary>Holds the left stick where it is put (x right, y up) until it is put elsewhere.</summary>
    public void SetLeftStick(Vector2 position)
    {
        Host.Input.SetPadConnected(true);
        Host.Input.InjectLeftStick(position);
    }
}
