namespace Brindle.CommonToolComponents;

/// <summary>One app of the cross-promotion list.</summary>
public sealed class AppInfo
{
    public string? id;
    public string? name;
    public string? icon;
    /// <summary>Link for the other mobile platform; kept, not used here.</summary>
    public string? iaddres;
    /// <summary>The app's store page, opened when its icon is tapped.</summary>
    public string? aaddres;

    public bool IsValid() => !string.IsNullOrEmpty(aaddres);
}
