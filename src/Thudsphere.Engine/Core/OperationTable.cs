using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Thudsphere.Engine;

/// <summary>
/// Resolves a component's parameterless operations by name into delegates, once per type and name, so that
/// deferred calls and buttons never reflect per call. Only the operations asked for are made: a screen binds a
/// few of its controller's many methods.
/// </summary>
public static class OperationTable
{
    /// <summary>What a trimmed build must keep of every component type (the base type carries it to all of them).</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // null: the type has no such operation
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Resolved = new();

    public static Action<Component> Resolve([DynamicallyAccessedMembers(Members)] Type type, string operation) =>
        Find(type, operation) ?? throw new ArgumentException($"{type.Name} has no parameterless operation named \"{operation}\".", nameof(operation));

    public static bool Has([DynamicallyAccessedMembers(Members)] Type type, string operation) => Find(type, operation) is not null;

    private static Action<Component>? Find([DynamicallyAccessedMembers(Members)] Type type, string operation) =>
        Resolved.TryGetValue((type, operation), out var action) ? action : Resolved.GetOrAdd((type, operation), Make(type, operation));

    /// <summary>
    /// The type's own operation of that name, or the public or protected one it inherits: the most derived
    /// declaration wins (a method hidden with "new" shows up twice).
    /// </summary>
    private static Action<Component>? Make([DynamicallyAccessedMembers(Members)] Type type, string operation)
    {
        // the lookup by name reflects only that name's methods; the most derived it finds is the one, if it is an operation
        MethodInfo? chosen;
        try { chosen = type.GetMethod(operation, Flags, Type.EmptyTypes); }
        catch (AmbiguousMatchException) { chosen = null; }
        if (chosen is null || !IsOperation(chosen))
        {
            chosen = null;
            foreach (var m in type.GetMethods(Flags))
            {
                if (m.Name != operation || !IsOperation(m)) continue;
                if (chosen is not null && !m.DeclaringType!.IsSubclassOf(chosen.DeclaringType!)) continue;
                chosen = m;
            }
        }
        return chosen is null ? null : Bind(chosen, type);
    }

    // the helpers made over each declaring type once, as delegates, and called: invoked through reflection, every
    // operation bound cost about twice the bytes (~1.3 KB each, at a screen's first build)
    private static readonly ConcurrentDictionary<Type, Func<MethodInfo, Action<Component>>> VoidMakers = new();
    private static readonly ConcurrentDictionary<Type, Func<MethodInfo, string, Action<Component>>> TaskMakers = new();

    /// <summary>A typed delegate for the operation, wrapped to take any component.</summary>
    private static Action<Component> Bind(MethodInfo chosen, Type type)
    {
        var owning = chosen.DeclaringType!;
        if (chosen.ReturnType == typeof(void)) return VoidMakers.GetOrAdd(owning, VoidMaker)(chosen);
        return TaskMakers.GetOrAdd(owning, TaskMaker)(chosen, type.Name + "." + chosen.Name);
    }

    private const string SharedBody = "The helpers are only ever made over component types, which are classes: every such instantiation "
                                      + "shares the one compiled body of the helper, so a native build needs no code made at run time.";

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = SharedBody)]
    private static Func<MethodInfo, Action<Component>> VoidMaker(Type owning) =>
        typeof(OperationTable).GetMethod(nameof(VoidCall), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(owning).CreateDelegate<Func<MethodInfo, Action<Component>>>();

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = SharedBody)]
    private static Func<MethodInfo, string, Action<Component>> TaskMaker(Type owning) =>
        typeof(OperationTable).GetMethod(nameof(TaskCall), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(owning).CreateDelegate<Func<MethodInfo, string, Action<Component>>>();

    private static bool IsOperation(MethodInfo m) =>
        m.DeclaringType is { } owner && owner != typeof(Component) && owner != typeof(object)
        && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsSpecialName
        && (m.ReturnType == typeof(void) || typeof(Task).IsAssignableFrom(m.ReturnType));

    private static Action<Component> VoidCall<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component> TaskCall<T>(MethodInfo m, string what) where T : Component
    {
        var call = m.CreateDelegate<Func<T, Task>>();
        return c => c.World.Observe(call((T)c), what);
    }
}
