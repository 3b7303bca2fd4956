using Kestrow.Engine;
using Kestrow.Engine.Audio;

namespace Localization;

/// <summary>Plays the current language's clip for <see cref="LocalizedComponent.key"/>; bind <see cref="Play"/> to a control.</summary>
public sealed class LocalizedAudio : LocalizedComponent
{
    /// <summary>The clip fetched by the last <see cref="Play"/>.</summary>
    public AudioClip? clip;

    private AudioSource? _source;

    public void Play()
    {
        if (key == null)
        {
            Log.Error("This audio key is null");
            return;
        }
        clip = VoxLocalization.GetAudio(key);
        if (clip != null)
        {
            // A one-shot that does not disturb any source the object already has.
            _source ??= Owner.AddComponent<AudioSource>();
            _source.PlayOneShot(clip);
        }
        else Log.Error("There is not localized audio with the  key" + key);
    }
}
