using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Network.Sync;

/// <summary>Streams which way the object faces: the mirroring of its first sprite (on itself or, failing that, a child).</summary>
public sealed class FacingSync : Behaviour, INetworkObservable
{
    private SpriteRenderer? _sprite;

    private SpriteRenderer? Sprite => Exists(_sprite) ? _sprite : _sprite = GameObject.GetComponentInChildren<SpriteRenderer>(true);

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Sprite?.FlipX ?? false);
            return;
        }
        bool flip = stream.ReceiveBool();
        if (Sprite is { } sprite)
            sprite.FlipX = flip;
    }
}
