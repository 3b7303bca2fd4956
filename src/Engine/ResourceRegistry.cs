namespace Kestrow.Engine;

/// <summary>Resources by name: templates, textures, text assets, audio clips.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private readonly List<Func<string, object?>> _loaders = new();

    public void Register(string name, object item) => _items[name] = item;

    /// <summary>Adds a loader asked for names not registered (content files on disk, for example).</summary>
    public void AddLoader(Func<string, object?> loader) => _loaders.Add(loader);

    public T? Load<T>(string name) where T : class
    {
        if (_items.TryGetValue(name, out var o)) return o as T;
        foreach (var l in _loaders)
        {
            var r = l(name);
            if (r != null) { _items[name] = r; return r as T; }
        }
        return null;
    }

    public bool Contains(string name) => _items.ContainsKey(name);
}
