/*
 * Checks the crate data reader: the shipped file loads with the expected crate and pickups, and
 * faulty text is refused with a GameDataException naming the file, the field and the problem.
 */
using HeroRings.Game.Assets;
using HeroRings.Game.Match.Crates;

namespace HeroRings.Game.Tests.Crates;

public class CrateDataTests
{
    /// <summary>
    /// Valid text from which the faulty cases are made by replacing one fragment, so the field
    /// under test is the only thing wrong.
    /// </summary>
    private const string Good = """
        {
          "crate": { "hp": 100, "size": 1.6 },
          "pickups": { "gold": { "type": "Gold", "size": 0.5 }, "gem": { "type": "Gem", "size": 0.6 } },
          "coinSound": { "frequency": 1500, "seconds": 0.1, "volume": 0.3 }
        }
        """;

    [Fact]
    public void The_shipped_file_gives_a_crate_of_strength_100_a_gold_coin_and_a_gem()
    {
        var data = CrateData.Load();
        Assert.Equal(100f, data.Crate.Hp);
        Assert.Equal("Gold", data.Gold.Type);
        // The gem's type must differ from "Gold", the type of the coin; its exact name is left
        // open.
        Assert.NotEqual("Gold", data.Gem.Type);
    }

    [Theory]
    [InlineData("\"hp\": 100", "\"hq\": 100", "crate.hp", "missing")]
    [InlineData("\"hp\": 100", "\"hp\": -5", "crate.hp", "outside")]
    [InlineData("\"size\": 1.6", "\"size\": \"big\"", "crate.size", "expected a number")]
    [InlineData("\"type\": \"Gold\"", "\"type\": \"gold\"", "pickups.gold.type", "must be \"Gold\"")]
    [InlineData("\"type\": \"Gem\"", "\"type\": \"Gold\"", "pickups.gem.type", "must not be \"Gold\"")]
    [InlineData("\"volume\": 0.3", "\"volume\": 3", "coinSound.volume", "outside")]
    public void A_bad_field_is_named_with_its_problem(string from, string to, string field, string problem)
    {
        // Renaming "hp" to "hq", for example, leaves crate.hp absent, and the error must name the
        // field that is missing.
        var ex = Assert.Throws<GameDataException>(() => CrateData.Parse(Good.Replace(from, to)));
        Assert.Equal("crates.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Not_json_names_the_line()
    {
        var ex = Assert.Throws<GameDataException>(() => CrateData.Parse("{\n  \"crate\": {\n"));
        // Text that ends too early has no field to blame, so Field carries the line position
        // instead.
        Assert.StartsWith("line ", ex.Field);
    }
}
