using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

int port = RegionSettings.StandardPort;
var versions = new List<string>();
bool anyInterface = false;
var defaults = new RoomServerOptions();
double disconnectTimeout = defaults.DisconnectTimeoutSeconds, lobbyIdle = defaults.LobbyIdleTimeoutSeconds;
int perAddress = defaults.MaxConnectionsPerAddress;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--disconnect-timeout" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double d) && d is >= 0.5 and <= 600:
            disconnectTimeout = d;
            i++;
            break;
        case "--lobby-idle-timeout" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double l) && l > 0:
            lobbyIdle = l;
            i++;
            break;
        case "--max-per-address" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0:
            perAddress = n;
            i++;
            break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--version" when i + 1 < args.Length:
            versions.Add(args[++i]);
            break;
        case "--any-interface":
            anyInterface = true;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
            Console.Error.WriteLine("Usage: HeroRings.RoomServer [--port N] [--version TEXT]... [--any-interface] " +
                "[--disconnect-timeout SECONDS] [--lobby-idle-timeout SECONDS] [--max-per-address N]");
            return 2;
    }
}

void Log(string line) => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");

var options = new RoomServerOptions
{
    AcceptedGameVersions = versions,
    DisconnectTimeoutSeconds = disconnectTimeout,
    LobbyIdleTimeoutSeconds = lobbyIdle,
    MaxConnectionsPerAddress = perAddress,
};
var transport = options.CreateUdpTransport();
using var host = new RoomServerHost(transport, options, Log);
// Junk datagrams make LiteNetLib write a line each: they share the limit of the server's fault lines.
RateLimitedLog.RouteLiteNetLib(host.Core.LimitedLog);
transport.Log = host.Core.LimitedLog.Write;
if (anyInterface)
{
    int bound = transport.StartOnAllInterfaces(port);
    Log($"Room server listening on port {bound} on every interface");
}
else
{
    host.Listen(port);
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
// A service manager stops with SIGTERM: the same clean stop, with every client told why.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Set();
});
host.StartThread();

var stats = host.Core.Stats;
long lastIn = 0, lastOut = 0;
var watch = Stopwatch.StartNew();
while (!stop.Wait(TimeSpan.FromSeconds(5)))
{
    double seconds = watch.Elapsed.TotalSeconds;
    watch.Restart();
    long inNow = Interlocked.Read(ref stats.MessagesIn), outNow = Interlocked.Read(ref stats.MessagesOut);
    Log($"Status: rooms {stats.Rooms}, players {stats.Players}, connections {stats.Connections}, " +
        $"messages/s in {(inNow - lastIn) / seconds:F0} out {(outNow - lastOut) / seconds:F0}, refusals {stats.Refusals}");
    lastIn = inNow;
    lastOut = outNow;
}
Log("Stopping");
host.Stop();
Log("Stopped");
return 0;
