/*
 * Copies the content folder beside the test binaries into a new temporary directory on
 * construction and deletes it on Dispose, so a test can edit or remove files without touching
 * those other tests read.
 */
namespace Gyre.Tests.Localization;

/// <summary>A copy of the shipped content folder that a test may damage.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        // The GUID gives each instance its own folder, so copies never share files.
        Root = Path.Combine(Path.GetTempPath(), "gyre-content-" + Guid.NewGuid().ToString("N"));
        Copy(ShippedRoot, Root);
    }

    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        // A failed cleanup with an IOException must not fail the test; other exceptions still
        // surface.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
