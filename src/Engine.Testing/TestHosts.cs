using Kestrow.Engine.Audio;

namespace Kestrow.Engine.Testing;

/// <summary>Hosts for tests: a recording audio device timed by the host's own clock and a recording link opener.</summary>
public static class TestHosts
{
    public static HeadlessHost Headless(PreferenceStore? prefs = null, int width = 720, int height = 1280)
    {
        var audio = new RecordingAudioDevice();
        var h = new HeadlessHost(audio, new RecordingLinkOpener(), prefs, width, height);
        audio.Clock = () => h.Host.Clock.RealTimeSinceStartup;
        return h;
    }

    public static GameHost Game(PreferenceStore? prefs = null)
    {
        var audio = new RecordingAudioDevice();
        var host = new GameHost(prefs, audio, new RecordingLinkOpener());
        audio.Clock = () => host.Clock.RealTimeSinceStartup;
        return host;
    }

    /// <summary>The recording device a host made here plays through.</summary>
    public static RecordingAudioDevice Recorder(this GameHost host) => (RecordingAudioDevice)host.Audio;
}
