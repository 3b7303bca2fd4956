using Kestrow.Engine.Audio;

namespace Kestrow.Engine.Testing;

/// <summary>
/// A silent device (playback modelled by clip length) that records every sound started so tests can read
/// what was played.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice _silent = new();

    public RecordingAudioDevice(Func<double>? clock = null) => Clock = clock ?? (() => 0);

    /// <summary>The time each sound is recorded at; a host's clock, set once the host exists.</summary>
    public Func<double> Clock { get; set; }

    public bool Available => true;
    public List<PlayedSound> Played { get; } = new();

    public void Prepare(AudioClip clip) => _silent.Prepare(clip);

    public void Start(Voice v)
    {
        Played.Add(new PlayedSound(v.Clip.Name, v.Volume, v.Loop, Clock(), v.Source));
        _silent.Start(v);
    }

    public void Stop(Voice v) => _silent.Stop(v);
    public void Pause(Voice v) => _silent.Pause(v);
    public void Resume(Voice v) => _silent.Resume(v);
    public void SetVolume(Voice v, float volume) => _silent.SetVolume(v, volume);
    public bool IsPlaying(Voice v) => _silent.IsPlaying(v);
    public void Update(float dt) => _silent.Update(dt);
}
