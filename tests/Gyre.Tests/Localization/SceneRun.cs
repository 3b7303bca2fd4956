using System.Numerics;
using Kestrow.Engine;
using Kestrow.Gyre;

namespace Gyre.Tests.Localization;

/// <summary>Tests that build scenes share the game's class-level state, so they never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Game scene";
}

/// <summary>The real game scene on the headless host, over an in-memory store.</summary>
internal sealed class SceneRun
{
    private SceneRun(HeadlessHost headless, MemoryPreferenceStore prefs)
    {
        Headless = headless;
        Prefs = prefs;
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferenceStore Prefs { get; }
    public GameLog Log => Host.Log;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Builds the scene and runs its first frames (components start, the language is chosen).</summary>
    public static SceneRun Start(MemoryPreferenceStore? prefs = null, string deviceLanguage = "English", string? contentRoot = null)
    {
        prefs ??= new MemoryPreferenceStore();
        var headless = new HeadlessHost(prefs);
        headless.Host.Platform.DeviceLanguage = deviceLanguage;
        GameScene.Register(headless.Host, new ContentLibrary(contentRoot ?? ContentRoot));
        headless.Host.LoadSceneNow(GameScene.Name);
        headless.StepFrames(2);
        return new SceneRun(headless, prefs);
    }

    /// <summary>The same store, a new run: what the player sees after a restart.</summary>
    public SceneRun Restart(string deviceLanguage = "English") => Start(Prefs, deviceLanguage);

    public void Frames(int n) => Headless.StepFrames(n);

    public void Seconds(double s) => Headless.StepSeconds(s);

    /// <summary>Taps the middle of an interface object, as the player would.</summary>
    public void TapOn(SceneObject o)
    {
        var (min, max) = o.RectTransform!.WorldRect();
        Headless.Tap((min + max) / 2);
        Headless.StepFrame();
    }

    public SceneObject Object(string name) =>
        Host.Scene!.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");
}

/// <summary>A copy of the shipped content folder that a test may damage.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "gyre-content-" + Guid.NewGuid().ToString("N"));
        Copy(SceneRun.ContentRoot, Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
