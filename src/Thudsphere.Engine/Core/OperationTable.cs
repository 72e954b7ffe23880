using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Thudsphere.Engine;

/// <summary>
/// Resolves a component's parameterless operations by name, once per component type, into delegates,
/// so that deferred calls and buttons never reflect per call.
/// </summary>
public static class OperationTable
{
    /// <summary>What a trimmed build must keep of every component type (the base type carries it to all of them).</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Component>>> Tables = new();

    public static Action<Component> Resolve([DynamicallyAccessedMembers(Members)] Type type, string operation)
    {
        var table = Table(type);
        if (table.TryGetValue(operation, out var action)) return action;
        throw new ArgumentException($"{type.Name} has no parameterless operation named \"{operation}\".", nameof(operation));
    }

    public static bool Has([DynamicallyAccessedMembers(Members)] Type type, string operation) => Table(type).ContainsKey(operation);

    private static Dictionary<string, Action<Component>> Table([DynamicallyAccessedMembers(Members)] Type type) =>
        Tables.TryGetValue(type, out var table) ? table : Tables.GetOrAdd(type, Build(type));

    private static Dictionary<string, Action<Component>> Build([DynamicallyAccessedMembers(Members)] Type type)
    {
        var table = new Dictionary<string, Action<Component>>(StringComparer.Ordinal);
        var declaredBy = new Dictionary<string, Type>(StringComparer.Ordinal);
        // The type's own operations, and the public and protected ones it inherits.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            var owner = m.DeclaringType;
            if (owner is null || owner == typeof(Component) || owner == typeof(object)) continue;
            if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
            // the most derived declaration wins (a method hidden with "new" shows up twice)
            if (declaredBy.TryGetValue(m.Name, out var seen) && !owner.IsSubclassOf(seen)) continue;
            Action<Component>? action = null;
            if (m.ReturnType == typeof(void))
                action = (Action<Component>)typeof(OperationTable).GetMethod(nameof(VoidCall), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner).Invoke(null, [m])!;
            else if (typeof(Task).IsAssignableFrom(m.ReturnType))
                action = (Action<Component>)typeof(OperationTable).GetMethod(nameof(TaskCall), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner).Invoke(null, [m, type.Name + "." + m.Name])!;
            if (action is null) continue;
            table[m.Name] = action;
            declaredBy[m.Name] = owner;
        }
        return table;
    }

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
