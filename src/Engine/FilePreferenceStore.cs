using System.Text;
using System.Text.Json;

namespace Kestrow.Engine;

/// <summary>
/// The store kept as one JSON file, replaced atomically on save. A missing file starts empty; an
/// empty, truncated or garbled one is moved aside, logged once, and the game starts from defaults.
/// With a background <see cref="Storage.SaveWriter"/> a save hands a copy of the values to its thread, which
/// writes them out and replaces the file, and returns.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    private const string What = "Preferences file";
    private readonly Storage.IFileSystem _fs;
    private readonly GameLog _log;
    private readonly Storage.SaveWriter? _writer;
    /// <summary>The longest key or text value kept; a longer one is dropped when read, so the file can always be written again.</summary>
    public const int MaxTextLength = 256 << 10;
    // Set when the file was there but could not be read: the first save keeps it aside instead of replacing it.
    private bool _keepUnreadable;
    // The last save failure logged, so a failure repeated at every save is one line.
    private string? _failure;

    public FilePreferenceStore(string path, GameLog log, Storage.IFileSystem? fs = null, Storage.SaveWriter? writer = null)
    {
        Path = path;
        _log = log;
        _fs = fs ?? Storage.RealFileSystem.Instance;
        _writer = writer;
        Load();
    }

    public string Path { get; }

    private void Load()
    {
        switch (Storage.SavedFileReader.TryRead(_fs, Path, _log, What, "starting from defaults", out var data))
        {
            case Storage.ReadOutcome.Missing: return;
            case Storage.ReadOutcome.Unreadable: _keepUnreadable = true; return;
        }
        try
        {
            if (data.Length == 0) throw new FormatException("the file is empty");
            foreach (var (k, v) in Parse(data))
            {
                if (k.Length > MaxTextLength || v.Item2.Length > MaxTextLength)
                {
                    _log.Error($"Preferences file {Path}: the value of '{GameLog.EscapeControl(k[..Math.Min(k.Length, 40)])}' is {Math.Max(k.Length, v.Item2.Length)} characters long, more than can be kept; it is dropped.");
                    continue;
                }
                Values[k] = v;
            }
        }
        // Invalid UTF-8 inside a string or a key surfaces as InvalidOperationException when the text is read.
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            Storage.SavedFileReader.Damaged(_fs, Path, _log, What, "corrupted: " + e.Message, "starting from defaults");
        }
    }

    public override bool Save()
    {
        try
        {
            if (_keepUnreadable && _fs.KindOf(Path) != Storage.EntryKind.Missing)
            {
                var aside = Storage.AtomicFile.KeepAside(_fs, Path);
                if (aside == null)
                    return Failed(new UnauthorizedAccessException($"{Path} cannot be read or moved aside"), "the file cannot be read or moved aside");
                _log.Warning($"The unreadable preferences file is kept as {aside}.");
            }
            _keepUnreadable = false;
            if (_writer is { Background: true })
            {
                // The values are written out as JSON on the writer's thread, from a copy: a save made as a level
                // is built costs that frame the copy only.
                var entries = Snapshot();
                var serializer = _writerSide ??= new Serializer();
                // Values it cannot hold fail that write, with the reason.
                _writer.Submit(Path, () => Document(() => serializer.Write(entries), out var why, out var refused)
                                           ?? throw new InvalidDataException($"{why}: {refused!.Message}", refused));
                _failure = null;
                SaveCount++;
                return true;
            }
            // Values the JSON writer refuses (text too long, broken UTF-16) leave the file on the disk as it is.
            var data = Document(Serialize, out var reason, out var error);
            if (data == null) return Failed(error!, reason);
            if (_writer != null) _writer.Submit(Path, data);
            else Storage.AtomicFile.Write(_fs, Path, data);
            _failure = null;
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e, null);
        }
    }

    // Used by the writer's thread only.
    private Serializer? _writerSide;

    /// <summary>The file's contents, or null with the reason when the values cannot be written as text or are too large.</summary>
    private static byte[]? Document(Func<byte[]> serialize, out string? why, out InvalidDataException? error)
    {
        byte[] data;
        try { data = serialize(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            (why, error) = ("the values cannot be written as text", new InvalidDataException(e.Message, e));
            return null;
        }
        if (data.Length > Storage.SavedFileReader.MaxBytes)
        {
            (why, error) = ("the values are too large", new InvalidDataException($"{data.Length} bytes, more than a preferences file may hold"));
            return null;
        }
        (why, error) = (null, null);
        return data;
    }

    /// <summary>One log line per cause, and the player told through the save writer; the values stay in memory.</summary>
    private bool Failed(Exception e, string? why)
    {
        var cause = why ?? e.GetType().Name + e.HResult;
        if (cause != _failure)
        {
            _failure = cause;
            _log.Error(why != null
                ? $"Preferences could not be saved: {why} ({e.Message}); the values are kept in memory and {Path} is left as it is."
                : $"Preferences could not be saved to {Path} ({e.Message}); the values are kept in memory.");
        }
        _writer?.Report(Path, e);
        return false;
    }
}
