using HeroRings.Network.Protocol;

namespace HeroRings.Network.Client;

/// <summary>
/// Answers the client's requests in offline mode the way the server would for a room with one player, who is
/// the master client. Object, property and call bookkeeping already happened on the client; only room-level
/// replies are made here.
/// </summary>
internal sealed class OfflineRoom(RoomClient client)
{
    public const int LocalActor = 1;
    private readonly PacketWriter _reply = new();

    public void Handle(ReadOnlySpan<byte> request)
    {
        var r = new PacketReader(request[1..]);
        switch ((ClientOp)request[0])
        {
            case ClientOp.JoinRandom:
                Join("offline room");
                break;
            case ClientOp.CreateRoom:
                string name = r.ReadString();
                Join(name.Length > 0 ? name : "offline room", r.ReadByte());
                break;
            case ClientOp.JoinRoom:
                Join(r.ReadString());
                break;
            case ClientOp.LeaveRoom:
                ServerMessages.Left(_reply);
                client.Enqueue(_reply.Written);
                break;
            case ClientOp.SetMaster:
            case ClientOp.Kick:
                int actor = r.ReadVarInt();
                if (actor != LocalActor)
                {
                    ServerMessages.Refused(_reply, (ClientOp)request[0], RefusalCause.UnknownPlayer, $"player {actor} is not in the offline room");
                    client.Enqueue(_reply.Written);
                }
                break;
        }
    }

    private void Join(string room, int maxPlayers = 0)
    {
        var player = new PlayerInfo(LocalActor, client.NickName, new Dictionary<string, object?>());
        ServerMessages.Joined(_reply, room, maxPlayers, LocalActor, LocalActor, "", 0, [player]);
        client.Enqueue(_reply.Written);
    }
}
