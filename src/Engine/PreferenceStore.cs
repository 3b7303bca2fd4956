using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Kestrow.Engine;

/// <summary>Integer, float and string values under text keys, defaults on read, explicit save.</summary>
public abstract class PreferenceStore
{
    protected enum Kind { Int, Float, String }
    /// <summary>
    /// A key holds one value of one kind: setting it again replaces both, so SetInt after SetString
    /// on the same key drops the string. Keys are case-sensitive.
    /// </summary>
    protected readonly Dictionary<string, (Kind Kind, string Value)> Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        // No conversion between kinds: a key written by SetFloat yields the default here, even if
        // it holds 1.
        if (Values.TryGetValue(key, out var v) && v.Kind == Kind.Int &&
            int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (Values.TryGetValue(key, out var v) && v.Kind == Kind.Float &&
            float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out var v) && v.Kind == Kind.String) return v.Value;
        return defaultValue;
    }

    public void SetInt(string key, int value) => Values[key] = (Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" writes text that parses back to the same float, so repeated saves don't drift.
    /// </summary>
    public void SetFloat(string key, float value) => Values[key] = (Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    /// <summary>
    /// Null is stored as an empty string, so the key still exists and GetString returns "" instead
    /// of its default.
    /// </summary>
    public void SetString(string key, string value) => Values[key] = (Kind.String, value ?? "");
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    public IEnumerable<string> Keys => Values.Keys;

    /// <summary>
    /// Writes the values to permanent storage. Returns false (and logs) when that failed; a store that saves
    /// through a background writer returns true once the values are handed over, and the writer reports failures.
    /// </summary>
    public abstract bool Save();

    public int SaveCount { get; protected set; }

    // Text that is not whole UTF-16 (half a surrogate pair) is refused: written out, it would make the whole
    // file unreadable at the next start.
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The values as the JSON document the file store writes; throws (ArgumentException) on text it cannot hold.</summary>
    public byte[] Serialize() => (_serializer ??= new Serializer()).Write(Snapshot());

    private Serializer? _serializer;

    /// <summary>A copy of the values, for a thread other than the game's to write out.</summary>
    protected (string Key, Kind Kind, string Value)[] Snapshot()
    {
        var entries = new (string, Kind, string)[Values.Count];
        int i = 0;
        foreach (var (k, (kind, val)) in Values) entries[i++] = (k, kind, val);
        return entries;
    }

    /// <summary>
    /// Writes values out as the store's JSON document. The buffer and the writer are kept from one save to the
    /// next (the game saves at every level start); one serializer serves one thread at a time.
    /// </summary>
    protected sealed class Serializer
    {
        private static readonly Comparison<(string Key, Kind, string)> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);
        private readonly ArrayBufferWriter<byte> _buffer = new(4096);
        private Utf8JsonWriter? _json;

        /// <summary>The document, keys in ordinal order; sorts <paramref name="entries"/> in place.</summary>
        public byte[] Write((string Key, Kind Kind, string Value)[] entries)
        {
            // A save the writer refused part-way is started afresh by the reset.
            _buffer.ResetWrittenCount();
            var w = _json ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
            w.Reset(_buffer);
            Array.Sort(entries, ByKey);
            w.WriteStartObject();
            foreach (var (k, kind, val) in entries)
            {
                StrictUtf8.GetByteCount(k);
                if (kind == Kind.String) StrictUtf8.GetByteCount(val);
                w.WritePropertyName(k);
                switch (kind)
                {
                    case Kind.Int: w.WriteNumberValue(int.Parse(val, CultureInfo.InvariantCulture)); break;
                    case Kind.Float:
                        w.WriteStartObject(); w.WriteString("float", val); w.WriteEndObject(); break;
                    default: w.WriteStringValue(val); break;
                }
            }
            w.WriteEndObject();
            w.Flush();
            return _buffer.WrittenSpan.ToArray();
        }
    }

    /// <summary>Reads a document written by <see cref="Serialize"/>; throws on anything malformed.</summary>
    protected static Dictionary<string, (Kind, string)> Parse(byte[] data)
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(data);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
        // A repeated name doesn't throw; the last occurrence wins.
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                // Only numbers that fit an int match; 1.5 or 3000000000 falls through to the
                // exception.
                case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                    result[p.Name] = (Kind.Int, i.ToString(CultureInfo.InvariantCulture)); break;
                case JsonValueKind.String:
                    result[p.Name] = (Kind.String, p.Value.GetString()!); break;
                case JsonValueKind.Object when p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                                               && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out _):
                    result[p.Name] = (Kind.Float, f.GetString()!); break;
                default: throw new FormatException($"unexpected value for key '{p.Name}'");
            }
        }
        return result;
    }
}
