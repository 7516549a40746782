using HeroRings.ReferenceBackend;
using HeroRings.ReferenceBackend.CommandLine;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

// dotnet run --project src/HeroRings.ReferenceBackend -- --app-id ID --app-secret SECRET [--port 8080] [--db FILE] [--encrypt-replies]
var options = BackendCommandLine.Parse(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error, out int exitCode);
if (options == null)
    return exitCode;

// ASP.NET's own lines (3-4 per request, the host's start-up) only when something is wrong; a host that
// cannot start is our own one line below, not the host's trace.
using var logging = LoggerFactory.Create(b => b
    .AddSimpleConsole(o => o.SingleLine = true)
    .AddFilter("Microsoft", LogLevel.Warning)
    .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None));
BackendServer backend;
try
{
    if (options.DatabasePath == BackendCommandLine.DefaultDatabasePath())
        Directory.CreateDirectory(Path.GetDirectoryName(options.DatabasePath)!);
    backend = await BackendServer.StartAsync(options, new ForwardingProvider(logging));
}
catch (SqliteException e)
{
    Console.Error.WriteLine($"{BackendCommandLine.Name}: cannot open the database {Path.GetFullPath(options.DatabasePath)}: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{BackendCommandLine.Name}: cannot start on port {options.Port}: {e.Message}");
    return 1;
}
await using (backend)
{
    Console.WriteLine($"Reference backend listening on {backend.BaseUrl} (database {Path.GetFullPath(options.DatabasePath)}). Ctrl+C stops it.");
    await backend.WaitForShutdownAsync();
}
return 0;

/// <summary>Hands the host's log lines to a console logger factory.</summary>
internal sealed class ForwardingProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
