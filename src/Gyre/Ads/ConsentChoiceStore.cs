/*
 * Remembers which of two consent answers the player gave, and the region it was given in, as a
 * small JSON object. The constructor reads the file once; from then on Choice and Region are
 * served from memory, and Save and Clear change memory first and the file second. Disk work goes
 * to the SaveWriter when one was given, otherwise straight to the file system. LocalConsentService
 * reads Choice to decide whether consent has already been obtained.
 */
using System.Text;
using System.Text.Json;
using Kestrow.Engine;
using Kestrow.Engine.Storage;

namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>
/// The player's consent choice, kept in its own small file ("consent.json") in the saved-files folder,
/// or only in memory when there is no folder. A damaged file is set aside and counts as no choice.
/// </summary>
public sealed class ConsentChoiceStore
{
    public const string FileName = "consent.json";
    /// <summary>
    /// Both values are written to disk and compared on load, so changing either makes Load treat
    /// files holding the old value as damaged.
    /// </summary>
    public const string Consented = "consent";
    public const string Declined = "no-consent";

    private const string What = "Consent choice file";
    private readonly GameLog _log;
    private readonly IFileSystem _fs;
    private readonly SaveWriter? _writer;

    public ConsentChoiceStore(string? folder, GameLog log, IFileSystem? fs = null, SaveWriter? writer = null)
    {
        _log = log;
        _fs = fs ?? RealFileSystem.Instance;
        _writer = writer;
        Path = string.IsNullOrEmpty(folder) ? null : System.IO.Path.Combine(folder, FileName);
        // Load uses the log, the file system and Path, so it has to come after all of them are
        // set.
        Load();
    }

    /// <summary>The file, or null when the choice lives in memory only.</summary>
    public string? Path { get; }
    /// <summary><see cref="Consented"/>, <see cref="Declined"/> or null when the player has not chosen.</summary>
    public string? Choice { get; private set; }
    public string? Region { get; private set; }

    private void Load()
    {
        if (Path == null) return;
        const string consequence = "asking again when needed";
        switch (SavedFileReader.TryRead(_fs, Path, _log, What, consequence, out var data))
        {
            case ReadOutcome.Missing: return;
            case ReadOutcome.Unreadable: SavedFileReader.KeepUnreadable(_fs, Path, _log, What); return;
        }
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("choice", out var c) || c.ValueKind != JsonValueKind.String)
                throw new FormatException("no choice in the file");
            var choice = c.GetString();
            // Thrown inside the try so that an unknown value takes the same route as broken JSON:
            // {"choice":"maybe"} ends in the catch below.
            if (choice is not (Consented or Declined)) throw new FormatException($"unknown choice '{choice}'");
            Choice = choice;
            // The region is optional: {"choice":"consent","region":5} still loads the choice and
            // leaves Region null.
            Region = root.TryGetProperty("region", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        }
        // Invalid UTF-8 in a string surfaces as InvalidOperationException when the text is read.
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            // Reading the region can throw after Choice was already set, so both are reset and no
            // half-loaded state remains.
            Choice = null;
            Region = null;
            SavedFileReader.Damaged(_fs, Path, _log, What, e.Message, consequence);
        }
    }

    /// <summary>
    /// The choice must be Consented or Declined; it is not checked here, but Load rejects anything
    /// else on the next start.
    /// </summary>
    public void Save(string choice, string region)
    {
        Choice = choice;
        Region = region;
        if (Path == null) return;
        try
        {
            using var ms = new MemoryStream();
            // The inner using must end before ToArray is called, because disposing the JSON writer
            // flushes its last bytes into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("choice", choice);
                w.WriteString("region", region);
                w.WriteEndObject();
            }
            if (_writer != null) _writer.Submit(Path, ms.ToArray());
            else AtomicFile.Write(_fs, Path, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Consent choice could not be saved to {Path} ({e.Message}); it is kept for this run only.");
        }
    }

    public void Clear()
    {
        Choice = null;
        Region = null;
        if (Path == null) return;
        try
        {
            if (_writer != null) _writer.Remove(Path);
            else _fs.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Consent choice file {Path} could not be removed ({e.Message}).");
        }
    }
}
