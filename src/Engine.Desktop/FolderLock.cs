using Kestrow.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Keeps one copy of the game per saved-files folder: a lock file in the folder held open with an
/// exclusive lock for the life of the process. The system lets go of it when the process ends, however it
/// ends, so a killed copy never blocks the next one. On Linux and macOS the lock is flock, taken on a file
/// opened without blocking and never through a link; on Windows it is the file's sharing mode.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    public enum Outcome { Taken, HeldByAnother, NotLockable }

    private readonly string _folder;
    private IDisposable _held;
    private SafeFileHandle? _handle;

    private FolderLock(string folder, IDisposable held, SafeFileHandle? handle)
    {
        _folder = folder;
        _held = held;
        _handle = handle;
    }

    public static Outcome TryTake(string folder, out FolderLock? taken, out string? problem)
    {
        taken = null;
        var outcome = TakeAt(folder, out var held, out var handle, out problem);
        if (outcome == Outcome.Taken) taken = new FolderLock(folder, held!, handle);
        return outcome;
    }

    /// <summary>
    /// Before a write: when the folder was removed, renamed or replaced since the lock was taken, it is made
    /// again and the lock taken again, so a second copy cannot start on it in between. True when the lock was
    /// taken again (the caller may want to write back what lived only in the old folder). Throws when another
    /// copy took the folder meanwhile, or it can no longer be locked: nothing may be written there then.
    /// </summary>
    public bool EnsureHeld(GameLog log)
    {
        if (_handle == null) return false; // Windows: a folder with an open file in it cannot be removed
        var path = Path.Combine(_folder, FileName);
        var mine = NativeFiles.Identity(_handle);
        if (mine == null || NativeFiles.Identity(path) == mine) return false;
        Directory.CreateDirectory(_folder);
        switch (TakeAt(_folder, out var held, out var handle, out var problem))
        {
            case Outcome.Taken:
                _held.Dispose();
                _held = held!;
                _handle = handle;
                log.Warning($"The saved-files folder {_folder} was removed or replaced while the game ran; it is made again and locked, and the saves go on there.");
                return true;
            case Outcome.HeldByAnother:
                throw new IOException($"the saved-files folder {_folder} was replaced and another copy of the game now uses it");
            default:
                throw new IOException($"the saved-files folder {_folder} was replaced and cannot be locked again ({problem})");
        }
    }

    private static Outcome TakeAt(string folder, out IDisposable? held, out SafeFileHandle? handle, out string? problem)
    {
        held = null;
        handle = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // A link planted here is never followed, not even to create a file; anything else that is not a
            // file (a folder, a named pipe) would let the lock be dodged or block, and is set aside too.
            var fs = RealFileSystem.Instance;
            var kind = fs.KindOf(path);
            if (kind == EntryKind.Link) fs.Move(path, $"{path}.link-{DateTime.Now:yyyyMMdd-HHmmss}", overwrite: true);
            else if (kind is not (EntryKind.Regular or EntryKind.Missing)) fs.Move(path, $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.NotLockable;
        }
        return NativeFiles.Direct ? TakeDirect(path, out held, out handle, ref problem) : TakeShared(path, out held, ref problem);
    }

    private static Outcome TakeDirect(string path, out IDisposable? held, out SafeFileHandle? handle, ref string? problem)
    {
        held = null;
        handle = null;
        try
        {
            SafeFileHandle h;
            // A folder (or lock file) that may not be written can still be locked for reading.
            try { h = NativeFiles.OpenForLock(path, write: true); }
            catch (UnauthorizedAccessException) when (File.Exists(path)) { h = NativeFiles.OpenForLock(path, write: false); }
            if (!NativeFiles.TryLock(h))
            {
                h.Dispose();
                return Outcome.HeldByAnother;
            }
            held = handle = h;
            return Outcome.Taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.NotLockable;
        }
    }

    private static Outcome TakeShared(string path, out IDisposable? held, ref string? problem)
    {
        held = null;
        try
        {
            held = Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            try { held = Open(path, FileMode.Open, FileAccess.Read); return Outcome.Taken; }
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

    /// <summary>The lock is held elsewhere: a sharing violation on Windows.</summary>
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static FileStream Open(string path, FileMode mode, FileAccess access) =>
        new(path, new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, Options = FileOptions.None });

    public void Dispose() => _held.Dispose();
}
