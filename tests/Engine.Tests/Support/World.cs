using Kestrow.Engine;
using Kestrow.Engine.Testing;

namespace Engine.Tests.Support;

/// <summary>
/// A headless host with one loaded scene and a journal that probes write into. Callback exceptions
/// are rethrown so a failing probe fails its test instead of landing in the log.
/// </summary>
internal sealed class World
{
    public const string SceneName = "Test";

    public World(Action<Scene, World>? build = null, PreferenceStore? prefs = null, int width = 720, int height = 1280)
    {
        Headless = TestHosts.Headless(prefs, width, height);
        Host.RethrowExceptions = true;
        Host.RegisterScene(SceneName, s => { Scene = s; build?.Invoke(s, this); });
        Host.LoadSceneNow(SceneName);
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Scene Scene { get; private set; } = null!;
    public Clock Clock => Host.Clock;
    public List<string> Journal { get; } = new();

    public void Step(int frames = 1) => Headless.StepFrames(frames);

    /// <summary>Steps until <paramref name="done"/> holds; returns the number of frames stepped.</summary>
    public int StepUntil(Func<bool> done, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Headless.StepFrame();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    /// <summary>Adds a root object carrying a probe named like the object.</summary>
    public Probe AddProbe(string name) => AddProbe(Scene.Add(new SceneObject(name)));

    public Probe AddProbe(SceneObject o, string? name = null) => (Probe)o.AddComponent(new Probe(Journal, name ?? o.Name));

    /// <summary>The journal entries since the last call, then forgets them.</summary>
    public string[] Take()
    {
        var r = Journal.ToArray();
        Journal.Clear();
        return r;
    }
}
