using HeroRings.ReferenceBackend;
using Microsoft.Data.Sqlite;

namespace HeroRings.Backend.Tests.Support;

/// <summary>A reference backend on an ephemeral loopback port with its own database file.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AppId = "test-app";
    public const string AppSecret = "test-secret";

    private readonly string _databasePath;

    private TestBackend(BackendServer server, string databasePath)
    {
        Server = server;
        _databasePath = databasePath;
    }

    public BackendServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    public static async Task<TestBackend> StartAsync(bool encryptReplies = false)
    {
        var path = Path.Combine(Path.GetTempPath(), $"herorings-backend-test-{Guid.NewGuid():N}.db");
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            AppId = AppId,
            AppSecret = AppSecret,
            DatabasePath = path,
            EncryptReplies = encryptReplies,
            SettingsJson = """{"motd":"hello"}""",
        });
        return new TestBackend(server, path);
    }

    /// <summary>The actions the server received, in order ("token", "authorize", "info", ...).</summary>
    public List<string> Actions => Server.Received.Select(r => r.Action).ToList();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        File.Delete(_databasePath);
    }
}
