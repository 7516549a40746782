using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Network.Sync;

/// <summary>
/// Streams the object's position from its owner. Other devices show it a little in the past, blending between
/// the two received positions around that moment, so movement stays smooth despite the send rate and jitter.
/// </summary>
public sealed class PositionSync : Behaviour, INetworkObservable
{
    private const int Capacity = 16;
    private readonly double[] _times = new double[Capacity];
    private readonly Vector3[] _positions = new Vector3[Capacity];
    private int _count;
    private int _newest = -1;
    private NetworkView? _view;

    /// <summary>Streams the position relative to the parent instead of the world position.</summary>
    public bool UseLocalPosition { get; set; }

    /// <summary>How far behind the newest update the copy is shown; two send intervals by default.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>A jump at least this long is applied at once instead of blended.</summary>
    public float TeleportDistance { get; set; } = 20f;

    private Vector3 Current
    {
        get => UseLocalPosition ? Transform.LocalPosition : Transform.Position;
        set
        {
            if (UseLocalPosition)
                Transform.LocalPosition = value;
            else
                Transform.Position = value;
        }
    }

    protected override void Awake() => _view = GetComponent<NetworkView>();

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Current);
            return;
        }
        var received = stream.ReceiveVector3();
        double now = World.Time.TimeAsDouble;
        if (_count == 0 || Vector3.Distance(received, _positions[_newest]) >= TeleportDistance)
        {
            _count = 0;
            Current = received;
        }
        _newest = (_newest + 1) % Capacity;
        _times[_newest] = now;
        _positions[_newest] = received;
        _count = Math.Min(_count + 1, Capacity);
    }

    protected override void Update()
    {
        if (_count == 0 || _view is null || _view.IsMine)
        {
            // A new owner streams from where the object is now.
            _count = 0;
            return;
        }
        double renderTime = World.Time.TimeAsDouble - InterpolationDelay;
        int newer = _newest;
        for (int i = 1; i < _count; i++)
        {
            int older = (newer - 1 + Capacity) % Capacity;
            if (_times[older] <= renderTime)
            {
                double span = _times[newer] - _times[older];
                float t = span <= 0 ? 1f : (float)Math.Clamp((renderTime - _times[older]) / span, 0, 1);
                Current = Vector3.Lerp(_positions[older], _positions[newer], t);
                return;
            }
            newer = older;
        }
        // Everything received is newer than the moment shown: hold the oldest until time catches up,
        // or, past the newest, rest on it.
        Current = renderTime >= _times[_newest] ? _positions[_newest] : _positions[newer];
    }
}
