/*
 * Plays effects through the fx source and music through the music source, and readies the effect
 * clips once at start. The effect methods go through playFX, which reads the sound switch;
 * PlayMusic does not read it. DesactivateSound works apart from this: each enabling plays its own
 * source, and a routine polls that source until it falls silent, then deactivates the object.
 */
using System.Collections;
using Kestrow.Engine;
using Kestrow.Engine.Audio;

namespace Kestrow.Gyre;

/// <summary>The shot, failure and success effects, honouring the sound switch, and a music player.</summary>
public sealed class Sound : MonobehaviourHelper
{
    public AudioSource? music;
    public AudioSource? fx;
    public AudioClip? musicGame;
    public AudioClip? beepFX;
    public AudioClip? failFX;
    public AudioClip? successFX;

    protected override void OnStarted() => PreparePoolSounds();

    /// <summary>
    /// Calls the source directly rather than playFX, so the clips are prepared even when the sound
    /// switch is off.
    /// </summary>
    public void PreparePoolSounds()
    {
        if (fx == null) return;
        foreach (var c in new[] { beepFX, failFX, successFX })
        {
            if (c == null) continue;
            Host.Audio.Prepare(c);
            fx.PlayOneShot(c, 0);
        }
    }

    public void playFX(AudioClip? clip)
    {
        // A missing preference reads as 1, so effects play until 0 is stored.
        if (Prefs.GetInt(Constant.SOUND_ON, 1) == 0) return;
        if (fx != null && fx.Clip != null) fx.Stop();
        fx?.PlayOneShot(clip, 1);
    }

    public void PlaySoundBeep() => playFX(beepFX);
    public void PlaySoundFail() => playFX(failFX);
    public void PlaySoundSuccess() => playFX(successFX);
    public void PlayMusicGame() => PlayMusic(musicGame);

    /// <summary>
    /// Restarts from the new clip even when the same one is already playing.
    /// </summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (music == null) return;
        if (music.Clip != null) music.Stop();
        music.Clip = clip;
        music.Play();
    }

    public void MuteAllMusic() { music?.Pause(); fx?.Pause(); }
    public void UnmuteAllMusic() { music?.UnPause(); fx?.UnPause(); }
}

/// <summary>A sound object that switches itself off once its sound has finished.</summary>
public sealed class DesactivateSound : Behaviour
{
    public AudioSource? aSource;

    protected override void OnCreated() => aSource = GetComponent<AudioSource>();

    protected override void OnEnabled()
    {
        aSource?.Play();
        StartRoutine(WaitForEnd());
    }

    private IEnumerator WaitForEnd()
    {
        // Waits one frame before the first poll; without a source the object goes off right after
        // it.
        yield return null;
        while (aSource != null && aSource.IsPlaying) yield return null;
        Owner.SetActive(false);
    }
}
