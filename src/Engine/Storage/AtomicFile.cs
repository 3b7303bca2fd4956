namespace Kestrow.Engine.Storage;

/// <summary>Replaces a file so that a reader sees the old or the new contents, never a mixture.</summary>
public static class AtomicFile
{
    public static void Write(IFileSystem fs, string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        fs.CreateDirectory(dir);
        var tmp = path + ".tmp";
        // A folder left where the temporary file goes would make every save fail.
        if (fs.KindOf(tmp) == EntryKind.Directory) KeepAside(fs, tmp);
        try
        {
            fs.WriteAndFlush(tmp, data);
            fs.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A write cut short (a full disk) would leave its part behind, holding the room the next save needs.
            TryDelete(fs, tmp);
            throw;
        }
        fs.SyncDirectory(dir);
    }

    private static void TryDelete(IFileSystem fs, string path)
    {
        try { if (fs.KindOf(path) is EntryKind.Regular or EntryKind.Link) fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a file that could not be read out of the way, keeping it for inspection; the name is stamped with the local time.</summary>
    public static string? KeepAside(IFileSystem fs, string path) => KeepAside(fs, path, DateTime.Now);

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
