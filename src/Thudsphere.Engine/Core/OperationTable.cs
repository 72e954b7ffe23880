using System.Collections.Concurrent;
using System.Reflection;

namespace Thudsphere.Engine;

/// <summary>
/// Resolves a component's parameterless operations by name, once per component type, into delegates,
/// so that deferred calls and buttons never reflect per call.
/// </summary>
public static class OperationTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Component>>> Tables = new();

    public static Action<Component> Resolve(Type type, string operation)
    {
        var table = Tables.GetOrAdd(type, Build);
        if (table.TryGetValue(operation, out var action)) return action;
        throw new ArgumentException($"{type.Name} has no parameterless operation named \"{operation}\".", nameof(operation));
    }

    public static bool Has(Type type, string operation) => Tables.GetOrAdd(type, Build).ContainsKey(operation);

    private static Dictionary<string, Action<Component>> Build(Type type)
    {
        var table = new Dictionary<string, Action<Component>>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                if (table.ContainsKey(m.Name)) continue; // the most derived declaration wins
                Action<Component>? action = null;
                if (m.ReturnType == typeof(void))
                    action = (Action<Component>)MakeVoid.MakeGenericMethod(t).Invoke(null, [m])!;
                else if (typeof(Task).IsAssignableFrom(m.ReturnType))
                    action = (Action<Component>)MakeTask.MakeGenericMethod(t).Invoke(null, [m, type.Name + "." + m.Name])!;
                if (action is not null) table[m.Name] = action;
            }
        }
        return table;
    }

    private static readonly MethodInfo MakeVoid = typeof(OperationTable).GetMethod(nameof(VoidCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeTask = typeof(OperationTable).GetMethod(nameof(TaskCall), BindingFlags.NonPublic | BindingFlags.Static)!;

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
