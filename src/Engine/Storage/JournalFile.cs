using System.Text;

namespace Kestrow.Engine.Storage;

/// <summary>
/// A file of text lines that only grows: each line is added whole or not at all (a full disk leaves no
/// half line behind, and a half line left by a crash is cut off at the next start). Past a size it is
/// rotated: the file becomes NAME.1, the older ones move up, and only a few old ones are kept.
/// With a background <see cref="SaveWriter"/> every append, and the start's repair, is made on its thread, in
/// order; quit, pause and exit wait for them with the writer's flush.
/// </summary>
public sealed class JournalFile
{
    /// <summary>About forty thousand analytics lines: weeks of play, and still quick to read back.</summary>
    public const long DefaultRotateBytes = 4L << 20;
    public const int DefaultKeep = 3;
    private const int TailWindow = 64 << 10;

    private readonly IFileSystem _fs;
    private readonly GameLog _log;
    private readonly SaveWriter? _writer;
    private readonly string _what;
    private bool _opened;
    private long _length = -1;
    private string? _failure;

    public JournalFile(string path, GameLog log, string what, IFileSystem? fs = null, long rotateBytes = DefaultRotateBytes, int keep = DefaultKeep,
        SaveWriter? writer = null)
    {
        _writer = writer;
        Path = path;
        _log = log;
        _what = what;
        _fs = fs ?? RealFileSystem.Instance;
        RotateBytes = Math.Max(1, rotateBytes);
        Keep = Math.Max(0, keep);
    }

    public string Path { get; }
    public long RotateBytes { get; }
    public int Keep { get; }

    /// <summary>The name of the <paramref name="n"/>-th older file (1 is the newest of them).</summary>
    public string OldFile(int n) => $"{Path}.{n}";

    /// <summary>
    /// Adds one line (a newline is put after it); false when it could not be written, which is logged once per
    /// cause. With a background writer the line is handed over and the answer is true.
    /// </summary>
    public bool Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (_writer is { Background: true })
        {
            _writer.Run(log => Append(bytes, log));
            return true;
        }
        return Append(bytes, _log);
    }

    /// <summary>
    /// Adds the line <paramref name="makeLine"/> makes. With a background writer the line is made on its thread
    /// too, so formatting it costs the game's frame nothing; a line that cannot be made is logged there and dropped.
    /// </summary>
    public bool Append(Func<string> makeLine)
    {
        ArgumentNullException.ThrowIfNull(makeLine);
        if (_writer is { Background: true })
        {
            _writer.Run(log => Append(Encoding.UTF8.GetBytes(makeLine() + "\n"), log));
            return true;
        }
        return Append(makeLine());
    }

    private bool Append(byte[] bytes, GameLog log)
    {
        try
        {
            if (!_opened) Open(log);
            if (SavedFileReader.SetAsideLink(_fs, Path, log, _what) == false) throw new IOException($"{Path} is a link that cannot be moved");
            if (_length < 0) _length = _fs.Exists(Path) ? _fs.Length(Path) : 0;
            if (_length > 0 && _length + bytes.Length > RotateBytes) Rotate();
            _fs.Append(Path, bytes);
            _length += bytes.Length;
            if (_failure != null)
            {
                _failure = null;
                log.Info($"{_what} {Path} is written again.");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _length = -1; // read again: the file may have been changed under us
            var cause = e.GetType().Name + e.HResult;
            if (cause == _failure) return false;
            _failure = cause;
            log.Error($"{_what} {Path} could not be written ({e.Message}); the line is dropped, and the next ones are tried again.");
            return false;
        }
    }

    /// <summary>
    /// At the first write: sets a link aside, sets aside anything that is not a regular file (a named pipe would
    /// block every later save) and an unreadable file, and cuts a torn last line however long it is.
    /// </summary>
    private void Open(GameLog log)
    {
        _opened = true;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) _fs.CreateDirectory(dir);
        if (SavedFileReader.SetAsideLink(_fs, Path, log, _what) != null) return;
        var kind = _fs.KindOf(Path);
        if (kind == EntryKind.Missing) return;
        if (kind != EntryKind.Regular)
        {
            var moved = AtomicFile.KeepAside(_fs, Path, DateTime.Now);
            log.Error($"{_what} {Path} is {NativeFiles.Describe(kind)}, not a file; " +
                      (moved != null ? $"a new one is started, and it is kept as {moved}." : "it could not be set aside, and no lines are written."));
            return;
        }
        long length, keep;
        try
        {
            length = _fs.Length(Path);
            keep = WholeLinesEnd(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.KeepAside(_fs, Path, DateTime.Now);
            log.Error($"{_what} {Path} could not be read ({e.Message}); a new one is started" +
                       (aside != null ? $", the old one is kept as {aside}." : "."));
            return;
        }
        if (keep == length) return;
        _fs.Truncate(Path, keep);
        log.Warning($"{_what} {Path} ended in a torn line ({length - keep} bytes, from a crash or a full disk); it is cut off.");
    }

    /// <summary>Where the last whole line ends: the file is read back from its end a window at a time until a newline.</summary>
    private long WholeLinesEnd(long length)
    {
        long end = length;
        while (end > 0)
        {
            long from = Math.Max(0, end - TailWindow);
            var window = _fs.ReadRange(Path, from, (int)(end - from));
            if (window.Length == 0) return 0;
            if (end == length && window[^1] == (byte)'\n') return length;
            int lastNewline = Array.LastIndexOf(window, (byte)'\n');
            if (lastNewline >= 0) return from + lastNewline + 1;
            end = from;
        }
        return 0;
    }

    private void Rotate()
    {
        if (Keep == 0) { _fs.Delete(Path); _length = 0; return; }
        _fs.Delete(OldFile(Keep));
        for (int n = Keep - 1; n >= 1; n--)
            if (_fs.Exists(OldFile(n)) || _fs.LinkTarget(OldFile(n)) != null) _fs.Move(OldFile(n), OldFile(n + 1), overwrite: true);
        _fs.Move(Path, OldFile(1), overwrite: true);
        _length = 0;
    }
}
