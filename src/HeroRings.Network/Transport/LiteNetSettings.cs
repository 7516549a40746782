using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>Settings shared by both LiteNetLib ends.</summary>
public static class LiteNetSettings
{
    /// <summary>The connection key both ends agree on; it only keeps stray UDP traffic out, it is no secret.</summary>
    public const string ConnectionKey = "HeroRings";

    internal static int PingIntervalFor(int disconnectTimeoutMs) => Math.Clamp(disconnectTimeoutMs / 4, 1, 1000);

    /// <summary>Twice within the time-out: the server relies on its clients' pings and still keeps a link alive alone.</summary>
    internal static int ServerPingIntervalFor(int disconnectTimeoutMs) => Math.Max(1, disconnectTimeoutMs / 2);

    internal static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    internal static Delivery FromMethod(DeliveryMethod method) =>
        method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.Reliable;

    internal static TransportCloseReason FromReason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionFailed => TransportCloseReason.ConnectFailed,
        DisconnectReason.Timeout => TransportCloseReason.Timeout,
        DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
        DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
        _ => TransportCloseReason.Remote,
    };
}
