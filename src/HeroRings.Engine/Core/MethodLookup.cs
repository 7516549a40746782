/*
 * Uses reflection to turn method names into calls and to learn which callbacks a behaviour type
 * overrides. FindCall and CallbacksOf keep their answers per type in static concurrent caches
 * shared by all worlds, while FindRoutine searches on each call. Searches by name go from the
 * given type towards Behaviour and stop before it. World reads CallbacksOf when a behaviour is
 * added, to choose the per-frame lists it joins.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HeroRings.Engine;

/// <summary>Finds behaviour operations by name (timers, routines by name) and which callbacks a type overrides.</summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null answer is kept too, so a missing name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Calls = new();
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> CallbackCache = new();

    /// <summary>A parameterless operation of that name (any return type), or null.</summary>
    public static Action<Behaviour>? FindCall(Type type, string name) => Calls.GetOrAdd((type, name), static key =>
    {
        // Reflection on a derived type does not return private methods of its bases, so each level
        // is asked for its own; the most derived match wins.
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m == null) continue;
            if (m.ReturnType == typeof(void))
            {
                // Reflection is paid once here; later calls go through a typed delegate. Closing
                // Bind over the declaring type lets every derived behaviour pass its cast.
                return (Action<Behaviour>)typeof(MethodLookup).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(t).Invoke(null, new object[] { m })!;
            }
            // A routine or a method with a result: call it and, for a routine, run it as one.
            return b =>
            {
                // An exception thrown inside arrives wrapped in TargetInvocationException, unlike
                // on the void path. A result that is not an IEnumerator is dropped.
                var result = m.Invoke(b, null);
                if (result is IEnumerator e) b.World.Routines.Start(b, e, m.Name);
            };
        }
        return null;
    });

    private static Action<Behaviour> Bind<T>(MethodInfo m) where T : Behaviour
    {
        // The delegate is not tied to an instance: the behaviour is its first argument, so one
        // cached delegate serves all behaviours of the type.
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return b => d((T)b);
    }

    public static MethodInfo? FindRoutine(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            // A method of that name with another return type does not end the search; a base class
            // may still declare a routine.
            if (m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return m;
        }
        return null;
    }

    public static BehaviourCallbacks CallbacksOf(Type type) => CallbackCache.GetOrAdd(type, static t =>
    {
        var c = BehaviourCallbacks.None;
        if (Overrides(t, "Update")) c |= BehaviourCallbacks.Update;
        if (Overrides(t, "FixedUpdate")) c |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) c |= BehaviourCallbacks.LateUpdate;
        if (Overrides(t, "OnTriggerEnter2D", typeof(Physics2D.Collider2D))) c |= BehaviourCallbacks.Trigger;
        if (Overrides(t, "OnApplicationPause", typeof(bool))) c |= BehaviourCallbacks.Pause;
        return c;
    });

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, Flags, null, args, null);
        // The slot must begin in Behaviour and be filled below it. An override inherited from a
        // middle class counts, but a method that merely hides the name with new does not.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
