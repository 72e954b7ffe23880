using System.Runtime.CompilerServices;

namespace Thudsphere.Engine;

/// <summary>A node of the scene: a name, a tag, shown or hidden, a transform, children and components.</summary>
public sealed class GameObject
{
    // not lists: a scene load makes hundreds of nodes, and a list per node is most of their bytes; most nodes hold
    // one component and no child, and a lone one is held without an array
    private NodeItems<GameObject> _children;
    private NodeItems<Component> _components;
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
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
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
        _components.Add(component);
        World?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class => _components.First<T>();

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    /// <summary>The first component of the type on this object or, depth first, its children (hidden ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>A direct or deeper child with that name, hidden ones included.</summary>
    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => Name;

    private void AddChildNode(GameObject child) => _children.Add(child);

    private void RemoveChild(GameObject child) => _children.Remove(child);

    /// <summary>An object's components in the order they were added, read in place.</summary>
    public readonly struct ComponentList(GameObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner._components.Count;

        public Component this[int index] => (uint)index < (uint)owner._components.Count ? owner._components[index] : OutOfRange<Component>();

        public Enumerator<Component> GetEnumerator() => new(owner._components);
        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>An object's children in order, read in place.</summary>
    public readonly struct ChildList(GameObject owner) : IReadOnlyList<GameObject>
    {
        public int Count => owner._children.Count;

        public GameObject this[int index] => (uint)index < (uint)owner._children.Count ? owner._children[index] : OutOfRange<GameObject>();

        public Enumerator<GameObject> GetEnumerator() => new(owner._children);
        IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // apart, so that the indexers stay small enough to inline
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static T OutOfRange<T>() => throw new ArgumentOutOfRangeException("index");

    /// <summary>Walks the items there were when it started.</summary>
    public struct Enumerator<T> : IEnumerator<T> where T : class
    {
        private readonly NodeItems<T> _items;
        private int _at;

        internal Enumerator(NodeItems<T> items)
        {
            _items = items;
            _at = -1;
        }

        public readonly T Current => _items[_at];
        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_at < _items.Count;
        public void Reset() => _at = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>
/// A node's children or its components, in order: none, a lone one held as it is, or an array (room for two first,
/// then doubling) kept once made, so moves in and out of a node never make another.
/// </summary>
internal struct NodeItems<T> where T : class
{
    private const int ArrayFlag = int.MinValue;

    // null, the lone item, or a T[]; the count's top bit says which, so reading an item touches nothing else
    private object? _items;
    private int _state;

    public readonly int Count => _state & int.MaxValue;

    private readonly bool InArray => _state < 0;

    /// <summary>The item at an index below <see cref="Count"/> (the caller checks).</summary>
    public readonly T this[int index] =>
        InArray ? Unsafe.As<T[]>(_items!)[index] : Unsafe.As<T>(_items!);

    /// <summary>The first item of that type, or null.</summary>
    public readonly TOut? First<TOut>() where TOut : class
    {
        if (!InArray) return _items as TOut;
        var array = Unsafe.As<T[]>(_items!);
        int count = Count;
        for (int i = 0; i < count; i++)
            if (array[i] is TOut found) return found;
        return null;
    }

    public void Add(T item)
    {
        if (_items is null)
        {
            _items = item;
            _state = 1;
            return;
        }
        if (!InArray)
        {
            var two = new T[2];
            two[0] = Unsafe.As<T>(_items);
            _items = two;
            _state = 1 | ArrayFlag;
        }
        var items = Unsafe.As<T[]>(_items);
        int count = Count;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            _items = items;
        }
        items[count] = item;
        _state = (count + 1) | ArrayFlag;
    }

    /// <summary>As a list removes: the first match, the rest keep their order.</summary>
    public void Remove(T item)
    {
        if (!InArray)
        {
            if (_items is not null && ReferenceEquals(_items, item))
            {
                _items = null;
                _state = 0;
            }
            return;
        }
        var items = Unsafe.As<T[]>(_items!);
        int count = Count;
        int at = Array.IndexOf(items, item, 0, count);
        if (at < 0) return;
        count--;
        if (at < count) Array.Copy(items, at + 1, items, at, count - at);
        items[count] = null!;
        _state = count | ArrayFlag;
    }
}
