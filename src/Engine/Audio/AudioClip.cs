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
