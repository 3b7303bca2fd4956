using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrow.Engine.Audio;
using Raylib_cs;

namespace Kestrow.Engine.Desktop.Audio;

/// <summary>
/// Plays clips through raylib: one-shots as sound aliases (so one clip can overlap itself), looping
/// voices as music streams. With no audio device it stays silent and models playback by clip length,
/// so the game behaves the same.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const string NoDeviceMessage = "Audio: no audio device could be opened; the game runs silent.";
    private const int MaxAliasesPerClip = 8;
    /// <summary>Frames in each half of a music stream's buffer: about 0.17 s at 48 kHz.</summary>
    private const int MusicBufferFrames = 8192;

    private readonly GameLog _log;
    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly List<Voice> _voices = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private bool _open;

    private sealed class ClipData
    {
        public Sound Base;
        public bool HasBase;
        public readonly List<Sound> Aliases = new();
        /// <summary>The voice each copy is sounding for, so a copy handed on is not stopped by its old voice.</summary>
        public readonly List<VoiceState?> Owners = new();
        public int NextAlias;
    }

    private sealed class VoiceState
    {
        public Voice? Voice;
        public ClipData? Clip;
        public int Alias = -1;
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Real;
        public double Position; // seconds played, for the silent model

        public void Reset()
        {
            Voice = null; Clip = null; Alias = -1; Sound = default; Music = default;
            IsMusic = false; Real = false; Position = 0;
        }
    }

    public RaylibAudioDevice(GameLog log, bool open = true)
    {
        _log = log;
        if (open)
        {
            // With no sound card, ALSA prints a screenful of errors while the device is probed;
            // the one line below says it better.
            bool hushed = HushAlsa(true);
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
            if (hushed) HushAlsa(false);
            if (!_open) { Raylib.CloseAudioDevice(); }
            // Music streams hold two of these; raylib's own default (a thirtieth of a second) runs
            // dry, and the music stutters, whenever a frame takes longer than that.
            else Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        }
        if (!_open) _log.Warning(NoDeviceMessage);
    }

    public bool Available => _open;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>Silences (or restores) ALSA's own error printing; false where there is no ALSA.</summary>
    private static unsafe bool HushAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> h = &IgnoreAlsaError;
            SetAlsaErrorHandler(quiet ? (IntPtr)h : IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    public void Prepare(AudioClip clip)
    {
        if (_open) Data(clip);
    }

    private ClipData? Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        _clips[clip] = d;
        if (clip.Path == null || !File.Exists(clip.Path)) { Fail(clip, "its file is missing"); return d; }
        if (Damage(clip.Path) is { } damage) { Fail(clip, damage); return d; }
        var s = Raylib.LoadSound(clip.Path);
        if (!Raylib.IsSoundValid(s)) { Fail(clip, "the file could not be decoded"); return d; }
        d.Base = s;
        d.HasBase = true;
        return d;
    }

    /// <summary>What is wrong with a sound file, checked before the decoder sees it; null when it looks playable.</summary>
    public static string? Damage(string path)
    {
        if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return null;
        try { return WavFile.Inspect(File.ReadAllBytes(path), out _) is { } p ? "the file is damaged: " + p : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the file cannot be read: " + e.Message; }
    }

    private void Fail(AudioClip clip, string why)
    {
        if (_failed.Add(clip.Name)) _log.Warning($"Audio: clip '{clip.Name}' cannot be played ({why}); it stays silent.");
    }

    public void Start(Voice voice)
    {
        // A one-shot started again brings back its old state; nothing else holds it once it is not real.
        var st = voice.DeviceHandle as VoiceState;
        if (st == null || st.Real) st = new VoiceState();
        else st.Reset();
        st.Voice = voice;
        voice.DeviceHandle = st;
        voice.Paused = false;
        voice.Stopped = false;
        _voices.Add(voice);
        if (!_open || voice.Clip == null) return;
        if (voice.Loop)
        {
            if (voice.Clip.Path == null || !File.Exists(voice.Clip.Path)) { Fail(voice.Clip, "its file is missing"); return; }
            if (Damage(voice.Clip.Path) is { } damage) { Fail(voice.Clip, damage); return; }
            var m = Raylib.LoadMusicStream(voice.Clip.Path);
            if (!Raylib.IsMusicValid(m)) { Fail(voice.Clip, "the file could not be decoded"); return; }
            m.Looping = true;
            st.Music = m;
            st.IsMusic = true;
            st.Real = true;
            Raylib.SetMusicVolume(m, Math.Clamp(voice.Volume, 0, 1));
            Raylib.PlayMusicStream(m);
            return;
        }
        var d = Data(voice.Clip);
        if (d == null || !d.HasBase) return;
        int slot = PickAlias(d);
        if (d.Owners[slot] is { } previous)
        {
            // The copy is handed on: its old voice is over, and the device lets go of it.
            previous.Real = false;
            if (previous.Voice != null) { previous.Voice.Stopped = true; _voices.Remove(previous.Voice); }
        }
        d.Owners[slot] = st;
        st.Clip = d;
        st.Alias = slot;
        st.Sound = d.Aliases[slot];
        st.Real = true;
        Raylib.SetSoundVolume(st.Sound, Math.Clamp(voice.Volume, 0, 1));
        Raylib.PlaySound(st.Sound);
    }

    /// <summary>Whether the copy the voice played on is still its own (not yet handed on to another voice).</summary>
    private static bool OwnsCopy(VoiceState st) => st.Clip != null && st.Alias >= 0 && st.Clip.Owners[st.Alias] == st;

    /// <summary>A copy of the clip that is free, or the next one in turn when all are busy.</summary>
    private static int PickAlias(ClipData d)
    {
        for (int i = 0; i < d.Aliases.Count; i++)
            if (d.Owners[i] is not { Real: true, Voice.Paused: true } && !Raylib.IsSoundPlaying(d.Aliases[i])) return i;
        if (d.Aliases.Count < MaxAliasesPerClip)
        {
            d.Aliases.Add(d.Aliases.Count == 0 ? d.Base : Raylib.LoadSoundAlias(d.Base));
            d.Owners.Add(null);
            return d.Aliases.Count - 1;
        }
        int s = d.NextAlias;
        d.NextAlias = (d.NextAlias + 1) % d.Aliases.Count;
        Raylib.StopSound(d.Aliases[s]);
        return s;
    }

    public void Stop(Voice voice)
    {
        voice.Stopped = true;
        Release(voice);
        _voices.Remove(voice);
    }

    private static void Release(Voice voice)
    {
        if (voice.DeviceHandle is not VoiceState { Real: true } st) return;
        if (st.IsMusic) { Raylib.StopMusicStream(st.Music); Raylib.UnloadMusicStream(st.Music); }
        else if (OwnsCopy(st))
        {
            Raylib.StopSound(st.Sound);
            st.Clip!.Owners[st.Alias] = null;
        }
        st.Real = false;
    }

    public void Pause(Voice voice)
    {
        voice.Paused = true;
        if (voice.DeviceHandle is not VoiceState { Real: true } st) return;
        if (st.IsMusic) Raylib.PauseMusicStream(st.Music);
        else Raylib.PauseSound(st.Sound);
    }

    public void Resume(Voice voice)
    {
        if (voice.Stopped) return;
        voice.Paused = false;
        if (voice.DeviceHandle is not VoiceState { Real: true } st) return;
        if (st.IsMusic) Raylib.ResumeMusicStream(st.Music);
        else Raylib.ResumeSound(st.Sound);
    }

    public void SetVolume(Voice voice, float volume)
    {
        voice.Volume = volume;
        if (voice.DeviceHandle is not VoiceState { Real: true } st) return;
        var v = Math.Clamp(volume, 0, 1);
        if (st.IsMusic) Raylib.SetMusicVolume(st.Music, v);
        else Raylib.SetSoundVolume(st.Sound, v);
    }

    public bool IsPlaying(Voice voice)
    {
        if (voice.Stopped || voice.Paused) return false;
        if (voice.DeviceHandle is not VoiceState st) return false;
        if (!st.Real) return voice.Loop || st.Position < voice.Clip.Length;
        return st.IsMusic ? Raylib.IsMusicStreamPlaying(st.Music) : Raylib.IsSoundPlaying(st.Sound);
    }

    public void Update(float dt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.DeviceHandle is not VoiceState st) { _voices.RemoveAt(i); continue; }
            if (!v.Paused) st.Position += dt;
            if (st.Real && st.IsMusic) { Raylib.UpdateMusicStream(st.Music); continue; }
            if (v.Loop) continue;
            bool done = st.Real ? !v.Paused && !Raylib.IsSoundPlaying(st.Sound) : st.Position >= v.Clip.Length;
            if (!done) continue;
            v.Stopped = true;
            if (st.Real && OwnsCopy(st)) st.Clip!.Owners[st.Alias] = null;
            st.Real = false;
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        if (_open)
        {
            foreach (var d in _clips.Values)
            {
                foreach (var a in d.Aliases) if (!a.Equals(d.Base)) Raylib.UnloadSoundAlias(a);
                if (d.HasBase) Raylib.UnloadSound(d.Base);
            }
            Raylib.CloseAudioDevice();
            _open = false;
        }
        _clips.Clear();
    }
}
