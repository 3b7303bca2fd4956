/*
 * Checks how AudioSource turns Play, PlayOneShot, Pause and Stop into calls on an audio device.
 * Rig builds a World whose host uses a SpyDevice, which notes the calls and passes them to a
 * RecordingAudioDevice. A test then drives the source, moves time on with World.Step and reads the
 * notes, the Played list or IsPlaying. A step is 1/60 s, so clip lengths turn into frame counts:
 * Shot 12, Half 30, Tune 60.
 */
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Half = new("half", 0.5f), Shot = new("shot", 0.2f), Tune = new("tune", 1f);

    /// <summary>The recording device, with a note of every stop, pause and resume it is asked for.</summary>
    private sealed class SpyDevice : IAudioDevice
    {
        public readonly RecordingAudioDevice Inner;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds the Voice objects themselves, so a test can tell by reference whether one was used
        /// twice.
        /// </summary>
        public readonly List<Voice> Started = new();
        /// <summary>
        /// The recorder reads the clock's real time through a delegate, so a voice ends by elapsed
        /// real time whatever TimeScale is.
        /// </summary>
        public SpyDevice(Clock clock) => Inner = new RecordingAudioDevice(() => clock.RealTimeSinceStartup);
        public bool Available => true;
        public void Prepare(AudioClip clip) => Inner.Prepare(clip);
        public void Start(Voice v) { Calls.Add("start " + v.Clip.Name); Started.Add(v); Inner.Start(v); }
        public void Stop(Voice v) { Calls.Add("stop " + v.Clip.Name); Inner.Stop(v); }
        public void Pause(Voice v) { Calls.Add("pause " + v.Clip.Name); Inner.Pause(v); }
        public void Resume(Voice v) { Calls.Add("resume " + v.Clip.Name); Inner.Resume(v); }
        public void SetVolume(Voice v, float volume) => Inner.SetVolume(v, volume);
        public bool IsPlaying(Voice v) => Inner.IsPlaying(v);
        public void Update(float dt) => Inner.Update(dt);
    }

    /// <summary>
    /// The World constructor runs the callback before it returns, which is why both locals can
    /// start as null. The device is set before the source exists, and setup comes last so that it
    /// can replace Half or set PlayOnStart before the source wakes.
    /// </summary>
    private static (World W, AudioSource Source, SpyDevice Device) Rig(Action<AudioSource>? setup = null)
    {
        SpyDevice device = null!;
        AudioSource source = null!;
        var w = new World((s, w) =>
        {
            device = new SpyDevice(w.Clock);
            w.Host.Audio = device;
            source = s.Add(new SceneObject("Speaker")).AddComponent<AudioSource>();
            source.Clip = Half;
            setup?.Invoke(source);
        });
        return (w, source, device);
    }

    [Fact]
    public void Play_sounds_for_the_clip_length_and_is_recorded()
    {
        var (w, src, dev) = Rig();
        w.Step(10);
        src.Volume = 0.8f;
        src.Play();
        Assert.True(src.IsPlaying);
        var played = Assert.Single(dev.Inner.Played);
        Assert.Equal(("half", 0.8f, false), (played.Clip, played.Volume, played.Loop));
        Assert.Equal(10 / 60.0, played.Time, 6);

        w.Step(29);
        Assert.True(src.IsPlaying);
        w.Step();
        Assert.False(src.IsPlaying); // 0.5 s = 30 frames

        src.Play();
        src.Play(); // each Play restarts: the voice before is stopped (harmless when it has ended)
        // The first Play has run out, yet the second still stops its voice, and the third cuts off
        // the second: one start, then two pairs of stop and start.
        Assert.Equal(new[] { "start half", "stop half", "start half", "stop half", "start half" }, dev.Calls);
    }

    [Fact]
    public void The_host_device_records_which_object_played_what()
    {
        var w = new World();
        var src = w.Scene.Add(new SceneObject("Speaker")).AddComponent<AudioSource>();
        w.Scene.Add(new SceneObject("Other")).AddComponent<AudioSource>().PlayOneShot(Shot);
        src.PlayOneShot(Half, 0.25f);
        // Nothing replaced the device here, so the cast relies on a World's host starting out with
        // a RecordingAudioDevice.
        var played = ((RecordingAudioDevice)w.Host.Audio).Played;
        Assert.Equal(new[] { ("shot", "Other", 1f), ("half", "Speaker", 0.25f) }, played.Select(p => (p.Clip, p.Source, p.Volume)));
    }

    [Fact]
    public void Sound_runs_on_real_time_so_a_stopped_clock_does_not_hold_it()
    {
        var (w, src, _) = Rig();
        w.Clock.TimeScale = 0;
        src.Play();
        // 30 frames are the 0.5 s of Half in real time, while scaled time stands still.
        w.Step(30);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_at_their_volume_and_stop_cuts_them_too()
    {
        var (w, src, dev) = Rig();
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot(Shot, 0.6f);
        src.PlayOneShot(Shot);
        src.PlayOneShot(null);
        // The source's volume multiplies the one-shot's: 0.5 × 0.6 = 0.3, and 0.5 × 1 = 0.5 by
        // default. The null clip adds no fourth entry.
        Assert.Equal(new[] { 0.5f, 0.3f, 0.5f }, dev.Inner.Played.Select(p => p.Volume));
        // Three frames are 0.05 s, so all three voices still sound when Stop comes.
        w.Step(3);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "stop half", "stop shot", "stop shot" }, dev.Calls.Where(c => c.StartsWith("stop")));

        // With no clip, Play does nothing; one-shots still work.
        src.Clip = null;
        src.Play();
        src.PlayOneShot(Shot);
        Assert.Equal(4, dev.Inner.Played.Count);
    }

    [Fact]
    public void A_one_shot_voice_is_used_again_only_once_the_device_has_let_go_of_it()
    {
        var (w, src, dev) = Rig();
        src.PlayOneShot(Shot);
        var first = dev.Started[0];
        w.Step(6);
        // Still sounding: the next one-shot gets a voice of its own and both play.
        src.PlayOneShot(Half, 0.5f);
        Assert.NotSame(first, dev.Started[1]);
        // Twelve frames in all end Shot, while Half has played only 6 of its 30.
        w.Step(6);
        Assert.True(first.Stopped);

        src.PlayOneShot(Tune, 0.25f);
        Assert.Same(first, dev.Started[2]);
        // Stopped was true a moment ago, so reuse has to reset the flags as well as the clip and
        // the volume.
        Assert.Equal(("tune", 0.25f, false, false), (first.Clip.Name, first.Volume, first.Stopped, first.Paused));
        Assert.True(dev.IsPlaying(first));
        Assert.True(dev.IsPlaying(dev.Started[1]));
        // It plays the new clip for the new clip's length.
        w.Step(59);
        Assert.True(dev.IsPlaying(first));
        w.Step();
        Assert.False(dev.IsPlaying(first));

        // Voices cut by Stop come back too, and what was played stays on record as it was.
        src.PlayOneShot(Shot);
        src.Stop();
        src.PlayOneShot(Shot);
        Assert.Equal(5, dev.Started.Count);
        Assert.Contains(dev.Started[4], dev.Started.Take(4));
        Assert.Equal(2, dev.Started.Distinct().Count());
        // One voice carried shot and then tune, so the record must hold its own values instead of
        // reading them from the voice.
        Assert.Equal(new[] { "shot", "half", "tune", "shot", "shot" }, dev.Inner.Played.Select(p => p.Clip));
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on_from_it()
    {
        var (w, src, dev) = Rig();
        src.Play();
        src.PlayOneShot(Tune);
        w.Step(10);
        src.Pause();
        Assert.False(src.IsPlaying);
        w.Step(100);
        src.UnPause();
        Assert.True(src.IsPlaying);
        w.Step(19);
        Assert.True(src.IsPlaying);
        w.Step();
        // Tune still has 30 of its 60 frames left here, so IsPlaying follows the clip's own voice
        // and ignores one-shots.
        Assert.False(src.IsPlaying); // 10 + 20 frames of sound
        Assert.Equal(new[] { "pause half", "pause tune", "resume half", "resume tune" },
            dev.Calls.Where(c => c.StartsWith("pause") || c.StartsWith("resume")));
        // Resuming goes on with the same voices, so nothing is added to the record.
        Assert.Equal(2, dev.Inner.Played.Count);

        // Unpausing a source that holds nothing paused starts its clip.
        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.Equal(3, dev.Inner.Played.Count);
        src.UnPause(); // already playing: nothing more
        Assert.Equal(3, dev.Inner.Played.Count);
    }

    [Fact]
    public void Looping_music_keeps_playing_and_play_on_start_plays_at_wake()
    {
        var (w, src, dev) = Rig(s => { s.Clip = Tune; s.Loop = true; s.PlayOnStart = true; });
        Assert.True(src.IsPlaying);
        Assert.True(Assert.Single(dev.Inner.Played).Loop);
        // 300 frames are 5 s, five times the length of Tune.
        w.Step(300);
        Assert.True(src.IsPlaying);

        // A silent source on a sleeping object waits until it wakes.
        var sleeping = w.Scene.Add(new SceneObject("Later"));
        sleeping.SetActive(false);
        var later = sleeping.AddComponent<AudioSource>();
        later.Clip = Shot;
        later.PlayOnStart = true;
        Assert.Single(dev.Inner.Played);
        // Waking alone starts the clip, with no step in between.
        sleeping.SetActive(true);
        Assert.Equal("shot", dev.Inner.Played[^1].Clip);
    }
}
