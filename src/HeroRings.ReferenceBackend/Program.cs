using HeroRings.ReferenceBackend;
using Microsoft.Extensions.Logging;

// Runs the reference backend by hand:
//   dotnet run --project src/HeroRings.ReferenceBackend -- --app-id ID --app-secret SECRET [--port 8080] [--db FILE] [--encrypt-replies]
var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
var flags = new HashSet<string>(StringComparer.Ordinal);
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--encrypt-replies")
    {
        flags.Add(args[i]);
    }
    else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
    {
        arguments[args[i]] = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
        return 2;
    }
}

BackendOptions options;
try
{
    options = new BackendOptions
    {
        AppId = arguments.GetValueOrDefault("--app-id") ?? Environment.GetEnvironmentVariable("HERORINGS_BACKEND_APP_ID") ?? "",
        AppSecret = arguments.GetValueOrDefault("--app-secret") ?? Environment.GetEnvironmentVariable("HERORINGS_BACKEND_APP_SECRET") ?? "",
        Port = int.Parse(arguments.GetValueOrDefault("--port") ?? "8080", System.Globalization.CultureInfo.InvariantCulture),
        DatabasePath = arguments.GetValueOrDefault("--db") ?? "reference-backend.db",
        EncryptReplies = flags.Contains("--encrypt-replies"),
    };
    options.Validate();
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("Cannot start the reference backend: " + e.Message);
    return 2;
}

using var logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
await using var backend = await BackendServer.StartAsync(options, new ForwardingProvider(logging));
Console.WriteLine($"Reference backend listening on {backend.BaseUrl} (database {Path.GetFullPath(options.DatabasePath)}). Ctrl+C stops it.");
await backend.WaitForShutdownAsync();
return 0;

/// <summary>Hands the host's log lines to a console logger factory.</summary>
internal sealed class ForwardingProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
