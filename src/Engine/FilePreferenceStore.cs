using System.Text;
using System.Text.Json;

namespace Kestrow.Engine;

/// <summary>
/// The store kept as one JSON file, replaced atomically on save. A missing file starts empty; an
/// empty, truncated or garbled one is moved aside, logged once, and the game starts from defaults.
/// With a <see cref="Storage.SaveWriter"/> a save hands the serialized values to its thread and returns.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    private const string What = "Preferences file";
    private readonly Storage.IFileSystem _fs;
    private readonly GameLog _log;
    private readonly Storage.SaveWriter? _writer;
    // Set when the file was there but could not be read: the first save keeps it aside instead of replacing it.
    private bool _keepUnreadable;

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
            foreach (var (k, v) in Parse(data)) Values[k] = v;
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
            if (_keepUnreadable && (_fs.Exists(Path) || _fs.LinkTarget(Path) != null))
            {
                var aside = Storage.AtomicFile.KeepAside(_fs, Path);
                if (aside == null)
                {
                    _log.Error($"Preferences could not be saved: {Path} cannot be read or moved aside; the values are kept in memory.");
                    return false;
                }
                _log.Warning($"The unreadable preferences file is kept as {aside}.");
            }
            _keepUnreadable = false;
            if (_writer != null) _writer.Submit(Path, Serialize());
            else Storage.AtomicFile.Write(_fs, Path, Serialize());
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {Path} ({e.Message}); the values are kept in memory.");
            return false;
        }
    }
}
