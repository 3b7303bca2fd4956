/*
 * Keeps the consent values it is handed in memory: a setter overwrites the current value, appends
 * a line of text to Calls and writes the same event to the game log. The properties therefore show
 * just the latest value, while Calls holds the whole sequence in order, repeats included. The two
 * adapters share nothing but the log passed to them.
 */
using Kestrow.Engine;

namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>The key-value mediation adapter on the desktop: it keeps and logs what it is told.</summary>
public sealed class RecordingKeyValueAdapter : IKeyValueConsentAdapter
{
    private readonly GameLog _log;
    public RecordingKeyValueAdapter(GameLog log) => _log = log;

    /// <summary>
    /// Ordinal comparison makes keys that differ only in case separate entries.
    /// </summary>
    public Dictionary<string, bool> Entries { get; } = new(StringComparer.Ordinal);
    public List<string> Calls { get; } = new();

    public void SetEntry(string key, bool value)
    {
        Entries[key] = value;
        Calls.Add($"{key}={(value ? "true" : "false")}");
        _log.Info($"Key-value consent adapter: {key} = {(value ? "true" : "false")}");
    }
}

/// <summary>The flag mediation adapter on the desktop: it keeps and logs what it is told.</summary>
public sealed class RecordingFlagAdapter : IFlagConsentAdapter
{
    private readonly GameLog _log;
    public RecordingFlagAdapter(GameLog log) => _log = log;

    public bool Initialised { get; private set; }
    /// <summary>
    /// Null until the matching setter runs, so "not told yet" stays distinct from "told false".
    /// </summary>
    public bool? UserConsent { get; private set; }
    public bool? AgeRestricted { get; private set; }
    public bool? DoNotSell { get; private set; }
    public List<string> Calls { get; } = new();

    public void Initialise()
    {
        Initialised = true;
        Record("initialise");
    }

    public void SetUserConsent(bool given) { UserConsent = given; Record($"user consent = {B(given)}"); }
    public void SetAgeRestricted(bool restricted) { AgeRestricted = restricted; Record($"age restricted = {B(restricted)}"); }
    public void SetDoNotSell(bool doNotSell) { DoNotSell = doNotSell; Record($"do not sell = {B(doNotSell)}"); }

    /// <summary>
    /// Formatting a bool directly would give "True"; this keeps the recorded text lower case.
    /// </summary>
    private static string B(bool v) => v ? "true" : "false";

    private void Record(string what)
    {
        Calls.Add(what);
        _log.Info("Flag consent adapter: " + what);
    }
}
