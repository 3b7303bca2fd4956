namespace Kestrow.Engine.Storage;

/// <summary>
/// How every saved file is read and how a bad one is dealt with, so they all behave alike: a link is never
/// followed but set aside, a file that cannot be read or makes no sense is kept aside under a new name with
/// one error line naming it, and the game goes on without it.
/// </summary>
public static class SavedFileReader
{
    /// <summary>The largest saved file read (they are all far smaller); a larger one is set aside as damaged.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>
    /// Reads the whole file; <paramref name="what"/> names it in log lines ("Window size file"). Only a regular
    /// file is read: a folder, a named pipe or a device in its place is set aside like a damaged file (or, where
    /// it cannot be moved, left alone and reported as unreadable); so is a file larger than
    /// <paramref name="maxBytes"/>. A UTF-8 byte-order mark, as some editors write, is dropped.
    /// </summary>
    public static ReadOutcome TryRead(IFileSystem fs, string path, GameLog log, string what, string consequence, out byte[] data, long maxBytes = MaxBytes)
    {
        data = [];
        try
        {
            switch (SetAsideLink(fs, path, log, what))
            {
                case true: return ReadOutcome.Missing;
                case false: return ReadOutcome.Unreadable;
            }
            var kind = fs.KindOf(path);
            if (kind == EntryKind.Missing) return ReadOutcome.Missing;
            if (kind != EntryKind.Regular) return SetAside(fs, path, log, what, $"{NativeFiles.Describe(kind)}, not a file", consequence);
            if (fs.Length(path) > maxBytes) return SetAside(fs, path, log, what, $"larger than {maxBytes >> 20} MiB", consequence);
            data = fs.ReadAllBytes(path);
            if (data.AsSpan().StartsWith("\uFEFF"u8)) data = data[3..];
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return ReadOutcome.Missing;
            log.Error($"{what} {path} could not be read ({e.Message}); {consequence}.");
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>Something that must not be read is moved out of the way (Missing) or, when it cannot be, left alone (Unreadable); one line either way.</summary>
    private static ReadOutcome SetAside(IFileSystem fs, string path, GameLog log, string what, string reason, string consequence)
    {
        var aside = AtomicFile.KeepAside(fs, path, DateTime.Now);
        if (aside != null)
        {
            log.Error($"{what} {path} is {reason}; {consequence}, and it is kept as {aside}.");
            return ReadOutcome.Missing;
        }
        log.Error($"{what} {path} is {reason} and could not be set aside; {consequence}.");
        return ReadOutcome.Unreadable;
    }

    /// <summary>
    /// A link found where a saved file belongs is renamed out of the way (the link itself, not what it points
    /// at) and logged: true when it was, false when it is there but could not be moved, null when the path
    /// is not a link.
    /// </summary>
    public static bool? SetAsideLink(IFileSystem fs, string path, GameLog log, string what)
    {
        var target = fs.LinkTarget(path);
        if (target == null) return null;
        var aside = AtomicFile.KeepAside(fs, path, DateTime.Now, "link");
        if (aside == null)
        {
            // Still never followed: writes replace the link and reads are refused.
            log.Error($"{what} {path} is a link to {target}; links are never followed, and it could not be set aside.");
            return false;
        }
        log.Error($"{what} {path} is a link to {target}; links are never followed, it is set aside as {aside}.");
        return true;
    }

    /// <summary>Keeps a file whose contents make no sense aside and logs one error line naming it.</summary>
    public static string? Damaged(IFileSystem fs, string path, GameLog log, string what, string reason, string consequence)
    {
        var aside = AtomicFile.KeepAside(fs, path, DateTime.Now);
        log.Error($"{what} {path} is damaged ({reason}); {consequence}" +
                  (aside != null ? $", the bad file is kept as {aside}." : "."));
        return aside;
    }

    /// <summary>
    /// Moves a file that could not be read out of the way, so the next save cannot replace it: it is kept for a
    /// person to look at. Logged only when it did not work.
    /// </summary>
    public static string? KeepUnreadable(IFileSystem fs, string path, GameLog log, string what)
    {
        var aside = AtomicFile.KeepAside(fs, path, DateTime.Now);
        if (aside != null) log.Info($"The unreadable {what.ToLowerInvariant()} is kept as {aside}.");
        return aside;
    }
}
