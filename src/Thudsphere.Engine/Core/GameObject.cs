namespace Thudsphere.Engine;

/// <summary>A node of the scene: a name, a tag, shown or hidden, a transform, children and components.</summary>
public sealed class GameObject
{
    // made with the first child: most nodes of a scene are leaves
    private List<GameObject>? _children;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public GameObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => (IReadOnlyList<GameObject>?)_children ?? [];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The world this object lives in; null while it is still part of an unspawned template.</summary>
    public World? World { get; internal set; }

    /// <summary>Kept alive across scene loads (set on the root by <see cref="Component.KeepAliveAcrossLoads"/>).</summary>
    public bool KeepAlive { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>The physics step that last pushed this root (the physics world's own count).</summary>
    internal int PushedStep;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown, and every parent shown too.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent is null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World?.NotifyActiveChanged(this);
        if (_children is not { } kids) return;
        for (int i = 0; i < kids.Count; i++) kids[i].RefreshActive();
    }

    public void SetParent(GameObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var oldParent = Parent;
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent._children ??= new List<GameObject>()).Add(this);
        if (keepWorldPose) Transform.SetPositionAndRotation(pos, rot);
        if (parent?.World is { } w && World is null) w.AttachTree(this);
        else World?.OnReparented(this, oldParent);
        RefreshActive();
        World?.NotifyHierarchyChanged();
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>Adds a child object (convenience for builders).</summary>
    public GameObject AddChild(string name)
    {
        var child = new GameObject(name);
        child.SetParent(this);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        World?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    /// <summary>The first component of the type on this object or, depth first, its children (hidden ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is not { } kids) return null;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        if (_children is not { } kids) return;
        for (int i = 0; i < kids.Count; i++) kids[i].GetComponentsInChildren(into);
    }

    /// <summary>A direct or deeper child with that name, hidden ones included.</summary>
    public GameObject? FindChild(string name)
    {
        if (_children is not { } kids) return null;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => Name;
}
