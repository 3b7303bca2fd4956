namespace Kestrow.Engine.Desktop;

/// <summary>
/// Keeps one copy of the game per saved-files folder: a lock file in the folder held open with an
/// exclusive lock for the life of the process. The system lets go of it when the process ends, however it
/// ends, so a killed copy never blocks the next one. (.NET takes the lock with flock on Linux and macOS and
/// with the file's sharing mode on Windows.)
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    public enum Outcome { Taken, HeldByAnother, NotLockable }

    private readonly FileStream _stream;

    private FolderLock(FileStream stream) => _stream = stream;

    public static Outcome TryTake(string folder, out FolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // A link planted here is never followed, not even to create a file.
            var fs = Storage.RealFileSystem.Instance;
            if (fs.LinkTarget(path) != null) fs.Move(path, $"{path}.link-{DateTime.Now:yyyyMMdd-HHmmss}", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.NotLockable;
        }
        try
        {
            taken = new FolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite));
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A folder (or lock file) that may not be written can still be locked for reading.
            try { taken = new FolderLock(Open(path, FileMode.Open, FileAccess.Read)); return Outcome.Taken; }
            catch (IOException e) when (IsLockConflict(e)) { return Outcome.HeldByAnother; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return Outcome.NotLockable; }
        }
        catch (IOException e) when (IsLockConflict(e)) { return Outcome.HeldByAnother; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.NotLockable;
        }
    }

    /// <summary>The lock is held elsewhere: EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.</summary>
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static FileStream Open(string path, FileMode mode, FileAccess access) =>
        new(path, new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, Options = FileOptions.None });

    public void Dispose() => _stream.Dispose();
}
