using System.Diagnostics.CodeAnalysis;

namespace Thudsphere.Engine;

/// <summary>Behaviour attached to an object. The world calls its steps; everything runs on the game thread.</summary>
/// <remarks>Operations run by name are found on the component's own type, so a trimmed build keeps every component's methods.</remarks>
[DynamicallyAccessedMembers(OperationTable.Members)]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the object. Only valid once the object has been added to a scene.</summary>
    public World World => _gameObject?.World ?? throw new InvalidOperationException($"{GetType().Name} on {_gameObject?.Name} is not in a world yet.");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // a component switched on may be due its start step
            _gameObject?.World?.MarkStartsDue();
        }
    }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Runs its steps: enabled, and its object shown.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true, IsDestroyed: false } && !IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;
    internal bool IsAttached => _gameObject is not null;

    /// <summary>Runs once, as soon as the object is in the world (spawn, or scene build).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once, right before the first per-frame step.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    /// <summary>Runs after every per-frame step and deferred call of the frame (cameras follow here).</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>A collider entered a trigger volume on this object.</summary>
    protected internal virtual void OnTrigger(Physics.Collider other) { }

    protected internal virtual void OnDestroy() { }

    internal bool HasUpdate { get; set; }
    internal bool HasLateUpdate { get; set; }

    // Shortcuts to the world's services, for game code.
    protected GameTime Time => World.Time;
    protected IRandomSource Random => World.Random;
    protected Log Log => World.Log;
    protected InputSnapshot Input => World.Input;

    /// <summary>Runs one of this component's own parameterless operations after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string operation, float seconds) => World.Deferred.Schedule(this, OperationTable.Resolve(GetType(), operation), seconds);

    /// <summary>Keeps this component's root object alive across scene loads.</summary>
    public void KeepAliveAcrossLoads() => GameObject.Root.KeepAlive = true;

    /// <summary>Looks up a shown object by name among the loaded objects.</summary>
    protected GameObject? Find(string name) => World.Find(name);

    /// <summary>Starts an asynchronous operation; an exception it does not catch is logged as unhandled.</summary>
    protected void RunAsync(Func<Task> operation, string? what = null) => World.RunAsync(operation, what ?? GetType().Name);
}
