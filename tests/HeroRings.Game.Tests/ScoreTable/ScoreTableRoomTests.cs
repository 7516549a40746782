/*
 * Runs the score table on three networked devices and checks that a score published by one device
 * reaches the tables of the others. The test goes from unconnected, to connected but outside a
 * room, to one shared room, and steps the devices at each stage so the tables can refresh. Player
 * scores travel over the network, while computer opponents are read from the device's own scene,
 * so two tables in one room can differ.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Score;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.ScoreTable;

/// <summary>Three devices in one room: each publishes its own score, every device ranks them all.</summary>
public sealed class ScoreTableRoomTests : IDisposable
{
    private readonly RoomDevices _devices = new();

    public void Dispose() => _devices.Dispose();

    private static string[] Rows(Table t) => t.info_player_obj.Select(r => r!.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public void Every_device_ranks_the_rooms_players_and_its_opponents_outside_a_room_the_state_shows()
    {
        var a = _devices.Device("A");
        var b = _devices.Device("B");
        var c = _devices.Device("C");
        HeadlessHost[] all = [a, b, c];
        var tables = all.Select(h => h.Run(() => ScoreTableUi.Build(RoomDevices.Canvas(h)))).ToArray();
        a.Run(() => tables[0].info_player_obj[1]!.GetComponent<Label>()!.Text = "stale");

        _devices.Step();
        // Outside a room, row 0 holds the client's state while row 1 keeps its old text.
        Assert.Equal([nameof(ClientState.PeerCreated), "stale"], Rows(tables[0]).Take(2));

        _devices.Connect(all);
        _devices.StepSeconds(3f);
        var state = RoomDevices.Client(a).State;
        Assert.NotEqual(ClientState.Joined, state);
        Assert.Equal([state.ToString(), "stale"], Rows(tables[0]).Take(2));

        _devices.JoinOneRoom(all);
        int[] scores = [40, 120, 120];
        for (int i = 0; i < all.Length; i++)
        {
            int score = scores[i];
            all[i].Run(() => Multiplayer.SetLocalProperty("score", score));
        }
        // Opponents are the scene's objects on each device; here only A has one.
        a.Run(() =>
        {
            var cpu = a.World.Instantiate(InMatchWorld.OpponentTemplate)!.GetComponent<AI_Control>()!;
            cpu.player_name = "CPU";
            cpu.player_score = 120;
        });
        // Longer than the three-second refresh, so the tables redraw after the scores were set.
        _devices.StepSeconds(3.1f);

        // Three entries tie at 120: players come before the opponent, and B stays ahead of C.
        Assert.Equal([" B - 120", " C - 120", "CPU - 120", " A - 40", "", "", "", ""], Rows(tables[0]));
        Assert.All(tables.Skip(1), t => Assert.Equal([" B - 120", " C - 120", " A - 40", "", "", "", "", ""], Rows(t)));
    }
}
