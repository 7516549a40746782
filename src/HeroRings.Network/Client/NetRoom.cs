namespace HeroRings.Network.Client;

/// <summary>The room this device is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, int maxPlayers, string scene)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        SceneName = scene;
    }

    public string Name { get; }
    /// <summary>0 means the server's limit.</summary>
    public int MaxPlayers { get; }
    public string SceneName { get; internal set; }
    internal readonly List<NetPlayer> Players = [];
}
