using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>Stands in for the engine: remembers the copies, calls and streamed values a client hands it.</summary>
public sealed class RecordingHost : INetObjectHost
{
    public List<NetObject> Live { get; } = [];
    public List<(int ViewId, string Method, object?[] Args, int Sender)> Calls { get; } = [];
    public List<(int ViewId, int Value, int Sender)> StreamsRead { get; } = [];
    /// <summary>What the owner streams for each of its objects; unset objects stream nothing.</summary>
    public Dictionary<int, Func<int>> StreamSource { get; } = [];

    public void CreateCopy(NetObject obj) => Live.Add(obj);
    public void DestroyCopy(NetObject obj) => Live.Remove(obj);

    public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender)
    {
        Calls.Add((obj.ViewId, method, args, sender?.ActorNumber ?? 0));
        return true;
    }

    /// <summary>Bytes streamed after the value, to make an object's update large.</summary>
    public Dictionary<int, int> StreamPadding { get; } = [];

    public void WriteStream(NetObject obj, ValueStreamWriter writer)
    {
        if (StreamSource.TryGetValue(obj.ViewId, out var next))
            writer.Write(next());
        if (StreamPadding.TryGetValue(obj.ViewId, out int padding))
            writer.WriteValue(new byte[padding]);
    }

    public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender) =>
        StreamsRead.Add((obj.ViewId, reader.ReadInt(), sender?.ActorNumber ?? 0));

    public IEnumerable<string> LiveTemplates => Live.Select(o => o.TemplateName);
}
