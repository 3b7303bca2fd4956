/*
 * Start logs the sound and tracks its voice, Update advances tracked positions by frame time, and
 * a voice leaves the list through Stop or by reaching its clip's end.
 */
namespace Kestrow.Engine.Audio;

/// <summary>
/// A device with no output that models playback by clip length; it records every sound started so
/// tests can read what was played.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Func<double> _clock;
    private readonly List<Voice> _voices = new();

    public RecordingAudioDevice(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    public bool Available => true;
    public List<PlayedSound> Played { get; } = new();
    internal string CurrentSource = "";

    public void Prepare(AudioClip clip) { }

    public void Start(Voice v)
    {
        // Clock and CurrentSource are read now, so a source set after this call misses the entry.
        Played.Add(new PlayedSound(v.Clip.Name, v.Volume, v.Loop, _clock(), CurrentSource));
        _voices.Add(v);
    }

    public void Stop(Voice v) { v.Stopped = true; _voices.Remove(v); }
    public void Pause(Voice v) => v.Paused = true;
    public void Resume(Voice v) => v.Paused = false;
    public void SetVolume(Voice v, float volume) => v.Volume = volume;
    /// <summary>
    /// A paused voice reads as not playing though it is still tracked and can resume.
    /// </summary>
    public bool IsPlaying(Voice v) => !v.Stopped && !v.Paused && (v.Loop || v.Position < v.Clip.Length);

    public void Update(float dt)
    {
        // Runs backwards so that RemoveAt skips no voice.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Paused) v.Position += dt;
            // With a clip length of 1, position 0.95 plus 0.1 gives 1.05 and ends it; a loop's
            // position just keeps growing.
            if (!v.Loop && v.Position >= v.Clip.Length) { v.Stopped = true; _voices.RemoveAt(i); }
        }
    }
}
