/*
 * Checks that the shipped opponent values end up on a spawned opponent, and that bad JSON is
 * refused with a message naming the file and the field.
 */
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Tests.Opponents;

public class OpponentDataTests
{
    [Fact]
    public void The_shipped_values_reach_the_template()
    {
        var v = OpponentValues.Load();
        var w = new OpponentWorld();
        var ai = w.QuietOpponent();
        Assert.Equal((v.Hp, v.Speed, v.SensorRange), (ai.player_hp, ai.player_speed, ai.sensor!.Range));
    }

    [Theory]
    [InlineData("""{ "opponent": { "player_speed": 5, "sensor_range": 15, "radius": 0.9 } }""", "opponents.json: opponent.player_hp: missing")]
    [InlineData("""{ "opponent": { "player_hp": 0, "player_speed": 5, "sensor_range": 15, "radius": 0.9 } }""", "opponents.json: opponent.player_hp: 0 is outside")]
    [InlineData("""{ "opponent": { "player_hp": 100, "player_speed": "fast", "sensor_range": 15, "radius": 0.9 } }""", "opponents.json: opponent.player_speed: expected a number")]
    [InlineData("""{ "opponents": {} }""", "opponents.json: opponent: missing")]
    public void A_bad_file_names_the_field(string json, string message)
    {
        var e = Assert.Throws<GameDataException>(() => OpponentValues.Parse(json));
        // Only the start of the message is compared, so the text after "0 is outside", such as the
        // allowed range, can be reworded without breaking the test.
        Assert.StartsWith(message, e.Message);
    }
}
