namespace Kestrow.Engine.Testing;

/// <summary>Remembers every link it is asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
