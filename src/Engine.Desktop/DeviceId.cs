using Kestrow.Engine.Storage;

namespace Kestrow.Engine.Desktop;

/// <summary>A random identifier for this installation, kept in the saved-files folder.</summary>
public static class DeviceId
{
    public const string FileName = "device-id.txt";

    public static string LoadOrCreate(string path, GameLog log, IFileSystem? fs = null)
    {
        fs ??= RealFileSystem.Instance;
        try
        {
            if (fs.Exists(path))
            {
                var s = System.Text.Encoding.UTF8.GetString(fs.ReadAllBytes(path)).Trim();
                if (Guid.TryParseExact(s, "N", out _)) return s;
                log.Warning($"Device identifier in {path} is damaged; a new one is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.Write(fs, path, System.Text.Encoding.UTF8.GetBytes(id + "\n"));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier could not be kept in {path} ({e.Message}); this run uses a temporary one.");
            return Guid.NewGuid().ToString("N");
        }
    }
}
