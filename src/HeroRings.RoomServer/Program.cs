using System.Diagnostics;
using System.Runtime.InteropServices;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.CommandLine;
using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Server;
using LiteNetLib;

var launch = RoomServerCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
if (launch == null)
    return exitCode;

void Log(string line) => Console.WriteLine(ServerLogLevels.Format(DateTime.UtcNow, line));

if (launch.ListRooms)
{
    try
    {
        await RegionListing.WriteAsync(launch.Directory!, launch.Region, Console.Out);
        return 0;
    }
    catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
    {
        Console.Error.WriteLine($"{RoomServerCommandLine.Name}: the room directory at {DirectoryAddress.Describe(launch.Directory!)} did not answer: {RedisRegion.Short(e.Message)}");
        return 1;
    }
}

var options = launch.ToOptions();
var transport = options.CreateUdpTransport();
using var host = new RoomServerHost(transport, options, Log);
transport.Log = host.Core.LimitedLog.Write;
// While binding, the socket library would repeat the one line below with a stack trace.
NetDebug.Logger = new QuietSocketLog();
int port;
try
{
    if (launch.AnyInterface)
    {
        port = transport.StartOnAllInterfaces(launch.Port);
        Log($"Room server listening on port {port} on every interface");
    }
    else
    {
        port = host.Listen(launch.Port);
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"{RoomServerCommandLine.Name}: cannot start: {e.Message} (is another server using it?)");
    return 1;
}
if (HostChecks.ReceiveBufferWarning(HostChecks.ReadRmemMax()) is { } bufferWarning)
    Log(bufferWarning);
// Junk datagrams make LiteNetLib write a line each: they share the limit of the server's fault lines.
RateLimitedLog.RouteLiteNetLib(host.Core.LimitedLog);

RedisRegion? region = null;
if (launch.Directory is { } directory)
{
    try
    {
        region = await RedisRegion.StartAsync(new RegionOptions
        {
            Directory = directory,
            PublicAddress = launch.PublicAddress ?? "127.0.0.1",
            PublicPort = port,
            ServerId = launch.ServerId,
            Capacity = launch.Capacity,
        }, launch.Region);
    }
    catch (DirectoryUnavailableException e)
    {
        Console.Error.WriteLine($"{RoomServerCommandLine.Name}: cannot start: {e.Message}");
        return 1;
    }
    host.Core.AttachRegion(region);
    Log($"Room directory {DirectoryAddress.Describe(directory)}: region '{launch.Region}', this server '{region.ServerId}' " +
        $"at {launch.PublicAddress ?? "127.0.0.1"}:{port}");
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

var status = new StatusLine(host.Core.Stats, launch.StatusEverySeconds, region is null ? null : () => region.LastView);
var watch = Stopwatch.StartNew();
while (!stop.Wait(TimeSpan.FromSeconds(Math.Min(5, launch.StatusEverySeconds))))
{
    if (status.Next(watch.Elapsed.TotalSeconds) is string line)
        Log(line);
}
Log("Stopping");
host.Stop();
// A clean stop takes this server's rooms out of the directory at once; a crash leaves that to the time to live.
region?.Dispose();
Log("Stopped");
return 0;

/// <summary>Drops the socket library's lines while the server binds its port.</summary>
internal sealed class QuietSocketLog : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
