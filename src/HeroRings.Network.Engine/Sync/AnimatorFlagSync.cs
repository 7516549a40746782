using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Network.Sync;

/// <summary>Streams named boolean flags of the object's animation state; by default the attack flag "a_Atk".</summary>
public sealed class AnimatorFlagSync : Behaviour, INetworkObservable
{
    private Animator? _animator;

    public List<string> Flags { get; } = ["a_Atk"];

    private Animator? Animator => Exists(_animator) ? _animator : _animator = GameObject.GetComponentInChildren<Animator>(true);

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        var animator = Animator;
        for (int i = 0; i < Flags.Count; i++)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(animator?.GetBool(Flags[i]) ?? false);
                continue;
            }
            bool value = stream.ReceiveBool();
            animator?.SetBool(Flags[i], value);
        }
    }
}
