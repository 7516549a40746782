using HeroRings.Engine;

namespace HeroRings.Network.Sync;

/// <summary>
/// Streams one float of a behaviour on the same object (an aim angle, say). The template names the
/// behaviour's type and how to read and write the value: <c>AimAngleSync.Of&lt;T&gt;(get, set)</c>.
/// </summary>
public abstract class AimAngleSync : Behaviour, INetworkObservable
{
    public static AimAngleSync Of<T>(Func<T, float> get, Action<T, float> set) where T : Component =>
        new Typed<T>(get, set);

    public abstract void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info);

    private sealed class Typed<T>(Func<T, float> get, Action<T, float> set) : AimAngleSync where T : Component
    {
        private T? _target;
        private bool _reported;

        public override void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
        {
            var target = Target();
            if (stream.IsWriting)
            {
                stream.SendNext(target is null ? 0f : get(target));
                return;
            }
            float value = stream.ReceiveFloat();
            if (target is not null)
                set(target, value);
        }

        private T? Target()
        {
            if (Exists(_target))
                return _target;
            _target = GameObject.GetComponent<T>();
            if (_target is null && !_reported)
            {
                _reported = true;
                World.Log.Error($"AimAngleSync on \"{Name}\": the object has no {typeof(T).Name} to read the value from");
            }
            return _target;
        }
    }
}
