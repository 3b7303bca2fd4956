using Kestrow.Engine.Storage;

namespace Engine.Tests.Support;

public enum FaultMode
{
    /// <summary>The operation throws without touching the disk.</summary>
    Before,
    /// <summary>A write leaves half its bytes behind, then throws (other operations act as Before).</summary>
    Torn,
    /// <summary>The operation completes, then throws: as if the process died right after it.</summary>
    After,
}

/// <summary>The real file system with one chosen change operation failing.</summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    private readonly IFileSystem _inner = RealFileSystem.Instance;

    /// <summary>Zero-based index of the changing operation that fails; -1 for none.</summary>
    public int FailAt { get; set; } = -1;
    public FaultMode Mode { get; set; }
    /// <summary>Thrown on the failing operation; an I/O error unless set.</summary>
    public Func<Exception> Error { get; set; } = () => new IOException("injected fault");
    /// <summary>Reads fail too (a file the process may not read).</summary>
    public bool FailReads { get; set; }
    public List<string> Operations { get; } = new();

    public bool Exists(string path) => _inner.Exists(path);

    public byte[] ReadAllBytes(string path) => FailReads ? throw Error() : _inner.ReadAllBytes(path);

    private void Change(string name, Action act, Action? torn = null)
    {
        int index = Operations.Count;
        Operations.Add(name);
        if (index != FailAt) { act(); return; }
        switch (Mode)
        {
            case FaultMode.After: act(); break;
            case FaultMode.Torn: torn?.Invoke(); break;
        }
        throw Error();
    }

    public void WriteAndFlush(string path, byte[] data) =>
        Change("write", () => _inner.WriteAndFlush(path, data), () => File.WriteAllBytes(path, data[..(data.Length / 2)]));

    public void Move(string from, string to, bool overwrite) => Change("move", () => _inner.Move(from, to, overwrite));
    public void Delete(string path) => Change("delete", () => _inner.Delete(path));
    public void CreateDirectory(string path) => Change("mkdir", () => _inner.CreateDirectory(path));
    public void SyncDirectory(string path) => Change("sync", () => _inner.SyncDirectory(path));
    public string? LinkTarget(string path) => _inner.LinkTarget(path);
    public long Length(string path) => _inner.Length(path);
    public byte[] ReadRange(string path, long offset, int count) => FailReads ? throw Error() : _inner.ReadRange(path, offset, count);
    public void Truncate(string path, long length) => Change("truncate", () => _inner.Truncate(path, length));
    public void Append(string path, byte[] data) => Change("append", () => _inner.Append(path, data), () => File.AppendAllText(path, "torn"));
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of the files now in the folder, sorted.</summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
