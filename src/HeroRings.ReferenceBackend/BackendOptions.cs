namespace HeroRings.ReferenceBackend;

/// <summary>How a reference backend runs. The application id and secret have no built-in values.</summary>
public sealed record BackendOptions
{
    public required string AppId { get; init; }

    public required string AppSecret { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>SQLite file holding the users; created when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Wrap replies after the handshake as {"d": AES ciphertext, "t": server time}.</summary>
    public bool EncryptReplies { get; init; }

    /// <summary>The version the server reports in "info".</summary>
    public string Version { get; init; } = "3.0.15";

    /// <summary>The "settings" JSON text the server reports in "info".</summary>
    public string SettingsJson { get; init; } = "{}";

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(AppId) || string.IsNullOrWhiteSpace(AppSecret))
        {
            throw new ArgumentException("The reference backend needs an application id and secret (--app-id, --app-secret).");
        }
        if (Port is < 0 or > 65535)
        {
            throw new ArgumentException($"Port {Port} is out of range 0-65535.");
        }
        if (string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new ArgumentException("The reference backend needs a database file (--db).");
        }
    }
}
