namespace Localization;

/// <summary>A string key that turns into the current language's text when used as a string.</summary>
public readonly struct VoxString : IEquatable<VoxString>
{
    public VoxString(string key) => this.key = key;

    public string key { get; }

    /// <summary>The current text of the key; empty when the current language lacks it.</summary>
    public static implicit operator string(VoxString s) => VoxLocalization.GetValueOf(s.key) ?? "";

    /// <summary>The text with the values put into its placeholders; null for a missing or empty text.</summary>
    public string? Format(params object?[] arg) => VoxLocalization.GetFormatedValueOf(key, arg);

    public override string ToString() => this;

    public bool Equals(VoxString other) => string.Equals(key, other.key, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is VoxString v && Equals(v);
    public override int GetHashCode() => key?.GetHashCode(StringComparison.Ordinal) ?? 0;
    public static bool operator ==(VoxString a, VoxString b) => a.Equals(b);
    public static bool operator !=(VoxString a, VoxString b) => !a.Equals(b);
}
