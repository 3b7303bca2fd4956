using Kestrow.Engine.Storage;

namespace Kestrow.Engine.Desktop;

/// <summary>A random identifier for this installation, kept in the saved-files folder.</summary>
public static class DeviceId
{
    public const string FileName = "device-id.txt";
    private const string What = "Device identifier file";

    public static string LoadOrCreate(string path, GameLog log, IFileSystem? fs = null)
    {
        fs ??= RealFileSystem.Instance;
        try
        {
            switch (SavedFileReader.TryRead(fs, path, log, What, "a new identifier is made", out var data))
            {
                case ReadOutcome.Read:
                    var s = System.Text.Encoding.UTF8.GetString(data).Trim();
                    if (Guid.TryParseExact(s, "N", out _)) return s;
                    SavedFileReader.Damaged(fs, path, log, What, "not an identifier", "a new identifier is made");
                    break;
                case ReadOutcome.Unreadable:
                    if (SavedFileReader.KeepUnreadable(fs, path, log, What) == null) return Temporary();
                    break;
            }
            var id = Guid.NewGuid().ToString("N");
            // Written once, at start-up, before the game thread runs: no need for the save writer.
            Write(fs, path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier could not be kept in {path} ({e.Message}); this run uses a temporary one.");
            return Temporary();
        }
    }

    /// <summary>Writes the identifier back, when the folder holding it was made anew under a running game.</summary>
    public static void WriteBack(string path, string id, GameLog log, IFileSystem? fs = null)
    {
        try { Write(fs ?? RealFileSystem.Instance, path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier could not be written back to {path} ({e.Message}).");
        }
    }

    private static void Write(IFileSystem fs, string path, string id) =>
        AtomicFile.Write(fs, path, System.Text.Encoding.UTF8.GetBytes(id + "\n"));

    private static string Temporary() => Guid.NewGuid().ToString("N");
}
