using System.Collections.Concurrent;
using System.Reflection;
using HeroRings.Engine;
using HeroRings.Network;

namespace HeroRings.Game.Net;

/// <summary>Runs a remote call on the behaviours of an object that mark an operation of that name as a remote-call target.</summary>
public static class RemoteCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type Type, string Method, int Arity), MethodInfo?> Cache = new();

    /// <summary>Calls the marked operation of that name on each behaviour of the object; the number of behaviours that took it.</summary>
    public static int Deliver(GameObject target, string method, object?[] args)
    {
        int delivered = 0;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = Find(b.GetType(), method, args.Length);
            if (m == null) continue;
            m.Invoke(b, args);
            delivered++;
        }
        return delivered;
    }

    // Looked up once per behaviour type, name and count of arguments; later lookups make no key string or closure.
    private static MethodInfo? Find(Type type, string method, int arity) => Cache.GetOrAdd((type, method, arity), static key =>
    {
        foreach (var m in key.Type.GetMethods(Flags))
            if (m.Name == key.Method && m.GetParameters().Length == key.Arity && m.IsDefined(typeof(NetworkRpcAttribute), true))
                return m;
        return null;
    });
}
