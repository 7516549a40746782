namespace HeroRings.ReferenceBackend.Storage;

/// <summary>A stored account. Custom data are kept as the JSON object texts the client sent.</summary>
public sealed record UserRecord
{
    public long Id { get; init; }

    public required string Username { get; init; }

    public string Email { get; init; } = "";

    public DateTime? LastSeenUtc { get; init; }

    public string CustomData { get; init; } = "{}";

    public string AppCustomData { get; init; } = "{}";
}
