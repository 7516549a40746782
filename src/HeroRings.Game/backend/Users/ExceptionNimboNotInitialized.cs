namespace Nimbo;

/// <summary>A backend user operation was called before the handshake with the server ended.</summary>
public sealed class ExceptionNimboNotInitialized : InvalidOperationException
{
    public ExceptionNimboNotInitialized()
        : base("Nimbo Manager not initialized")
    {
    }
}
