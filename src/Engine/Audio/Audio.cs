namespace Kestrow.Engine.Audio;

/// <summary>A sound: a name, a length and where its samples come from.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name; Length = length; Path = path;
    }
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public string? Path { get; }
    /// <summary>Slot for the audio device's own handle.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>
/// One sound playing on the device. A device marks a voice <see cref="Stopped"/> once it has let go of
/// it; only then may its source start it again for another one-shot.
/// </summary>
public sealed class Voice
{
    internal Voice(AudioClip clip, float volume, bool loop) { Clip = clip; Volume = volume; Loop = loop; }

    /// <summary>Readies a stopped one-shot for its next sound (the device's handle is kept for it to reuse).</summary>
    internal void Reuse(AudioClip clip, float volume)
    {
        Clip = clip; Volume = volume; Paused = false; Stopped = false; Position = 0;
    }

    public AudioClip Clip { get; private set; }
    public float Volume { get; set; }
    public bool Loop { get; }
    public bool Paused { get; set; }
    public bool Stopped { get; set; }
    internal double Position;
    public object? DeviceHandle { get; set; }
}

/// <summary>What the engine needs of a sound output.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    /// <summary>Loads the clip's samples ahead of its first use.</summary>
    void Prepare(AudioClip clip);
    void Start(Voice voice);
    void Stop(Voice voice);
    void Pause(Voice voice);
    void Resume(Voice voice);
    void SetVolume(Voice voice, float volume);
    /// <summary>Whether the voice is still sounding.</summary>
    bool IsPlaying(Voice voice);
    /// <summary>Called once per frame with the unscaled delta.</summary>
    void Update(float dt);
}

public readonly record struct PlayedSound(string Clip, float Volume, bool Loop, double Time, string Source);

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
    public List<string> Prepared { get; } = new();
    internal string CurrentSource = "";

    public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);

    public void Start(Voice v)
    {
        Played.Add(new PlayedSound(v.Clip.Name, v.Volume, v.Loop, _clock(), CurrentSource));
        _voices.Add(v);
    }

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

/// <summary>
/// A sound source: one main voice (Play) plus any number of one-shots. Stop cuts both.
/// </summary>
public sealed class AudioSource : Component, IEngineComponent
{
    private const int MaxSpareVoices = 8;
    private Voice? _main;
    private readonly List<Voice> _oneShots = new();
    // Finished one-shots, kept so a source that fires sound after sound allocates nothing.
    private readonly List<Voice> _spare = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    /// <summary>Plays the clip when the source first wakes in a live scene.</summary>
    public bool PlayOnStart { get; set; }

    void IEngineComponent.Attached() { if (PlayOnStart) Play(); }

    private IAudioDevice Device => Host.Audio;

    public void Play()
    {
        if (Clip == null) return;
        if (_main != null) Device.Stop(_main);
        _main = new Voice(Clip, Volume, Loop);
        Start(_main);
    }

    public void PlayOneShot(AudioClip? clip, float volume = 1)
    {
        if (clip == null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var done = _oneShots[i];
            if (done.Paused || Device.IsPlaying(done)) continue;
            _oneShots.RemoveAt(i);
            if (_spare.Count < MaxSpareVoices) _spare.Add(done);
        }
        Voice? v = null;
        for (int i = 0; i < _spare.Count; i++)
        {
            // A finished voice the device has not yet let go of stays spare until it has.
            if (!_spare[i].Stopped) continue;
            v = _spare[i];
            _spare.RemoveAt(i);
            v.Reuse(clip, volume * Volume);
            break;
        }
        v ??= new Voice(clip, volume * Volume, false);
        _oneShots.Add(v);
        Start(v);
    }

    private void Start(Voice v)
    {
        if (Device is RecordingAudioDevice r) r.CurrentSource = Owner.Name;
        Device.Start(v);
    }

    public void Stop()
    {
        if (_main != null) { Device.Stop(_main); _main = null; }
        foreach (var v in _oneShots)
        {
            Device.Stop(v);
            if (_spare.Count < MaxSpareVoices) _spare.Add(v);
        }
        _oneShots.Clear();
    }

    // The source keeps the voices' paused flags itself: a device outside this assembly cannot set them.
    private void PauseVoice(Voice v) { v.Paused = true; Device.Pause(v); }
    private void ResumeVoice(Voice v) { v.Paused = false; Device.Resume(v); }

    public void Pause()
    {
        if (_main != null) PauseVoice(_main);
        foreach (var v in _oneShots) PauseVoice(v);
    }

    /// <summary>Resumes a paused source, or starts the clip when nothing was paused.</summary>
    public void UnPause()
    {
        bool anyPaused = (_main?.Paused ?? false) || _oneShots.Exists(static v => v.Paused);
        if (!anyPaused)
        {
            if (!IsPlaying) Play();
            return;
        }
        if (_main != null) ResumeVoice(_main);
        foreach (var v in _oneShots) ResumeVoice(v);
    }

    public bool IsPlaying => _main != null && Device.IsPlaying(_main);
}
