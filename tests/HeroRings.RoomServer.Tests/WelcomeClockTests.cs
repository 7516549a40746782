using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.Tests;

public sealed class WelcomeClockTests
{
    [Theory]
    // A step that started at 1.0 s reads this hello at 1.03 s: the welcome carries 1.03, or the client's beat
    // would be off by the 30 ms the step had run.
    [InlineData(true, 1.03)]
    // Without a clock the step's time is all there is.
    [InlineData(false, 1.0)]
    public void The_welcome_carries_the_time_the_hello_was_handled(bool withClock, double expected)
    {
        var transport = new CapturingTransport();
        double clock = 1.03;
        var core = new RoomServerCore(transport, new RoomServerOptions(), _ => { }, withClock ? () => clock : null);
        core.SetTime(1.0);
        ITransportListener listener = core;
        listener.OnConnected(1);
        var w = new PacketWriter();
        ClientMessages.Hello(w, "1.0", "p");
        listener.OnData(1, w.Written, Delivery.Reliable);

        var welcome = Assert.Single(transport.Sent);
        Assert.Equal((byte)ServerOp.Welcome, welcome[0]);
        var r = new PacketReader(welcome.AsSpan(1));
        r.ReadString();
        Assert.Equal(expected, r.ReadDouble());
    }

    private sealed class CapturingTransport : IServerTransport
    {
        public List<byte[]> Sent { get; } = [];
        public int Start(int port) => port;
        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery) => Sent.Add(data.ToArray());
        public void Disconnect(int connection, ReadOnlySpan<byte> closeData) { }
        public void Poll(ITransportListener listener) { }
        public void Flush() { }
        public void Stop() { }
        public void Dispose() { }
    }
}
