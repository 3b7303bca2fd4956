namespace Kestrow.Engine.Audio;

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
