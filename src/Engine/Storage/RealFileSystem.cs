namespace Kestrow.Engine.Storage;

public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public EntryKind KindOf(string path) => NativeFiles.KindOf(path);

    /// <summary>Only a regular file is read, opened without blocking and never through a link.</summary>
    public byte[] ReadAllBytes(string path)
    {
        using var h = NativeFiles.OpenRegular(path);
        return ReadFrom(h, 0, int.MaxValue);
    }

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
        // A folder found where a file belongs is set aside like one.
        if (NativeFiles.KindOf(from) == EntryKind.Directory)
        {
            if (overwrite && KindOf(to) is EntryKind.Regular or EntryKind.Link) File.Delete(to);
            Directory.Move(from, to);
            return;
        }
        File.Move(from, to, overwrite);
    }

    public void Delete(string path) { if (File.Exists(path) || LinkTarget(path) != null) File.Delete(path); }
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void SyncDirectory(string path) => NativeFiles.SyncFolder(path);

    public string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    public long Length(string path) => new FileInfo(path).Length;

    public byte[] ReadRange(string path, long offset, int count)
    {
        using var h = NativeFiles.OpenRegular(path);
        return ReadFrom(h, offset, count);
    }

    private static byte[] ReadFrom(Microsoft.Win32.SafeHandles.SafeFileHandle h, long offset, int count)
    {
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
        if (KindOf(path) is var kind && kind != EntryKind.Regular) throw new IOException($"{path} is {NativeFiles.Describe(kind)}, not a regular file");
        using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        RandomAccess.SetLength(h, length);
    }

    public void Append(string path, byte[] data)
    {
        // A named pipe here would block the save writer's thread for good; only a regular file is opened.
        using var h = NativeFiles.OpenRegular(path, append: true);
        long before = RandomAccess.GetLength(h);
        try
        {
            RandomAccess.Write(h, data, before);
        }
        catch (IOException)
        {
            // A full disk takes part of the write; take it back so the file ends on a whole record.
            try { RandomAccess.SetLength(h, before); } catch (IOException) { }
            throw;
        }
    }
}
