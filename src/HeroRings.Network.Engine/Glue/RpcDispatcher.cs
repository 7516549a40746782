/*
 * Turns a method name and an argument array into reflection calls on the behaviours of a
 * GameObject. Invoke walks the components, Find supplies the candidates for each runtime type, and
 * Bind decides whether a candidate fits the arguments. At most one overload runs per behaviour,
 * though several behaviours can each run theirs.
 */
using System.Collections.Concurrent;
using System.Reflection;
using HeroRings.Engine;

namespace HeroRings.Network;

/// <summary>Finds the [NetworkRpc] methods of behaviour types by name, once per type and name.</summary>
internal static class RpcDispatcher
{
    /// <summary>
    /// Reflection does not return private methods inherited from a base class, so such a method
    /// must be protected or public to be found on a derived type.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>
    /// A name without a match is cached as an empty array, which spares a repeated search.
    /// </summary>
    private static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(Flags)
            .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<NetworkRpcAttribute>() is not null)
            .ToArray());

    /// <summary>Runs the call on every behaviour of the object that has a matching method; returns how many ran.</summary>
    public static int Invoke(GameObject target, string method, object?[] args, NetworkMessageInfo info)
    {
        int ran = 0;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Checked on each pass because an earlier call may have destroyed a later behaviour.
            if (components[i] is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            foreach (var m in Find(behaviour.GetType(), method))
            {
                if (Bind(m, args, info) is not { } bound)
                    continue;
                try
                {
                    m.Invoke(behaviour, bound);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the method threw; unwrapping it logs the real error,
                    // and the loop goes on to the next behaviour.
                    var inner = e.InnerException ?? e;
                    target.World.Log.Error($"Remote call {behaviour.GetType().Name}.{method} on \"{target.Name}\" failed: {inner.GetType().Name}: {inner.Message}");
                }
                // Reached after a failed call too, so the count means "matched and started", not
                // "succeeded".
                ran++;
                break;
            }
        }
        return ran;
    }

    /// <summary>
    /// Returns null when the arguments don't fit. Types aren't converted: [5] fits (int) or (int,
    /// NetworkMessageInfo), but not (float).
    /// </summary>
    private static object?[]? Bind(MethodInfo m, object?[] args, NetworkMessageInfo info)
    {
        var parameters = m.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(NetworkMessageInfo);
        int expected = wantsInfo ? parameters.Length - 1 : parameters.Length;
        if (expected != args.Length)
            return null;
        for (int i = 0; i < expected; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
                return null;
        }
        if (!wantsInfo)
            return args;
        var bound = new object?[parameters.Length];
        Array.Copy(args, bound, args.Length);
        bound[^1] = info;
        return bound;
    }
}
