using HeroRings.Network.Protocol;

namespace HeroRings.Network.Client;

/// <summary>
/// What the client asks of the layer that holds the actual objects (the engine glue, or a test double):
/// make and remove local copies, run remote calls and fill or read streamed values.
/// </summary>
public interface INetObjectHost
{
    /// <summary>A copy of an object created on another device (or from the room's cache on joining).</summary>
    void CreateCopy(NetObject obj);
    /// <summary>The object was removed over the network, or this device left the room.</summary>
    void DestroyCopy(NetObject obj);
    /// <summary>A remote call addressed to this device for the object; false when nothing here took it.</summary>
    bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender);
    /// <summary>The client asks an object this device controls for the values to stream now.</summary>
    void WriteStream(NetObject obj, ValueStreamWriter writer);
    /// <summary>Values streamed by the object's owner, in the order they were written.</summary>
    void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender);
}

/// <summary>A host that keeps no objects: the client still does all bookkeeping.</summary>
public sealed class NullObjectHost : INetObjectHost
{
    public static readonly NullObjectHost Instance = new();
    public void CreateCopy(NetObject obj) { }
    public void DestroyCopy(NetObject obj) { }
    public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender) => false;
    public void WriteStream(NetObject obj, ValueStreamWriter writer) { }
    public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender) { }
}
