/*
 * Holds each file as a byte array keyed by path; reads and writes copy the bytes, so a caller's
 * buffer never aliases a stored file, and directories leave no trace.
 */
using Kestrow.Engine.Storage;

namespace Kestrow.Gyre.Testing;

/// <summary>Files kept in memory, as a disk would keep them between two runs.</summary>
public class MemoryFileSystem : IFileSystem
{
    /// <summary>
    /// Paths match character for character: case counts, and "a/b" and "a//b" are two files.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);

    public virtual bool Exists(string path) => Files.ContainsKey(path);
    public virtual byte[] ReadAllBytes(string path) => Files.TryGetValue(path, out var b) ? b.ToArray() : throw new FileNotFoundException(path);
    public virtual void WriteAndFlush(string path, byte[] data) => Files[path] = data.ToArray();
    public virtual void Move(string from, string to, bool overwrite)
    {
        if (!Files.Remove(from, out var b)) throw new FileNotFoundException(from);
        if (!overwrite && Files.ContainsKey(to)) throw new IOException("exists: " + to);
        Files[to] = b;
    }
    public virtual void Delete(string path) => Files.Remove(path);
    public virtual void CreateDirectory(string path) { }
    public virtual void SyncDirectory(string path) { }
    public virtual string? LinkTarget(string path) => null;
    public virtual long Length(string path) => ReadAllBytes(path).Length;
    /// <summary>
    /// Stops early at the end of the file: offset 8, count 5 on 10 bytes gives 2 bytes.
    /// </summary>
    public virtual byte[] ReadRange(string path, long offset, int count) => ReadAllBytes(path).Skip((int)offset).Take(count).ToArray();
    /// <summary>
    /// Only shortens: a length beyond the current one throws, as does a missing file.
    /// </summary>
    public virtual void Truncate(string path, long length) => Files[path] = ReadAllBytes(path)[..(int)length];
    /// <summary>
    /// A missing file counts as empty, so the first append creates it.
    /// </summary>
    public virtual void Append(string path, byte[] data) =>
        Files[path] = (Files.TryGetValue(path, out var b) ? b : Array.Empty<byte>()).Concat(data).ToArray();
}
