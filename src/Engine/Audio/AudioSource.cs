namespace Kestrow.Engine.Audio;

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
        v.Source = Owner.Name;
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
