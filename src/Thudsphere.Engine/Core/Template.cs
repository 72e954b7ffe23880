namespace Thudsphere.Engine;

/// <summary>A named recipe that builds a fresh object tree each time it is spawned.</summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a detached copy (its components are created when it joins a world).</summary>
    public GameObject Build()
    {
        var root = build();
        if (root.World is not null) throw new InvalidOperationException($"Template {Name} must build a detached object.");
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>The named scene builders registered at start-up.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => _builders[name] = build;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers every builder of another registry here too (a later name replaces an earlier one).</summary>
    public void AddAll(SceneRegistry other)
    {
        foreach (var (name, build) in other._builders) _builders[name] = build;
    }

    internal bool TryGet(string name, out Action<World> build) => _builders.TryGetValue(name, out build!);
}
