/*
 * Checks how a client deals with values such as NaN, infinity and zero rotations, both when they
 * arrive and when it is asked to send them. The helpers write server messages by hand and push
 * them through the server's transport straight to A, so B's own checks never see them. The tests
 * then step the cluster and look at A's copies, its log and its count of ignored values. View ids
 * and sequence numbers are chosen by the tests.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Network.Protocol;
using HeroRings.Network.Tests.Support;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Tests;

/// <summary>
/// Values no game object can hold, as a server that relays anything would deliver them to A
/// (connection 1, actor 1) on behalf of B (actor 2).
/// </summary>
public sealed class HostileValueTests : IDisposable
{
    /// <summary>
    /// Actor number of B, the second world to join; the hand-written messages name it as sender or
    /// owner.
    /// </summary>
    private const int FromB = 2;
    private readonly WorldCluster _cluster = new();
    private readonly HeadlessHost _a;
    private readonly HeadlessHost _b;

    public HostileValueTests()
    {
        _a = _cluster.AddWorld("A");
        _b = _cluster.AddWorld("B");
        _cluster.IntoOneRoom();
    }

    public void Dispose() => _cluster.Dispose();

    /// <summary>
    /// Flush has to come before the step so that the message is on its way when A's frames run. The
    /// two frames are included here, so callers only step further to wait for interpolation or late
    /// effects.
    /// </summary>
    private void DeliverToA(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        _cluster.Rooms.ServerTransport.Send(1, w.Written, Delivery.Reliable);
        _cluster.Rooms.ServerTransport.Flush();
        _cluster.Step(2);
    }

    /// <summary>
    /// Only A hears of this object; B, its named owner, has none, so nothing streams to it.
    /// </summary>
    private void InstantiateOnA(int viewId, Vector3 position, Quaternion rotation, params object?[] data) =>
        DeliverToA(w => ServerMessages.Instantiated(w, new ObjectInfo(viewId, "Player", FromB, FromB, false,
            OwnershipPolicy.Fixed, 0, position, rotation, data)));

    /// <summary>One update of a "Player" from B: position, facing, attack flag, aim angle.</summary>
    private void StreamToA(int viewId, ushort sequence, Vector3 position, float aim = 0f) =>
        DeliverToA(w =>
        {
            var entry = new PacketWriter();
            // The order must match that of the sync components on the "Player" template. The
            // values are boxed so that the codec picks the encoding by runtime type.
            foreach (var value in new object[] { position, false, false, aim })
                ValueCodec.Write(entry, value);
            // The header comes first, then the view id, then that view's values.
            ServerMessages.BeginStream(w, FromB, sequence);
            w.WriteVarInt(viewId);
            w.WriteBytes(entry.Written);
        });

    private GameObject? CopyOnA(int viewId) => _a.Run(() => Multiplayer.GetView(viewId))?.GameObject;

    private long IgnoredOnA => WorldCluster.Client(_a).BadValuesIgnored;

    /// <summary>
    /// Each row has one bad value and is otherwise valid, so a failure points at one check. The
    /// default quaternion is (0, 0, 0, 0): finite, yet no rotation, so testing for NaN and infinity
    /// alone would let it through. In the last row the infinity sits two arrays deep, which needs a
    /// search through nested data.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, object?[]> BadObjects => new()
    {
        { "x = +Infinity", new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity, [] },
        { "y = NaN", new Vector3(0, float.NaN, 0), Quaternion.Identity, [] },
        { "z = -Infinity", new Vector3(0, 0, float.NegativeInfinity), Quaternion.Identity, [] },
        { "zero rotation", Vector3.Zero, default, [] },
        { "NaN rotation", Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1), [] },
        { "NaN in the data", Vector3.Zero, Quaternion.Identity, ["gust", float.NaN] },
        { "infinity nested in the data", Vector3.Zero, Quaternion.Identity, [new object?[] { 1, new[] { 0f, float.PositiveInfinity } }] },
    };

    [Theory]
    [MemberData(nameof(BadObjects))]
    public void An_object_with_a_bad_value_never_exists_on_the_receiver(string what, Vector3 position, Quaternion rotation, object?[] data)
    {
        InstantiateOnA(2001, position, rotation, data);
        // Further frames, to show that the object does not turn up later either.
        _cluster.Step(10);

        Assert.Null(CopyOnA(2001));
        // One refused object counts once.
        Assert.Equal(1, IgnoredOnA);
        Assert.Contains(_a.Log.Texts(), t => t.StartsWith("Ignored 'Player' (view 2001)", StringComparison.Ordinal));
        // Bad values cost only the object; A must stay connected and in the room.
        Assert.True(_a.Run(() => Multiplayer.InRoom), what);
    }

    [Fact]
    public void An_object_far_out_but_finite_exists_and_the_world_goes_on()
    {
        // Past the grid's cells (about 8.6e9 used to overflow their range and loop for good).
        InstantiateOnA(2001, new Vector3(1e10f, 0, 0), Quaternion.Identity);
        // Close to the largest float, about 3.4e38, but still finite and therefore accepted.
        InstantiateOnA(2002, new Vector3(-3e38f, 3e38f, 0), Quaternion.Identity);
        // Running many frames is part of the test: the world must keep stepping with objects this
        // far out.
        _cluster.Step(50);

        Assert.Equal(1e10f, CopyOnA(2001)!.Transform.Position.X);
        Assert.NotNull(CopyOnA(2002));
        Assert.Equal(0, IgnoredOnA);
    }

    [Fact]
    public void A_bad_streamed_update_is_dropped_whole_and_the_last_good_values_stay()
    {
        _b.Run(() => Multiplayer.SendRate = 0); // only the updates below reach A
        var mine = _b.Run(() => Multiplayer.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(3);
        var copy = CopyOnA(viewId)!;
        var probe = copy.GetComponent<Probe>()!;

        StreamToA(viewId, 1, new Vector3(3, 4, 0), aim: 30f);
        // Gives interpolation time to arrive, so that exact values can be compared.
        _cluster.Step(20);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(30f, probe.angel_move);

        // The aim of 90 sent along with these is valid. It must still not show up, which proves
        // that an update is dropped whole and not value by value.
        var bad = new[] { new Vector3(float.NaN, 4, 0), new Vector3(3, float.PositiveInfinity, 0) };
        for (int i = 0; i < bad.Length; i++)
        {
            // Sequence 2 carries the NaN and 3 the infinity, following the good update 1.
            StreamToA(viewId, (ushort)(2 + i), bad[i], aim: 90f);
            _cluster.Step(20);
            Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
            Assert.Equal(30f, probe.angel_move);
        }
        // The reverse case: a good position with a bad aim.
        StreamToA(viewId, 4, new Vector3(3, 4, 0), aim: float.NaN);
        _cluster.Step(20);
        Assert.Equal(30f, probe.angel_move);
        // Two bad positions and one bad aim.
        Assert.Equal(3, IgnoredOnA);

        // A good update after the bad ones still counts.
        StreamToA(viewId, 5, new Vector3(5, 4, 0), aim: 45f);
        _cluster.Step(30);
        Assert.Equal(new Vector3(5, 4, 0), copy.Transform.Position);
        Assert.Equal(45f, probe.angel_move);
    }

    [Fact]
    public void Calls_and_properties_with_bad_values_are_dropped()
    {
        var mine = _b.Run(() => Multiplayer.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(3);
        var probe = CopyOnA(viewId)!.GetComponent<Probe>()!;

        DeliverToA(w =>
        {
            var args = new PacketWriter();
            // Say takes a single text, so two arguments would not match it anyway. It is the count
            // of 2 at the end that shows the NaN itself was caught.
            ValueCodec.WriteList(args, ["hi", double.NaN]);
            ServerMessages.Rpc(w, FromB, viewId, "Say", args.Written);
        });
        DeliverToA(w => ServerMessages.Property(w, FromB, "score", float.NegativeInfinity));
        // Sent after the bad value for the same key, so 70 shows that good properties still get
        // through.
        DeliverToA(w => ServerMessages.Property(w, FromB, "score", 70));

        Assert.Empty(probe.Messages);
        var b = _a.Run(() => Multiplayer.PlayerList.Single(p => p.ActorNumber == FromB));
        Assert.Equal(70, b.CustomProperties["score"]);
        // The call and the infinite score; the 70 is not counted.
        Assert.Equal(2, IgnoredOnA);
    }

    /// <summary>
    /// Each row pairs a kind of flood with text that its log lines contain.
    /// </summary>
    [Theory]
    [InlineData("objects with a bad value", "Ignored 'Player'")]
    [InlineData("updates of the wrong types", "could not be read")]
    [InlineData("calls no method takes", "no [NetworkRpc] method takes them")]
    public void A_flood_from_another_device_logs_a_few_lines_a_second_and_counts_the_rest(string flood, string line)
    {
        using var _ = ExpectedErrors.Begin("no [NetworkRpc] method takes them");
        // Stops B's own updates, so that A gets only the ones written here.
        _b.Run(() => Multiplayer.SendRate = 0);
        var mine = _b.Run(() => Multiplayer.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(3);
        // Each delivery steps two frames, so forty of them spread over 80 frames rather than
        // landing in one.
        void Send(int i)
        {
            switch (flood)
            {
                case "objects with a bad value":
                    // A new view id each time, 2500 to 2540, so no message repeats an earlier
                    // object.
                    InstantiateOnA(2500 + i, new Vector3(float.NaN, 0, 0), Quaternion.Identity);
                    break;
                case "updates of the wrong types":
                    DeliverToA(w =>
                    {
                        var entry = new PacketWriter();
                        // Text where a position belongs: readable values, but of the wrong type.
                        foreach (var value in new object[] { "not a position", false, false, 0f })
                            ValueCodec.Write(entry, value);
                        // Starts at 1 and rises with each update, up to 41.
                        ServerMessages.BeginStream(w, FromB, (ushort)(i + 1));
                        w.WriteVarInt(viewId);
                        w.WriteBytes(entry.Written);
                    });
                    break;
                default:
                    DeliverToA(w =>
                    {
                        var args = new PacketWriter();
                        // Three arguments, while Say takes one text.
                        ValueCodec.WriteList(args, ["hi", 1, 2]);
                        ServerMessages.Rpc(w, FromB, viewId, "Say", args.Written);
                    });
                    break;
            }
        }
        // Forty in under two seconds, then one more a while later.
        for (int i = 0; i < 40; i++) Send(i);
        // A quiet stretch before the last message, which gives A the chance to report how many
        // lines it held back.
        _cluster.Step(60);
        Send(40);

        var lines = _a.Log.Texts().Where(t => t.Contains(line, StringComparison.Ordinal)).ToList();
        // Of 41 messages some must be logged, but fewer than half.
        Assert.InRange(lines.Count, 5, 19);
        Assert.Contains(_a.Log.Texts(), t => t.Contains(" more ", StringComparison.Ordinal) && t.Contains("not logged", StringComparison.Ordinal));
        // The limit applies to the log only: all 40 + 1 objects are counted.
        if (flood == "objects with a bad value") Assert.Equal(41, IgnoredOnA);
        Assert.Empty(CopyOnA(viewId)!.GetComponent<Probe>()!.Messages);
    }

    /// <summary>
    /// The third row keeps the position valid and makes the rotation all zeros.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 0f)]
    public void The_own_client_refuses_to_send_an_object_with_a_bad_value(float x, float w)
    {
        // Goes through B's normal client this time, which must refuse before anything is sent and
        // return null.
        var made = _b.Run(() => Multiplayer.Instantiate("Player", new Vector3(x, 0, 0), new Quaternion(0, 0, 0, w)));
        _cluster.Step(5);

        Assert.Null(made);
        Assert.Empty(_a.World.FindGameObjectsWithTag("Player"));
        Assert.Contains(_b.Log.Texts(), t => t.Contains("Request Instantiate refused: Malformed"));
    }
}
