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
