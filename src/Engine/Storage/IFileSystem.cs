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
    /// <summary>What is at the path, without following a link (a folder, a named pipe... in place of a file).</summary>
    EntryKind KindOf(string path) => LinkTarget(path) != null ? EntryKind.Link : Exists(path) ? EntryKind.Regular : EntryKind.Missing;
}
