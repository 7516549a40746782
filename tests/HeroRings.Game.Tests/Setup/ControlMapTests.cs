/*
 * Exercises the map setup on the offline room client, from laying out crates to adding computer
 * opponents. MapWorld.Offline starts the scene and asks for a room while incoming messages are
 * held; newGame places the crates and lets messages flow about a second later, and only then does
 * the join arrive. Tests that need opponents must therefore call newGame and step past that second
 * first.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Game.Match.Setup;
using HeroRings.Network;

namespace HeroRings.Game.Tests.Setup;

/// <summary>The map setup on one device: crates from newGame, the held messages, opponents up to the limit.</summary>
public class ControlMapTests
{
    [Fact]
    public void NewGame_lays_out_a_hundred_local_crates_and_lets_messages_in_a_second_later()
    {
        var host = MapWorld.Offline();
        var client = MapWorld.Client(host);
        Assert.False(client.IsMessageQueueRunning);
        Assert.Empty(MapWorld.Tagged(host, "Box"));

        host.Run(() => MapWorld.Map(host).newGame());
        var crates = MapWorld.Tagged(host, "Box");
        Assert.Equal(Control_Map.CrateCount, crates.Length);
        Assert.All(crates, c =>
        {
            var p = c.Transform.Position;
            // Coordinates are whole numbers from -100 up to, but not including, 100.
            Assert.InRange(p.X, -100f, 99f);
            Assert.InRange(p.Y, -100f, 99f);
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(0f, p.Z);
            Assert.Null(c.GetComponent<NetworkView>());
        });
        // Positions are drawn independently, so a few crates may share a spot; requiring 100
        // distinct ones could fail by chance.
        Assert.True(crates.Select(c => c.Transform.Position).Distinct().Count() > 90, "crates should be spread over the map");

        // At 50 frames a second this is 48 frames, just short of the one-second hold; the next 0.1
        // seconds pass it.
        host.StepSeconds(0.96f);
        Assert.False(client.IsMessageQueueRunning);
        host.StepSeconds(0.1f);
        Assert.True(client.IsMessageQueueRunning);
    }

    [Fact]
    public void C_box_makes_one_crate_where_asked()
    {
        var host = MapWorld.Offline();
        host.Run(() => MapWorld.Map(host).C_box(new Vector3(3, -4, 0)));
        var crate = Assert.Single(MapWorld.Tagged(host, "Box"));
        Assert.Equal(new Vector3(3, -4, 0), crate.Transform.Position);
    }

    [Fact]
    public void Offline_with_a_limit_of_five_an_opponent_joins_every_two_seconds_until_five_characters_exist()
    {
        // The limit is set before the scene's first step, so MaxAI already reflects it when the
        // map has started.
        var host = MapWorld.Offline(map => map.maxAI_Offline = 5);
        Assert.Equal(5, MapWorld.Map(host).MaxAI);
        host.Run(() => MapWorld.Map(host).newGame());
        host.StepSeconds(1.1f); // the offline room's join arrives once messages flow again
        Assert.True(MapWorld.Client(host).InRoom);
        host.Run(() => Multiplayer.Instantiate("Player", Vector3.Zero, Quaternion.Identity));

        // Samples are taken before each two-second wait and once after the last, giving seven
        // counts over twelve seconds. The player's own character counts towards the limit of five,
        // so opponents stop at four.
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            counts.Add(MapWorld.Opponents(host).Length);
            host.StepSeconds(2f);
        }
        counts.Add(MapWorld.Opponents(host).Length);
        // One more at each 2-second pass, and none past the limit.
        Assert.Equal([0, 1, 2, 3, 4, 4, 4], counts);
        Assert.Equal(5, MapWorld.Tagged(host, Control_Map.CharacterTag).Length);
        Assert.All(MapWorld.Opponents(host), v =>
        {
            // Opponents belong to the room rather than to a player, and carry their name as the
            // single item of instantiation data.
            Assert.True(v.IsRoomObject);
            var name = Assert.IsType<string>(Assert.Single(v.InstantiationData));
            Assert.Matches("^gust[1-9][0-9]{2}$", name);
            var p = v.Transform.Position;
            Assert.InRange(p.X, -80f, 79f);
            Assert.InRange(p.Y, -80f, 79f);
        });
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(0.0, -100, -80, 100)]
    [InlineData(1.0, 99, 79, 999)] // the top draw stays below every upper bound
    public void The_draws_reach_the_lower_bounds_and_stay_below_the_upper_ones(double draw, int crateAt, int opponentAt, int number)
    {
        var host = MapWorld.Offline();
        host.Run(() =>
        {
            // Each crate takes two draws, one per axis, so the script holds 200 values for 100
            // crates.
            host.World.Random.Script(Enumerable.Repeat(draw, 2 * Control_Map.CrateCount).ToArray());
            MapWorld.Map(host).newGame();
        });
        Assert.All(MapWorld.Tagged(host, "Box"), c => Assert.Equal(new Vector3(crateAt, crateAt, 0), c.Transform.Position));

        host.StepSeconds(1.1f);
        // An opponent takes three draws: two for its position and one for the number in its name.
        // A draw of 0 gives (-80, -80) and gust100; a draw of 1 gives (79, 79) and gust999.
        host.Run(() => host.World.Random.Script(draw, draw, draw));
        host.StepSeconds(2f);
        var opponent = MapWorld.Opponents(host)[0];
        Assert.Equal(new Vector3(opponentAt, opponentAt, 0), opponent.Transform.Position);
        Assert.Equal("gust" + number, opponent.InstantiationData[0]);
    }
}
