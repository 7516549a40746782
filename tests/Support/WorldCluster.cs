using HeroRings.Engine.Hosting;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Tests.Support;

/// <summary>
/// Whole game worlds on a <see cref="RoomCluster"/>: each with the room client installed on the
/// cluster, stepped frame by frame on the cluster's clock, the servers after the worlds.
/// </summary>
internal sealed class WorldCluster : IDisposable
{
    public const float Frame = 1f / 50f;

    public RoomCluster Rooms { get; } = new();
    public List<HeadlessHost> Hosts { get; } = [];

    /// <summary>A world of the cluster, not yet connected, on the world's scene.</summary>
    public HeadlessHost Add(TestWorld world)
    {
        var host = (world with { FrameTime = Frame, Scene = null })
            .AlsoConfigure(w => NetworkService.Install(w, Rooms.ClientOptions()))
            .Build();
        if (world.Scene != null) host.LoadScene(world.Scene);
        Hosts.Add(host);
        return host;
    }

    public static RoomClient Client(HeadlessHost host) => NetworkService.Of(host.World)!.Client;

    /// <summary>Steps every world one frame, then the servers, as often as asked.</summary>
    public void Step(int frames = 1) => Step(Hosts, frames);

    /// <summary>Steps only these worlds (the others are paused), then the servers.</summary>
    public void Step(IReadOnlyList<HeadlessHost> hosts, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Rooms.Now += Frame;
            foreach (var h in hosts) h.Step();
            Rooms.StepServers();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Connects every world and puts them into one room, the first creating it.</summary>
    public void IntoOneRoom(string version = "1.0")
    {
        foreach (var h in Hosts)
            h.Run(() =>
            {
                Multiplayer.NickName = h.World.Name;
                Multiplayer.ConnectToRegion("eu", version);
            });
        Step(3);
        Hosts[0].Run(() => Multiplayer.CreateRoom(null, 8));
        Step(3);
        foreach (var h in Hosts.Skip(1))
        {
            h.Run(() => Multiplayer.JoinRandomRoom());
            Step(3);
        }
        foreach (var h in Hosts)
            if (!Client(h).InRoom) throw new InvalidOperationException($"{h.World.Name} is not in the room: {Client(h).State}");
    }

    /// <summary>Disposes the worlds (which closes their connections), then the servers.</summary>
    public void Dispose()
    {
        foreach (var h in Hosts) h.Dispose();
        Rooms.Dispose();
    }
}
