using System.Net;
using System.Net.Sockets;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>
/// A loopback address that takes connections and never answers, for a backend that must not
/// reply: the game's backend manager removes itself before any reply could come. A refused
/// port would not do, as a refusal can arrive within the same frame.
/// </summary>
internal static class SilentServer
{
    private static readonly TcpListener Listener = Start();

    public static string Url => $"http://127.0.0.1:{((IPEndPoint)Listener.LocalEndpoint).Port}/";

    private static TcpListener Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }
}
