namespace Thudsphere.Engine;

/// <summary>A named recipe that builds a fresh object tree each time it is spawned.</summary>
public sealed class Template
{
    private readonly Func<World?, GameObject> _build;

    public Template(string name, Func<GameObject> build) : this(name, _ => build()) { }

    /// <summary>A recipe told the world it builds for (null: none yet), so it can reuse parts that world kept from its earlier scenes.</summary>
    public Template(string name, Func<World?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy (its components are created when it joins a world).</summary>
    public GameObject Build(World? world = null)
    {
        var root = _build(world);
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
