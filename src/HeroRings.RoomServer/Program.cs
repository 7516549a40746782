using System.Diagnostics;
using System.Runtime.InteropServices;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.CommandLine;
using HeroRings.RoomServer.Server;
using LiteNetLib;

var launch = RoomServerCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
if (launch == null)
    return exitCode;

void Log(string line) => Console.WriteLine(ServerLogLevels.Format(DateTime.UtcNow, line));

var options = launch.ToOptions();
var transport = options.CreateUdpTransport();
using var host = new RoomServerHost(transport, options, Log);
transport.Log = host.Core.LimitedLog.Write;
// While binding, the socket library would repeat the one line below with a stack trace.
NetDebug.Logger = new QuietSocketLog();
try
{
    if (launch.AnyInterface)
    {
        int bound = transport.StartOnAllInterfaces(launch.Port);
        Log($"Room server listening on port {bound} on every interface");
    }
    else
    {
        host.Listen(launch.Port);
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"{RoomServerCommandLine.Name}: cannot start: {e.Message} (is another server using it?)");
    return 1;
}
// Junk datagrams make LiteNetLib write a line each: they share the limit of the server's fault lines.
RateLimitedLog.RouteLiteNetLib(host.Core.LimitedLog);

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

var status = new StatusLine(host.Core.Stats, launch.StatusEverySeconds);
var watch = Stopwatch.StartNew();
while (!stop.Wait(TimeSpan.FromSeconds(Math.Min(5, launch.StatusEverySeconds))))
{
    if (status.Next(watch.Elapsed.TotalSeconds) is string line)
        Log(line);
}
Log("Stopping");
host.Stop();
Log("Stopped");
return 0;

/// <summary>Drops the socket library's lines while the server binds its port.</summary>
internal sealed class QuietSocketLog : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
