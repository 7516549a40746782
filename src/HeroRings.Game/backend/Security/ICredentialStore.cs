namespace Nimbo;

/// <summary>
/// The device's protected credential storage (an OS keychain). Remembering a login is offered only
/// when the platform has one; nothing is ever written to a plain file instead.
/// </summary>
public interface ICredentialStore
{
    void Store(string name, string value);

    bool TryRead(string name, out string value);
}
