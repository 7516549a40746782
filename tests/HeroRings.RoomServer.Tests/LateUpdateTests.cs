using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.RoomServer.Server;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

/// <summary>
/// Updates and hand-overs that cross a change on the wire: the sender sent them before it heard that its object
/// moved on or was removed. Honest play does that all the time; the server drops them without a refusal.
/// </summary>
public sealed class LateUpdateTests : IDisposable
{
    private readonly Cluster _cluster = new(new RoomServerOptions { HandOverGraceSeconds = 2 });
    private readonly Cluster.Peer _a, _b, _c;
    private readonly NetObject _opponent;

    public LateUpdateTests()
    {
        var peers = _cluster.InOneRoom("Master", "Witness", "Shooter");
        (_a, _b, _c) = (peers[0], peers[1], peers[2]);
        _opponent = _a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true, policy: OwnershipPolicy.Takeover)!;
        foreach (var p in peers)
            p.Host.StreamSource[_opponent.ViewId] = () => 1;
        _cluster.Pump(10, 0.02);
        Assert.Contains(_b.Host.StreamsRead, s => s.ViewId == _opponent.ViewId);
    }

    public void Dispose() => _cluster.Dispose();

    private NetObject On(Cluster.Peer p) => p.Client.FindObject(_opponent.ViewId)!;
    private static NetPlayer Player(Cluster.Peer p, Cluster.Peer whose) =>
        p.Client.PlayerList.Single(x => x.ActorNumber == whose.Client.LocalPlayer!.ActorNumber);

    /// <summary>The change is made by one device and reaches the server; the master streams before it hears.</summary>
    private void ChangeThenLateStreamFromMaster(string change)
    {
        switch (change)
        {
            case "hand-over by a witness of the kill":
                _b.Client.TransferOwnership(On(_b), Player(_b, _c));
                _b.Client.Flush();
                break;
            case "master role asked for on pause":
                _b.Client.SetMasterClient(Player(_b, _b));
                _b.Client.Flush();
                break;
            case "removal after a hand-over to the shooter":
                // The shooter holds it, the master still streams its last beat... and the shooter removes it.
                _c.Client.TransferOwnership(On(_c), Player(_c, _c));
                _c.Client.Flush();
                _cluster.Server.Step();
                _c.Client.Destroy(On(_c));
                _c.Client.Flush();
                break;
            default: throw new ArgumentException(change);
        }
        _cluster.Server.Step();
        // The master has not read the change yet and its beat is due.
        _cluster.Now += 0.1;
        _a.Client.Flush();
        _cluster.Server.Step();
    }

    public static TheoryData<string> Changes => new()
    {
        "hand-over by a witness of the kill",
        "master role asked for on pause",
        "removal after a hand-over to the shooter",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_stream_sent_before_the_change_was_heard_is_dropped_without_a_refusal(string change)
    {
        var stats = _cluster.Server.Core.Stats;
        long dropped = stats.LateEntriesDropped;
        int streamsOfA = _b.Host.StreamsRead.Count(s => s.Sender == _a.Client.LocalPlayer!.ActorNumber);

        ChangeThenLateStreamFromMaster(change);
        _cluster.Pump(20, 0.02);

        Assert.True(stats.LateEntriesDropped > dropped, "the late update did not reach the server as late");
        Assert.DoesNotContain(_cluster.ServerLog, line => line.StartsWith("Refused"));
        Assert.DoesNotContain(_a.Events, e => e.StartsWith("Refused"));
        // The late update went nowhere, and the master stopped once it heard.
        Assert.Equal(streamsOfA, _b.Host.StreamsRead.Count(s => s.Sender == _a.Client.LocalPlayer!.ActorNumber));
        Assert.Equal(0, stats.Refusals);
    }

    [Theory]
    [InlineData("hand-over")]
    [InlineData("call to its owner")]
    public void A_request_for_an_object_removed_meanwhile_is_dropped_without_a_refusal(string request)
    {
        // The master removes the opponent; the witness saw the fatal shot and acts before it hears.
        _a.Client.Destroy(_opponent);
        _a.Client.Flush();
        _cluster.Server.Step();
        var stale = On(_b);
        switch (request)
        {
            case "hand-over": _b.Client.TransferOwnership(stale, Player(_b, _c)); break;
            case "call to its owner": Assert.True(_b.Client.Rpc(stale, "AddScore", RpcTarget.Owner, null)); break;
            default: throw new ArgumentException(request);
        }
        _b.Client.Flush();
        _cluster.Server.Step();
        _cluster.Pump();

        Assert.DoesNotContain(_cluster.ServerLog, line => line.StartsWith("Refused"));
        Assert.DoesNotContain(_b.Events, e => e.StartsWith("Refused"));
        Assert.All(_cluster.Peers, p => Assert.Null(p.Client.FindObject(_opponent.ViewId)));
        Assert.Empty(_c.Host.Calls);
    }

    [Fact]
    public void A_removal_by_the_device_that_just_lost_the_object_gives_it_back_without_a_refusal()
    {
        // The witness's shot gave it the opponent; the shooter's shot takes it on while the witness removes it.
        _b.Client.TransferOwnership(On(_b), Player(_b, _b));
        _cluster.Pump();
        _c.Client.TransferOwnership(On(_c), Player(_c, _c));
        _c.Client.Flush();
        _cluster.Server.Step();
        _b.Client.Destroy(On(_b));
        _b.Client.Flush();
        _cluster.Server.Step();
        _cluster.Pump();

        Assert.DoesNotContain(_cluster.ServerLog, line => line.StartsWith("Refused"));
        Assert.DoesNotContain(_b.Events, e => e.StartsWith("Refused"));
        // The new owner's object lives on, on every device, the remover's included.
        Assert.All(_cluster.Peers, p => Assert.Equal(_c.Client.LocalPlayer!.ActorNumber, p.Client.FindObject(_opponent.ViewId)?.OwnerActor));
    }

    [Fact]
    public void After_the_grace_a_former_controller_streaming_the_object_is_refused()
    {
        _b.Client.TransferOwnership(On(_b), Player(_b, _c));
        _b.Client.Flush();
        _cluster.Server.Step();
        _cluster.Now += 2.5;
        _a.Client.Flush();
        _cluster.Server.Step();

        Assert.Contains(_cluster.ServerLog, line => line.StartsWith("Refused Stream") && line.Contains(nameof(RefusalCause.NotOwner)));
    }
}
