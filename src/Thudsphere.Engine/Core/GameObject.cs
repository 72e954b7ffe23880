namespace Thudsphere.Engine;

/// <summary>A node of the scene: a name, a tag, shown or hidden, a transform, children and components.</summary>
public sealed class GameObject
{
    // kept as bare arrays, not lists: a scene load makes hundreds of nodes, and a list per node is most of their bytes
    private GameObject[] _children = [];
    private int _childCount;
    private Component[] _components = [];
    private int _componentCount;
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
    public ChildList Children => new(this);
    public ComponentList Components => new(this);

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
        for (int i = 0; i < _childCount; i++) _children[i].RefreshActive();
    }

    public void SetParent(GameObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var oldParent = Parent;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChildNode(this);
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
        Append(ref _components, ref _componentCount, component);
        World?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _componentCount; i++)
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
        for (int i = 0; i < _childCount; i++)
        {
            var found = _children[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _childCount; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>A direct or deeper child with that name, hidden ones included.</summary>
    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < _childCount; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => Name;

    private void AddChildNode(GameObject child) => Append(ref _children, ref _childCount, child);

    private void RemoveChild(GameObject child)
    {
        // as a list removes: the first match, the rest keep their order
        int at = Array.IndexOf(_children, child, 0, _childCount);
        if (at < 0) return;
        _childCount--;
        if (at < _childCount) Array.Copy(_children, at + 1, _children, at, _childCount - at);
        _children[_childCount] = null!;
    }

    // most nodes hold one or two: room for two first, then doubling
    private static void Append<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length) Array.Resize(ref items, count == 0 ? 2 : count * 2);
        items[count++] = item;
    }

    /// <summary>An object's components in the order they were added, read in place.</summary>
    public readonly struct ComponentList(GameObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner._componentCount;

        public Component this[int index] => (uint)index < (uint)owner._componentCount ? owner._components[index] : OutOfRange<Component>();

        public Enumerator<Component> GetEnumerator() => new(owner._components, owner._componentCount);
        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>An object's children in order, read in place.</summary>
    public readonly struct ChildList(GameObject owner) : IReadOnlyList<GameObject>
    {
        public int Count => owner._childCount;

        public GameObject this[int index] => (uint)index < (uint)owner._childCount ? owner._children[index] : OutOfRange<GameObject>();

        public Enumerator<GameObject> GetEnumerator() => new(owner._children, owner._childCount);
        IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // apart, so that the indexers stay small enough to inline
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static T OutOfRange<T>() => throw new ArgumentOutOfRangeException("index");

    /// <summary>Walks the items there were when it started.</summary>
    public struct Enumerator<T>(T[] items, int count) : IEnumerator<T>
    {
        private int _at = -1;

        public readonly T Current => items[_at];
        readonly object System.Collections.IEnumerator.Current => Current!;

        public bool MoveNext() => ++_at < count;
        public void Reset() => _at = -1;
        public readonly void Dispose() { }
    }
}
