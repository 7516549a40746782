using Nimbo;

namespace HeroRings.Backend.Tests.Support;

/// <summary>Stands in for an OS keychain.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public void Store(string name, string value) => Values[name] = value;

    public bool TryRead(string name, out string value) => Values.TryGetValue(name, out value!);
}
