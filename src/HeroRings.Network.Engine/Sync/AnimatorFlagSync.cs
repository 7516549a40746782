/*
 * Streams one bool per entry of Flags, in list order, so sender and receiver need the same list
 * for values to line up.
 */
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Network.Sync;

/// <summary>Streams the named boolean flags of the object's animation state; the template names them.</summary>
public sealed class AnimatorFlagSync : Behaviour, INetworkObservable
{
    private Animator? _animator;

    public List<string> Flags { get; } = [];

    private Animator? Animator => Exists(_animator) ? _animator : _animator = GameObject.GetComponentInChildren<Animator>(true);

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        var animator = Animator;
        for (int i = 0; i < Flags.Count; i++)
        {
            if (stream.IsWriting)
            {
                // Without an animator, false is still sent to keep the number of values constant.
                stream.SendNext(animator?.GetBool(Flags[i]) ?? false);
                continue;
            }
            // Read even when no animator exists, so later values stay aligned.
            bool value = stream.ReceiveBool();
            animator?.SetBool(Flags[i], value);
        }
    }
}
