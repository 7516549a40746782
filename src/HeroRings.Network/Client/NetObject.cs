using System.Numerics;
using HeroRings.Network.Protocol;

namespace HeroRings.Network.Client;

/// <summary>This device's record of one networked object: its room-wide view id, who created and who owns it, and its instantiation data.</summary>
public sealed class NetObject
{
    private readonly RoomClient _client;

    internal NetObject(RoomClient client, in ObjectInfo info)
    {
        _client = client;
        ViewId = info.ViewId;
        TemplateName = info.Template;
        CreatorActor = info.Creator;
        OwnerActor = info.Owner;
        IsRoomObject = info.RoomObject;
        Policy = info.Policy;
        Group = info.Group;
        Position = info.Position;
        Rotation = info.Rotation;
        InstantiationData = info.Data as object?[] ?? [.. info.Data];
    }

    public int ViewId { get; }
    public string TemplateName { get; }
    public int CreatorActor { get; }
    /// <summary>The owning player's actor number; 0 for a room object that no player owns.</summary>
    public int OwnerActor { get; internal set; }
    public bool IsRoomObject { get; }
    public OwnershipPolicy Policy { get; }
    public byte Group { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public object?[] InstantiationData { get; }

    /// <summary>The owner, or null for a room object that no player owns.</summary>
    public NetPlayer? Owner => _client.GetPlayer(OwnerActor);

    /// <summary>True on the owner's device; for a room object without owner, on the master client.</summary>
    public bool IsMine => _client.Controls(this);

    /// <summary>Set once the object is removed on this device.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Free for the layer above (the engine glue keeps its object here).</summary>
    public object? Tag { get; set; }

    internal int LastStreamSender;
    internal ushort LastStreamSequence;
    internal bool StreamTooLargeLogged;

    public override string ToString() => $"view {ViewId} '{TemplateName}' owner {OwnerActor}";
}
