using System.Linq.Expressions;
using System.Reflection;
using HeroRings.Engine;

namespace HeroRings.Network.Sync;

/// <summary>
/// Streams a float field of one of the object's behaviours, by name: by default the aim angle
/// <c>angel_move</c> that every copy's gun heroes read.
/// </summary>
public sealed class AimAngleSync : Behaviour, INetworkObservable
{
    private Component? _target;
    private Func<object, float>? _get;
    private Action<object, float>? _set;
    private bool _reported;

    public string FieldName { get; set; } = "angel_move";

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        bool found = Resolve();
        if (stream.IsWriting)
        {
            stream.SendNext(found ? _get!(_target!) : 0f);
            return;
        }
        float value = stream.ReceiveFloat();
        if (found)
            _set!(_target!, value);
    }

    private bool Resolve()
    {
        if (_target is { IsDestroyed: false })
            return true;
        _target = null;
        foreach (var c in GameObject.Components)
        {
            if (c == this || Accessors(c.GetType(), FieldName) is not { } accessors)
                continue;
            _target = c;
            (_get, _set) = accessors;
            return true;
        }
        if (!_reported)
        {
            _reported = true;
            World.Log.Error($"AimAngleSync on \"{Name}\": no component has a float field or property \"{FieldName}\"");
        }
        return false;
    }

    private static readonly Dictionary<(Type, string), (Func<object, float>, Action<object, float>)?> Cache = [];

    private static (Func<object, float> Get, Action<object, float> Set)? Accessors(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached))
                return cached;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MemberInfo? member = type.GetField(name, flags) is { FieldType: var ft } field && ft == typeof(float) ? field
                : type.GetProperty(name, flags) is { PropertyType: var pt, CanRead: true, CanWrite: true } property && pt == typeof(float) ? property
                : null;
            (Func<object, float>, Action<object, float>)? result = null;
            if (member is not null)
            {
                var instance = Expression.Parameter(typeof(object));
                var value = Expression.Parameter(typeof(float));
                var access = Expression.MakeMemberAccess(Expression.Convert(instance, type), member);
                result = (Expression.Lambda<Func<object, float>>(access, instance).Compile(),
                    Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), instance, value).Compile());
            }
            Cache[(type, name)] = result;
            return result;
        }
    }
}
