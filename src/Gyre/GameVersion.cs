using System.Reflection;

namespace Kestrow.Gyre;

/// <summary>The game's version as the build stamped it (the one Version of Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version without the source revision the SDK appends after '+'.</summary>
    public static string Number
    {
        get
        {
            var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                    ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>What --version prints.</summary>
    public static string Line => "Gyre " + Number;
}
