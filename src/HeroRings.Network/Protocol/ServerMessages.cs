/*
 * Encodes what the server tells clients, and decodes the two structures that are more than a few
 * fields: players and instantiated objects. Encoders reset the writer through Begin, put the
 * ServerOp byte first and append the fields, so one writer holds one message at a time. ReadPlayer
 * and ReadInstantiated start after the opcode, which the caller must already have consumed. They
 * mirror WritePlayer and Instantiated field by field, so a change on one side needs the same
 * change on the other. Payloads that arrive already encoded are appended as they are, without
 * being decoded.
 */
using System.Numerics;

namespace HeroRings.Network.Protocol;

/// <summary>A player as the room list carries it.</summary>
public readonly record struct PlayerInfo(int Actor, string Nickname, IReadOnlyDictionary<string, object?> Properties);

/// <summary>A networked object as instantiation messages carry it.</summary>
public readonly record struct ObjectInfo(int ViewId, string Template, int Creator, int Owner, bool RoomObject,
    OwnershipPolicy Policy, byte Group, Vector3 Position, Quaternion Rotation, IReadOnlyList<object?> Data);

/// <summary>Encoders of the messages the server sends (the offline room writes the same ones).</summary>
public static class ServerMessages
{
    private static PacketWriter Begin(PacketWriter w, ServerOp op)
    {
        w.Reset();
        w.WriteByte((byte)op);
        return w;
    }

    /// <summary>The server's clock lets every member of a room stream on the same beat (see the room's stream phase).</summary>
    public static void Welcome(PacketWriter w, string region, double serverTime)
    {
        Begin(w, ServerOp.Welcome);
        w.WriteString(region);
        w.WriteDouble(serverTime);
    }

    public static void Refused(PacketWriter w, ClientOp request, RefusalCause cause, string text)
    {
        // The request's opcode is echoed so the client can tell which of its requests the answer
        // concerns.
        Begin(w, ServerOp.Refused);
        w.WriteByte((byte)request);
        w.WriteByte((byte)cause);
        w.WriteString(Clip(text));
    }

    public static void JoinFailed(PacketWriter w, ClientOp request, RefusalCause cause, string text)
    {
        // Same payload as Refused; only the opcode sets a failed join apart from other refusals.
        Begin(w, ServerOp.JoinFailed);
        w.WriteByte((byte)request);
        w.WriteByte((byte)cause);
        w.WriteString(Clip(text));
    }

    /// <summary>Sends the client to the region's server that holds its room, with the seat claim to show there.</summary>
    public static void Redirect(PacketWriter w, string host, int port, string room, string claim)
    {
        Begin(w, ServerOp.Redirect);
        w.WriteString(host);
        w.WriteVarInt(port);
        w.WriteString(room);
        w.WriteString(claim);
    }

    /// <param name="streamPhase">Where in each send interval the room's members stream, 0 to 255 of 256.</param>
    public static void Joined(PacketWriter w, string room, int maxPlayers, int localActor, int master, string scene, byte streamPhase, IReadOnlyList<PlayerInfo> players)
    {
        // maxPlayers has to fit in one byte, which Limits.MaxPlayersPerRoom does. The players
        // follow their count back to back, with no length of their own, so a reader must decode
        // each one fully to find the next.
        Begin(w, ServerOp.Joined);
        w.WriteString(room);
        w.WriteByte((byte)maxPlayers);
        w.WriteVarInt(localActor);
        w.WriteVarInt(master);
        w.WriteString(scene);
        w.WriteByte(streamPhase);
        w.WriteVarUInt((uint)players.Count);
        foreach (var p in players)
            WritePlayer(w, p);
    }

    /// <summary>
    /// Used by both Joined and PlayerEntered, so a player has one layout in both messages. The
    /// property count is not checked here, but ReadPlayer rejects more than
    /// Limits.MaxPropertiesPerPlayer, so callers must stay within it.
    /// </summary>
    private static void WritePlayer(PacketWriter w, PlayerInfo p)
    {
        w.WriteVarInt(p.Actor);
        w.WriteString(p.Nickname);
        w.WriteVarUInt((uint)p.Properties.Count);
        foreach (var (key, value) in p.Properties)
        {
            w.WriteString(key);
            ValueCodec.Write(w, value);
        }
    }

    public static PlayerInfo ReadPlayer(ref PacketReader r)
    {
        int actor = r.ReadVarInt();
        string nickname = r.ReadString();
        // The count is bounded before it sizes the dictionary, so a forged count cannot cause a
        // large allocation.
        int count = r.ReadCount(Limits.MaxPropertiesPerPlayer);
        var properties = new Dictionary<string, object?>(count);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadName();
            // Assigning through the indexer lets the last of two equal keys win; Add would throw
            // an ArgumentException, which is not the exception decoding uses for bad packets.
            properties[key] = ValueCodec.Read(ref r);
        }
        return new PlayerInfo(actor, nickname, properties);
    }

    public static void Left(PacketWriter w) => Begin(w, ServerOp.Left);

    public static void PlayerEntered(PacketWriter w, PlayerInfo player) { Begin(w, ServerOp.PlayerEntered); WritePlayer(w, player); }

    /// <summary>
    /// For messages that carry nothing but an actor number. The caller chooses the opcode and it is
    /// not checked.
    /// </summary>
    public static void Actor(PacketWriter w, ServerOp op, int actor) { Begin(w, op); w.WriteVarInt(actor); }

    public static void Nickname(PacketWriter w, int actor, string nickname)
    {
        Begin(w, ServerOp.Nickname);
        w.WriteVarInt(actor);
        w.WriteString(nickname);
    }

    public static void Property(PacketWriter w, int actor, string key, object? value)
    {
        Begin(w, ServerOp.Property);
        w.WriteVarInt(actor);
        w.WriteString(key);
        ValueCodec.Write(w, value);
    }

    public static void Instantiated(PacketWriter w, in ObjectInfo o)
    {
        // The field order must stay the same as in the overload below and in ReadInstantiated,
        // since a client cannot tell which of the two encoders was used.
        Begin(w, ServerOp.Instantiated);
        w.WriteVarInt(o.ViewId);
        w.WriteString(o.Template);
        w.WriteVarInt(o.Creator);
        w.WriteVarInt(o.Owner);
        w.WriteBool(o.RoomObject);
        w.WriteByte((byte)o.Policy);
        w.WriteByte(o.Group);
        w.WriteVector3(o.Position);
        w.WriteQuaternion(o.Rotation);
        ValueCodec.WriteList(w, o.Data);
    }

    /// <summary>The same message with the data list already encoded (the server replays what it received).</summary>
    public static void Instantiated(PacketWriter w, int viewId, string template, int creator, int owner, bool roomObject,
        OwnershipPolicy policy, byte group, Vector3 position, Quaternion rotation, ReadOnlySpan<byte> encodedData)
    {
        // encodedData is copied without a length or a check, so it must already have the form
        // ValueCodec.WriteList produces. Being last, it is where ReadInstantiated expects its
        // list.
        Begin(w, ServerOp.Instantiated);
        w.WriteVarInt(viewId);
        w.WriteString(template);
        w.WriteVarInt(creator);
        w.WriteVarInt(owner);
        w.WriteBool(roomObject);
        w.WriteByte((byte)policy);
        w.WriteByte(group);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteRaw(encodedData);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so this argument list is also the order of
    /// reading. Reordering the parameters of ObjectInfo would therefore break decoding unless the
    /// encoders change too. The template goes through ReadName and so is limited to
    /// Limits.MaxNameLength characters, a tighter bound than WriteString applies.
    /// </summary>
    public static ObjectInfo ReadInstantiated(ref PacketReader r) => new(
        r.ReadVarInt(), r.ReadName(), r.ReadVarInt(), r.ReadVarInt(), r.ReadBool(), ReadPolicy(ref r), r.ReadByte(),
        r.ReadVector3(), r.ReadQuaternion(), ValueCodec.ReadList(ref r));

    public static OwnershipPolicy ReadPolicy(ref PacketReader r)
    {
        byte b = r.ReadByte();
        // A cast to an enum accepts any byte, so the range is tested first: 0 and 1 pass, 2
        // throws. The test relies on Takeover being the highest value; a new policy above it must
        // move this bound.
        return b <= (byte)OwnershipPolicy.Takeover ? (OwnershipPolicy)b : throw new ProtocolException($"unknown ownership policy {b}");
    }

    public static void Destroyed(PacketWriter w, int viewId) { Begin(w, ServerOp.Destroyed); w.WriteVarInt(viewId); }

    public static void OwnerChanged(PacketWriter w, int viewId, int owner)
    {
        Begin(w, ServerOp.OwnerChanged);
        w.WriteVarInt(viewId);
        w.WriteVarInt(owner);
    }

    /// <summary>
    /// Differs from the client's request: the sender comes first, and the target fields are left
    /// out. The arguments are appended raw, so they must already be an encoded list.
    /// </summary>
    public static void Rpc(PacketWriter w, int sender, int viewId, string method, ReadOnlySpan<byte> encodedArgs)
    {
        Begin(w, ServerOp.Rpc);
        w.WriteVarInt(sender);
        w.WriteVarInt(viewId);
        w.WriteString(method);
        w.WriteRaw(encodedArgs);
    }

    /// <summary>Starts a relayed stream batch; the sender's entries follow until the end of the packet.</summary>
    public static void BeginStream(PacketWriter w, int sender, ushort sequence)
    {
        // The header is 1 byte of opcode, up to 5 of sender and 2 of sequence, at most 5 more than
        // the client's 3. A full client packet of 1020 - 16 = 1004 bytes thus grows to 1009 at
        // most and still fits Limits.DatagramPayloadBytes.
        Begin(w, ServerOp.Stream);
        w.WriteVarInt(sender);
        w.WriteUShort(sequence);
    }

    public static void Scene(PacketWriter w, string scene) { Begin(w, ServerOp.Scene); w.WriteString(scene); }

    public static void Closing(PacketWriter w, DisconnectCause cause, string text)
    {
        Begin(w, ServerOp.Closing);
        w.WriteByte((byte)cause);
        w.WriteString(Clip(text));
    }

    /// <summary>
    /// Counts UTF-16 characters, not encoded bytes: a text of 200 passes whole, and one of 201
    /// loses its last character.
    /// </summary>
    private static string Clip(string text) => text.Length <= 200 ? text : text[..200];
}
