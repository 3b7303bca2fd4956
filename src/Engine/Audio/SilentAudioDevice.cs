namespace Kestrow.Engine.Audio;

/// <summary>
/// A device with no output that models playback by clip length, so a host with no sound (a run without a
/// window, the moments before the window's sound device opens) plays the game the same way.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();

    public bool Available => true;

    public void Prepare(AudioClip clip) { }

    public void Start(Voice v) => _voices.Add(v);

    public void Stop(Voice v) { v.Stopped = true; _voices.Remove(v); }
    public void Pause(Voice v) => v.Paused = true;
    public void Resume(Voice v) => v.Paused = false;
    public void SetVolume(Voice v, float volume) => v.Volume = volume;
    public bool IsPlaying(Voice v) => !v.Stopped && !v.Paused && (v.Loop || v.Position < v.Clip.Length);

    public void Update(float dt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Paused) v.Position += dt;
            if (!v.Loop && v.Position >= v.Clip.Length) { v.Stopped = true; _voices.RemoveAt(i); }
        }
    }
}
