namespace Localization;

/// <summary>One key and its localized value (a text, a clip or a sprite).</summary>
[Serializable]
public sealed class LocalizedPair<T>
{
    public LocalizedPair(string key, T value)
    {
        this.key = key;
        this.value = value;
    }

    public string key;
    public T value;

    public override string ToString() => key + " = " + value;
}
