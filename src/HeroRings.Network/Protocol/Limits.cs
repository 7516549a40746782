namespace HeroRings.Network.Protocol;

/// <summary>Bounds every peer enforces on what it decodes, so a hostile packet cannot make it allocate without limit.</summary>
public static class Limits
{
    /// <summary>Bumped whenever the wire format changes; peers with different numbers never talk.</summary>
    public const ushort ProtocolVersion = 2;

    public const int MaxPacketBytes = 8 * 1024;
    public const int MaxStringBytes = 512;
    public const int MaxNameLength = 64;
    public const int MaxArrayLength = 1024;
    public const int MaxValueDepth = 4;
    public const int MaxArguments = 32;
    public const int MaxPropertiesPerPlayer = 32;
    public const int MaxPropertyValueBytes = 1024;

    /// <summary>
    /// What LiteNetLib carries in one unsplit packet at its starting MTU (1,024 bytes less its header). Sequenced
    /// packets are never split (a larger one throws), so everything streamed must fit this.
    /// </summary>
    public const int DatagramPayloadBytes = 1020;

    /// <summary>
    /// A client's stream packet at most: the server's relay adds the sender's actor (up to 5 bytes) and still
    /// fits one datagram.
    /// </summary>
    public const int MaxStreamBytes = DatagramPayloadBytes - 16;

    /// <summary>Every player allocates view ids from its own block: actor × ViewIdBlock + 1 … + ViewIdBlock − 1.</summary>
    public const int ViewIdBlock = 1000;
    public const int MaxPlayersPerRoom = 64;
}
