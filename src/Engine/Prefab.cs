namespace Kestrow.Engine;

/// <summary>A named template; instantiating it builds a fresh object tree. Pools key on its name.</summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> _build;

    public Prefab(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Build()
    {
        var o = _build();
        o.Name = Name;
        return o;
    }
}
