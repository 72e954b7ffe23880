using System.Runtime.CompilerServices;

namespace Thudsphere.Engine;

/// <summary>A node of the scene: a name, a tag, shown or hidden, a transform, children and components.</summary>
public sealed class GameObject
{
    // not lists: a scene load makes hundreds of nodes, and a list per node is most of their bytes; most nodes hold
    // one component and no child, and a lone one is held without an array (see NodeItems); the counts stand apart
    // from the items so that the runtime packs them together
    private object? _childItems, _componentItems;
    private int _childState, _componentState;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    private NodeItems<GameObject> Kids => new(_childItems, _childState);
    private NodeItems<Component> Parts => new(_componentItems, _componentState);

    private Transform? _transform;

    public GameObject(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>
    /// Made at first use, or with the first component that is not a screen's part (for its object and every parent,
    /// whose poses its world pose reads): a screen's nodes are placed by their rectangles and never need one, and
    /// anything else has it before a step could make it in the middle of a match.
    /// </summary>
    public Transform Transform => _transform ?? MakePoses();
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
        var kids = Kids;
        for (int i = 0; i < kids.Count; i++) kids[i].RefreshActive();
    }

    public void SetParent(GameObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        System.Numerics.Vector3 pos = default;
        System.Numerics.Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Transform.Position;
            rot = Transform.Rotation;
        }
        var oldParent = Parent;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChildNode(this);
        if (keepWorldPose) Transform.SetPositionAndRotation(pos, rot);
        // a world pose reads every parent's
        if (_transform is not null) parent?.MakePoses();
        if (parent?.World is { } w && World is null) w.AttachTree(this);
        else World?.OnReparented(this, oldParent);
        RefreshActive();
        World?.NotifyHierarchyChanged();
    }

    // a node with a pose has its parents' too
    private Transform MakePoses()
    {
        for (var o = this; o is not null && o._transform is null; o = o.Parent) o._transform = new Transform(o);
        return _transform!;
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
        if (_transform is null && component is not (UI.UIRect or UI.UIImage or UI.UIText or UI.UIButton)) MakePoses();
        NodeItems<Component>.Add(ref _componentItems, ref _componentState, component);
        World?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class => Parts.First<T>();

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    /// <summary>The first component of the type on this object or, depth first, its children (hidden ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = Kids;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        var parts = Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is T t) into.Add(t);
        var kids = Kids;
        for (int i = 0; i < kids.Count; i++) kids[i].GetComponentsInChildren(into);
    }

    /// <summary>A direct or deeper child with that name, hidden ones included.</summary>
    public GameObject? FindChild(string name)
    {
        var kids = Kids;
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

    private void AddChildNode(GameObject child) => NodeItems<GameObject>.Add(ref _childItems, ref _childState, child);

    private void RemoveChild(GameObject child) => NodeItems<GameObject>.Remove(ref _childItems, ref _childState, child);

    /// <summary>An object's components in the order they were added, read in place.</summary>
    public readonly struct ComponentList(GameObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner.Parts.Count;

        public Component this[int index]
        {
            get
            {
                var parts = owner.Parts;
                return (uint)index < (uint)parts.Count ? parts[index] : OutOfRange<Component>();
            }
        }

        public Enumerator<Component> GetEnumerator() => new(owner.Parts);
        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>An object's children in order, read in place.</summary>
    public readonly struct ChildList(GameObject owner) : IReadOnlyList<GameObject>
    {
        public int Count => owner.Kids.Count;

        public GameObject this[int index]
        {
            get
            {
                var kids = owner.Kids;
                return (uint)index < (uint)kids.Count ? kids[index] : OutOfRange<GameObject>();
            }
        }

        public Enumerator<GameObject> GetEnumerator() => new(owner.Kids);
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
/// A node's children or its components, in order, read in place: none, a lone one held as it is, or an array (room
/// for two first, then doubling) kept once made, so moves in and out of a node never make another. The owner keeps
/// the items and the state (the count, its top bit set once they are in an array) in fields of its own.
/// </summary>
internal readonly struct NodeItems<T>(object? items, int state) where T : class
{
    private const int ArrayFlag = int.MinValue;

    public int Count => state & int.MaxValue;

    private bool InArray => state < 0;

    /// <summary>The item at an index below <see cref="Count"/> (the caller checks).</summary>
    public T this[int index] => InArray ? Unsafe.As<T[]>(items!)[index] : Unsafe.As<T>(items!);

    /// <summary>The first item of that type, or null.</summary>
    public TOut? First<TOut>() where TOut : class
    {
        if (!InArray) return items as TOut;
        var array = Unsafe.As<T[]>(items!);
        int count = Count;
        for (int i = 0; i < count; i++)
            if (array[i] is TOut found) return found;
        return null;
    }

    public static void Add(ref object? items, ref int state, T item)
    {
        if (items is null)
        {
            items = item;
            state = 1;
            return;
        }
        if (state >= 0)
        {
            var two = new T[2];
            two[0] = Unsafe.As<T>(items);
            items = two;
            state = 1 | ArrayFlag;
        }
        var array = Unsafe.As<T[]>(items);
        int count = state & int.MaxValue;
        if (count == array.Length)
        {
            Array.Resize(ref array, count * 2);
            items = array;
        }
        array[count] = item;
        state = (count + 1) | ArrayFlag;
    }

    /// <summary>As a list removes: the first match, the rest keep their order.</summary>
    public static void Remove(ref object? items, ref int state, T item)
    {
        if (state >= 0)
        {
            if (items is not null && ReferenceEquals(items, item))
            {
                items = null;
                state = 0;
            }
            return;
        }
        var array = Unsafe.As<T[]>(items!);
        int count = state & int.MaxValue;
        int at = Array.IndexOf(array, item, 0, count);
        if (at < 0) return;
        count--;
        if (at < count) Array.Copy(array, at + 1, array, at, count - at);
        array[count] = null!;
        state = count | ArrayFlag;
    }
}
