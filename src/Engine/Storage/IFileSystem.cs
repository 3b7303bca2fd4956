namespace Kestrow.Engine.Storage;

/// <summary>The few file operations saved state needs; tests swap in a layer that fails on purpose.</summary>
public interface IFileSystem
{
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>
    /// Writes a new file and flushes it to the disk before returning. Whatever was at the path before
    /// (a stale file, or a link) is removed first, and the file is created new, so a write never goes
    /// through a link to somewhere else.
    /// </summary>
    void WriteAndFlush(string path, byte[] data);
    /// <summary>Renames a file; a link at <paramref name="to"/> is replaced, never followed.</summary>
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
    void CreateDirectory(string path);
    /// <summary>Makes a rename durable by syncing the folder, where the system allows it.</summary>
    void SyncDirectory(string path);
    /// <summary>Where the link at <paramref name="path"/> points, or null when the path is not a link.</summary>
    string? LinkTarget(string path);
    /// <summary>The length of the file in bytes.</summary>
    long Length(string path);
    /// <summary>Up to <paramref name="count"/> bytes of the file from <paramref name="offset"/>.</summary>
    byte[] ReadRange(string path, long offset, int count);
    /// <summary>Cuts the file to <paramref name="length"/> bytes.</summary>
    void Truncate(string path, long length);
    /// <summary>
    /// Adds the bytes at the end of the file (creating it), all of them or none: a write cut short, as on a
    /// full disk, is taken back before the error is thrown. Never follows a link (callers check first).
    /// </summary>
    void Append(string path, byte[] data);
}

public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteAndFlush(string path, byte[] data)
    {
        // Removing first and creating new (O_CREAT|O_EXCL) means a link planted at the path is never
        // followed: if one appears in between, the create fails instead of writing through it.
        if (File.Exists(path) || LinkTarget(path) != null) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(data, 0, data.Length);
        fs.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if (LinkTarget(from) is { } target)
        {
            // File.Move follows a link to a folder and refuses it; a link is moved by making it anew and
            // removing the old one, which never touches what it points at.
            if (overwrite) Delete(to);
            File.CreateSymbolicLink(to, target);
            File.Delete(from);
            return;
        }
        File.Move(from, to, overwrite);
    }

    public void Delete(string path) { if (File.Exists(path) || LinkTarget(path) != null) File.Delete(path); }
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

    public string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    public long Length(string path) => new FileInfo(path).Length;

    public byte[] ReadRange(string path, long offset, int count)
    {
        using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[(int)Math.Clamp(RandomAccess.GetLength(h) - offset, 0, count)];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(h, buffer.AsSpan(read), offset + read);
            if (n == 0) break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    public void Truncate(string path, long length)
    {
        using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        RandomAccess.SetLength(h, length);
    }

    public void Append(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        long before = fs.Length;
        try
        {
            fs.Write(data, 0, data.Length);
            fs.Flush();
        }
        catch (IOException)
        {
            // A full disk takes part of the write; take it back so the file ends on a whole record.
            try { fs.SetLength(before); } catch (IOException) { }
            throw;
        }
    }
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

    /// <summary>Moves a file that could not be read out of the way, keeping it for inspection.</summary>
    public static string? KeepAside(IFileSystem fs, string path, DateTime now, string tag = "bad")
    {
        try
        {
            var aside = $"{path}.{tag}-{now:yyyyMMdd-HHmmss}";
            fs.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
