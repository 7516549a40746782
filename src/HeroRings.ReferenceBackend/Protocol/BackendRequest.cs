namespace HeroRings.ReferenceBackend.Protocol;

/// <summary>One request as the server received it, kept so tests can see what the client sent.</summary>
public sealed class BackendRequest
{
    public required string Script { get; init; }

    /// <summary>The posted fields in the order they arrived.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; }

    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>The decrypted "data" JSON text, when the request carried one that decrypted.</summary>
    public string? DataJson { get; set; }

    /// <summary>The fields inside "data", in their order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; set; } = [];

    public Session? Session { get; set; }

    public string Action => Field("action") is { Length: > 0 } posted ? posted : DataField("action");

    public string Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value ?? "";

    public string DataField(string name) => Data.FirstOrDefault(f => f.Key == name).Value ?? "";

    public bool HasDataField(string name) => Data.Any(f => f.Key == name);
}
