/*
 * Turns client requests into bytes: one opcode byte, then the fields in a fixed order with no
 * names or padding. The methods go through Begin, which discards what the writer held, so the
 * bytes of one request must be sent or copied before the next encoder uses the same writer. The
 * order of the Write calls is the wire format, and changing it means changing the decoder and
 * Limits.ProtocolVersion with it. Text over Limits.MaxStringBytes makes the writer throw
 * ProtocolException, which leaves a half-written packet that the next Begin clears.
 */
using System.Numerics;

namespace HeroRings.Network.Protocol;

/// <summary>Encoders of the requests a client sends. Each starts a fresh packet in the given writer.</summary>
public static class ClientMessages
{
    private static PacketWriter Begin(PacketWriter w, ClientOp op)
    {
        w.Reset();
        w.WriteByte((byte)op);
        return w;
    }

    public static void Hello(PacketWriter w, string gameVersion, string nickname, ushort protocol = Limits.ProtocolVersion)
    {
        Begin(w, ClientOp.Hello);
        w.WriteUShort(protocol);
        w.WriteString(gameVersion);
        w.WriteString(nickname);
    }

    public static void JoinRandom(PacketWriter w) => Begin(w, ClientOp.JoinRandom);

    public static void CreateRoom(PacketWriter w, string? name, int maxPlayers)
    {
        // A null name travels as an empty string, because the format has no null text. Clamping
        // comes before the cast since a bare cast keeps only the low eight bits: 300 is sent as
        // 255, where the cast alone would give 44.
        Begin(w, ClientOp.CreateRoom);
        w.WriteString(name ?? "");
        w.WriteByte((byte)Math.Clamp(maxPlayers, 0, 255));
    }

    public static void JoinRoom(PacketWriter w, string name)
    {
        Begin(w, ClientOp.JoinRoom);
        w.WriteString(name);
    }

    public static void JoinClaimed(PacketWriter w, string room, string claim)
    {
        Begin(w, ClientOp.JoinClaimed);
        w.WriteString(room);
        w.WriteString(claim);
    }

    public static void LeaveRoom(PacketWriter w, bool asInactive)
    {
        Begin(w, ClientOp.LeaveRoom);
        w.WriteBool(asInactive);
    }

    public static void SetNickname(PacketWriter w, string nickname)
    {
        Begin(w, ClientOp.SetNickname);
        w.WriteString(nickname);
    }

    public static void SetProperty(PacketWriter w, string key, object? value)
    {
        Begin(w, ClientOp.SetProperty);
        w.WriteString(key);
        ValueCodec.Write(w, value);
    }

    /// <summary>
    /// Shared by requests whose whole payload is one actor number. The op is written unchecked, so
    /// pass only opcodes with that layout.
    /// </summary>
    public static void ActorRequest(PacketWriter w, ClientOp op, int actor)
    {
        Begin(w, op);
        w.WriteVarInt(actor);
    }

    public static void Instantiate(PacketWriter w, int viewId, string template, bool roomObject, OwnershipPolicy policy,
        byte group, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data)
    {
        // Creator and owner are not part of the request; they appear only in the server's
        // Instantiated message.
        Begin(w, ClientOp.Instantiate);
        w.WriteVarInt(viewId);
        w.WriteString(template);
        w.WriteBool(roomObject);
        w.WriteByte((byte)policy);
        w.WriteByte(group);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        ValueCodec.WriteList(w, data);
    }

    public static void Destroy(PacketWriter w, int viewId)
    {
        Begin(w, ClientOp.Destroy);
        w.WriteVarInt(viewId);
    }

    public static void DestroyAll(PacketWriter w) => Begin(w, ClientOp.DestroyAll);

    public static void TransferOwnership(PacketWriter w, int viewId, int newOwner)
    {
        Begin(w, ClientOp.TransferOwnership);
        w.WriteVarInt(viewId);
        w.WriteVarInt(newOwner);
    }

    public static void Rpc(PacketWriter w, int viewId, string method, RpcTarget target, int targetActor, IReadOnlyList<object?>? args)
    {
        // targetActor is written whatever the target is, so the arguments start after the same
        // fields in each case.
        Begin(w, ClientOp.Rpc);
        w.WriteVarInt(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        w.WriteVarInt(targetActor);
        ValueCodec.WriteList(w, args);
    }

    /// <summary>Starts a stream batch; entries follow until the end of the packet.</summary>
    public static void BeginStream(PacketWriter w, ushort sequence)
    {
        // The header takes 3 bytes, and they count towards Limits.MaxStreamBytes. Nothing here
        // checks that limit, so whoever appends entries has to watch the writer's Length.
        Begin(w, ClientOp.Stream);
        w.WriteUShort(sequence);
    }

    public static void LoadScene(PacketWriter w, string scene)
    {
        Begin(w, ClientOp.LoadScene);
        w.WriteString(scene);
    }
}
