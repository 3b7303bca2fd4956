using System.Text;
using System.Text.Json;

namespace Kestrow.Engine;

/// <summary>
/// The store kept as one JSON file, replaced atomically on save. A missing file starts empty; an
/// empty, truncated or garbled one is moved aside, logged once, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    private readonly Storage.IFileSystem _fs;
    private readonly GameLog _log;
    // Set when the file was there but could not be read: the first save keeps it aside instead of replacing it.
    private bool _keepUnreadable;

    public FilePreferenceStore(string path, GameLog log, Storage.IFileSystem? fs = null)
    {
        Path = path;
        _log = log;
        _fs = fs ?? Storage.RealFileSystem.Instance;
        Load();
    }

    public string Path { get; }

    private void Load()
    {
        byte[] data;
        try
        {
            if (!_fs.Exists(Path)) return;
            data = _fs.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read from {Path} ({e.Message}); starting from defaults.");
            _keepUnreadable = true;
            return;
        }
        try
        {
            if (data.Length == 0) throw new FormatException("the file is empty");
            foreach (var (k, v) in Parse(data)) Values[k] = v;
        }
        // Invalid UTF-8 inside a string or a key surfaces as InvalidOperationException when the text is read.
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or InvalidOperationException)
        {
            Values.Clear();
            var aside = Storage.AtomicFile.KeepAside(_fs, Path);
            _log.Error($"Preferences file {Path} is corrupted ({e.Message}); starting from defaults" +
                       (aside != null ? $", the bad file is kept as {aside}." : "."));
        }
    }

    public override bool Save()
    {
        try
        {
            if (_keepUnreadable && _fs.Exists(Path))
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
            Storage.AtomicFile.Write(_fs, Path, Serialize());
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
