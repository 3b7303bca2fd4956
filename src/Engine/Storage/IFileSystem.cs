namespace Kestrow.Engine.Storage;

/// <summary>The few file operations saved state needs; tests swap in a layer that fails on purpose.</summary>
public interface IFileSystem
{
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>Writes the bytes and flushes them to the disk before returning.</summary>
    void WriteAndFlush(string path, byte[] data);
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
    void CreateDirectory(string path);
    /// <summary>Makes a rename durable by syncing the folder, where the system allows it.</summary>
    void SyncDirectory(string path);
    void AppendAllText(string path, string text);
}

public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteAndFlush(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data, 0, data.Length);
        fs.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) { if (File.Exists(path)) File.Delete(path); }
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void SyncDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return; // folder handles cannot be flushed there
        try
        {
            using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void AppendAllText(string path, string text) => File.AppendAllText(path, text);
}

/// <summary>Replaces a file so that a reader sees the old or the new contents, never a mixture.</summary>
public static class AtomicFile
{
    public static void Write(IFileSystem fs, string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        fs.CreateDirectory(dir);
        var tmp = path + ".tmp";
        fs.WriteAndFlush(tmp, data);
        fs.Move(tmp, path, overwrite: true);
        fs.SyncDirectory(dir);
    }

    /// <summary>Moves a file that could not be read out of the way, keeping it for inspection; the name is stamped with the local time.</summary>
    public static string? KeepAside(IFileSystem fs, string path) => KeepAside(fs, path, DateTime.Now);

    /// <summary>Moves a file that could not be read out of the way, keeping it for inspection.</summary>
    public static string? KeepAside(IFileSystem fs, string path, DateTime now)
    {
        try
        {
            var aside = $"{path}.bad-{now:yyyyMMdd-HHmmss}";
            fs.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
