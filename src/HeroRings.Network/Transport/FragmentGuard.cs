using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace HeroRings.Network.Transport;

/// <summary>
/// Keeps messages over a size limit from being put together. LiteNetLib itself drops every fragment that claims
/// more than <see cref="MaxFragments"/> parts (its MaxFragmentsCount, checked before it keeps a byte); this layer
/// sees each datagram first and notes who sent such a fragment, so the connection can be closed with a cause
/// instead of stalling its reliable channel on resends that are never taken.
/// </summary>
internal sealed class FragmentGuard(int maxMessageBytes) : PacketLayerBase(0)
{
    // The first byte holds the packet type in its low five bits and the fragment flag in the top bit.
    private const int ChanneledType = 1;
    private const byte TypeMask = 0x1F;
    private const byte FragmentedFlag = 0x80;
    private const int FragmentsTotalOffset = 8;

    private HashSet<IPEndPoint> _offenders = [];
    private HashSet<IPEndPoint> _spare = [];

    public int MaxMessageBytes { get; } = maxMessageBytes;

    /// <summary>
    /// Parts a message of <see cref="MaxMessageBytes"/> takes at the smallest payload a fragment carries (peers
    /// start at LiteNetLib's initial MTU and keep it, since MTU discovery is off).
    /// </summary>
    public ushort MaxFragments { get; } = (ushort)Math.Clamp(
        (maxMessageBytes + NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize - 1) / (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize),
        1, ushort.MaxValue);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < FragmentsTotalOffset + 2)
            return;
        byte head = data[0];
        if ((head & TypeMask) != ChanneledType || (head & FragmentedFlag) == 0)
            return;
        int total = data[FragmentsTotalOffset] | data[FragmentsTotalOffset + 1] << 8;
        // The end point object is LiteNetLib's receive buffer: keep a copy.
        if (total > MaxFragments && !_offenders.Contains(endPoint))
            _offenders.Add(new IPEndPoint(endPoint.Address, endPoint.Port));
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>Hands over the senders noted since the last call (the set stays valid until the next call).</summary>
    public bool TryTakeOffenders(out HashSet<IPEndPoint> offenders)
    {
        _spare.Clear();
        (_offenders, _spare) = (_spare, _offenders);
        offenders = _spare;
        return offenders.Count > 0;
    }
}
