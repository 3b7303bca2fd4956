namespace Kestrow.Engine.Desktop;

/// <summary>One option of a command line while it is read: its name, and its value when it takes one.</summary>
public sealed class CommandLineOption
{
    private readonly IReadOnlyList<string> _args;
    private readonly string? _inline;

    internal CommandLineOption(IReadOnlyList<string> args, int index)
    {
        _args = args;
        Next = index + 1;
        var a = args[index];
        int eq = a.IndexOf('=');
        if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { Name = a[..eq]; _inline = a[(eq + 1)..]; }
        else Name = a;
    }

    /// <summary>The option as typed, without an inline <c>=value</c>.</summary>
    public string Name { get; }
    /// <summary>Index of the argument after this option and its value.</summary>
    internal int Next { get; private set; }

    /// <summary>The option's value (<c>--name value</c> or <c>--name=value</c>); throws when there is none.</summary>
    public string Value()
    {
        string v;
        if (_inline != null) v = _inline;
        else
        {
            if (Next >= _args.Count || _args[Next].StartsWith("--", StringComparison.Ordinal))
                throw new FormatException($"Option {Name} needs a value.");
            v = _args[Next++];
        }
        return string.IsNullOrWhiteSpace(v) ? throw new FormatException($"Option {Name} needs a value.") : v;
    }

    /// <summary>The option's value, which may be empty.</summary>
    public string ValueOrEmpty()
    {
        if (_inline != null) return _inline;
        if (Next >= _args.Count || _args[Next].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"Option {Name} needs a value.");
        return _args[Next++];
    }

    /// <summary>The value given as <c>--name=value</c>, or null: lets a switch take an optional value without eating the next argument.</summary>
    public string? InlineValue => _inline;

    /// <summary>Refuses a value given to a switch.</summary>
    public void NoValue()
    {
        if (_inline != null) throw new FormatException($"Option {Name} takes no value.");
    }
}
