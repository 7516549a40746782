using System.Collections.Concurrent;
using System.Net;
using HeroRings.ReferenceBackend.Protocol;
using HeroRings.ReferenceBackend.Scripts;
using HeroRings.ReferenceBackend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HeroRings.ReferenceBackend;

/// <summary>
/// A small game backend on 127.0.0.1 with "server.php" and "users.php", for exercising the game's
/// backend client end to end. Tests host it in-process; the executable runs it by hand.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private const long MaxRequestBytes = 1024 * 1024;

    // What Received keeps, so a server left running by hand does not grow without bound.
    private const int MaxKeptRequests = 1000;

    private readonly BackendOptions _options;
    private readonly ServerCrypto _crypto = new();
    private readonly SessionStore _sessions = new();
    private readonly ServerScript _server;
    private readonly UsersScript _usersScript;
    private readonly ConcurrentQueue<BackendRequest> _received = new();
    private WebApplication? _app;
    private readonly Lock _countLock = new();
    private int _inFlight;
    private int _maxInFlight;

    public BackendServer(BackendOptions options)
    {
        options.Validate();
        _options = options;
        Users = new UserDatabase(options.DatabasePath);
        _server = new ServerScript(options, _crypto, _sessions, Users);
        _usersScript = new UsersScript(_sessions, Users);
    }

    /// <summary>The folder URL that holds the scripts, ending in "/".</summary>
    public string BaseUrl { get; private set; } = "";

    public UserDatabase Users { get; }

    /// <summary>The requests received (the last thousand), in order of arrival.</summary>
    public IReadOnlyList<BackendRequest> Received => _received.ToArray();

    /// <summary>
    /// For tests: given the request and the reply the server made (before encryption), returns a
    /// replacement that is sent as it is, or null to keep the reply.
    /// </summary>
    public Func<BackendRequest, string, string?>? ReplyOverride { get; set; }

    /// <summary>The most requests the server was handling at one time.</summary>
    public int MaxConcurrentRequests
    {
        get
        {
            lock (_countLock)
            {
                return _maxInFlight;
            }
        }
    }

    /// <summary>For tests: how long the server holds every reply.</summary>
    public TimeSpan ReplyDelay { get; set; }

    public static async Task<BackendServer> StartAsync(BackendOptions options, ILoggerProvider? logger = null)
    {
        var backend = new BackendServer(options);
        await backend.StartAsync(logger).ConfigureAwait(false);
        return backend;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    /// <summary>Forgets every session, as a server restart would.</summary>
    public void ForgetSessions() => _sessions.Clear();

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        _crypto.Dispose();
    }

    private async Task StartAsync(ILoggerProvider? logger)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logger is not null)
        {
            builder.Logging.AddProvider(logger);
        }
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, _options.Port);
            kestrel.Limits.MaxRequestBodySize = MaxRequestBytes;
        });
        _app = builder.Build();
        _app.MapPost("/server.php", context => HandleAsync(context, "server.php"));
        _app.MapPost("/users.php", context => HandleAsync(context, "users.php"));
        await _app.StartAsync().ConfigureAwait(false);
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    private async Task HandleAsync(HttpContext context, string script)
    {
        lock (_countLock)
        {
            _maxInFlight = Math.Max(_maxInFlight, ++_inFlight);
        }
        try
        {
            await ReplyAsync(context, script).ConfigureAwait(false);
        }
        finally
        {
            lock (_countLock)
            {
                _inFlight--;
            }
        }
    }

    private async Task ReplyAsync(HttpContext context, string script)
    {
        var request = await RequestDecoder.ReadAsync(context.Request, script).ConfigureAwait(false);
        _received.Enqueue(request);
        while (_received.Count > MaxKeptRequests && _received.TryDequeue(out _))
        {
        }
        var reply = Dispatch(request, out var encrypt);
        if (ReplyOverride?.Invoke(request, reply) is { } replaced)
        {
            reply = replaced;
            encrypt = false;
        }
        else if (encrypt)
        {
            reply = Replies.Encrypted(request.Session!, reply);
        }
        if (ReplyDelay > TimeSpan.Zero)
        {
            await Task.Delay(ReplyDelay, context.RequestAborted).ConfigureAwait(false);
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply, context.RequestAborted).ConfigureAwait(false);
    }

    private string Dispatch(BackendRequest request, out bool encrypt)
    {
        encrypt = false;
        // The two handshake steps before the session has a key are plain forms.
        switch (request.Script, request.Field("action"))
        {
            case ("server.php", "token"):
                return _server.Token();
            case ("server.php", "authorize"):
                return _server.Authorize(request);
            case (_, { Length: > 0 } plain):
                return Replies.Failure("Unknown action: " + plain);
        }
        if (RequestDecoder.OpenSession(request, _sessions, _options) is { } failure)
        {
            return Replies.Failure(failure);
        }
        var action = request.DataField("action");
        if (request.Script == "server.php" && action == "info")
        {
            return _server.Info();
        }
        encrypt = _options.EncryptReplies;
        return (request.Script, action) switch
        {
            ("server.php", "ping") => _server.Ping(request),
            ("users.php", "login") => _usersScript.Login(request),
            ("users.php", "create") => _usersScript.Create(request),
            ("users.php", "update") => _usersScript.Update(request),
            ("users.php", "reset_pwd") => _usersScript.ResetPassword(request),
            _ => Replies.Failure("Unknown action: " + action),
        };
    }
}
