namespace Kestrow.Engine.Audio;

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
    /// <summary>The name of the object whose source started the voice last.</summary>
    public string Source { get; internal set; } = "";
}
