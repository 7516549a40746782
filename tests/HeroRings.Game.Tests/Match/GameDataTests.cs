/*
 * Checks the shipped hero and match JSON and the messages given when a field in it is broken. Two
 * tests load the shipped data and check rules between its entries, such as distinct art and usable
 * keys. The others change one passage of the raw text with ReplaceOnce, parse both texts together
 * and expect a GameDataException. Since the passages are found by text search, editing the shipped
 * JSON, even its spacing, can make these tests fail.
 */
using System.Text.RegularExpressions;
using HeroRings.Engine.Input;
using HeroRings.Game.Assets;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Heroes;

namespace HeroRings.Game.Tests.Match;

public class GameDataTests
{
    /// <summary>
    /// Strings cannot change, so the tests share these two texts and each replacement makes a new
    /// one.
    /// </summary>
    private static readonly string MatchJson = GameDataFiles.Read(GameData.MatchFile);
    private static readonly string HeroesJson = GameDataFiles.Read(GameData.HeroesFile);

    [Fact]
    public void The_shipped_catalogue_has_ten_distinct_kinds_with_a_gun_and_a_block_hero_first()
    {
        var data = GameData.Load();
        Assert.True(data.Heroes.Count >= 10);
        // The order matters because heroes are picked by index, as SpawnHero does with its kind.
        Assert.Equal(Scr_Type.heroType.gun, data.Heroes[0].Type);
        Assert.Equal(Scr_Type.heroType.block, data.Heroes[1].Type);
        Assert.Equal(data.Heroes.Count, data.Heroes.Select(h => h.Art).Distinct().Count());
        // The pixels are joined into one string so that Distinct compares the pictures by content
        // and not by reference.
        var pictures = data.Heroes.Select(h => string.Join("/", HeroArt.Make(h.Art).Pixels!)).ToArray();
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
        Assert.All(data.Heroes.Where(h => h.Type == Scr_Type.heroType.gun), h =>
        {
            Assert.NotEmpty(h.Muzzles);
            Assert.NotNull(data.Shot(h.Shot));
        });
        // Gun and block heroes differ in the numbers that matter.
        Assert.True(data.Heroes.Select(h => (h.Hp, h.Order, h.ShotDelay, h.Box, h.Gold, h.Cooldown)).Distinct().Count() == data.Heroes.Count);
    }

    [Fact]
    public void Hero_keys_are_one_to_nine_zero_then_letters_clear_of_the_movement_keys()
    {
        var keys = GameData.Load().KeyHero;
        Assert.Equal([KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
            KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0], keys.Take(10));
        // The range A to Z still admits W, A, S and D, so the movement keys are ruled out one by
        // one below.
        Assert.All(keys.Skip(10), k => Assert.InRange(k, KeyCode.A, KeyCode.Z));
        Assert.DoesNotContain(KeyCode.W, keys);
        Assert.DoesNotContain(KeyCode.A, keys);
        Assert.DoesNotContain(KeyCode.S, keys);
        Assert.DoesNotContain(KeyCode.D, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// Each case gives the file, the passage to find, its replacement and the start of the expected
    /// message. Only the first match is changed, so the index in the message depends on the order
    /// of the heroes. Where a short passage would hit an earlier hero it is widened: the type
    /// "block" alone already fits heroes[1], and adding the hero_order of 9 leads to heroes[4].
    /// </summary>
    [Theory]
    [InlineData("heroes", "\"box\": 20,", "", "heroes.json: heroes[2].box: missing")]
    [InlineData("heroes", "\"hero_hp\": 150,", "\"hero_hp\": \"lots\",", "heroes.json: heroes[3].hero_hp: expected a number, got \"lots\"")]
    [InlineData("heroes", "\"type\": \"block\", \"hero_order\": 9", "\"type\": \"wall\", \"hero_order\": 9", "heroes.json: heroes[4].type: \"wall\" is not one of none, block, gun")]
    [InlineData("heroes", "\"shot\": \"Orb\"", "\"shot\": \"Laser\"", "heroes.json: heroes[5].shot: no shot named \"Laser\"")]
    [InlineData("heroes", "\"box\": 10,", "\"box\": 10.5,", "heroes.json: heroes[0].box: expected a whole number, got 10.5")]
    [InlineData("heroes", "\"muzzles\": [[0.12, 0]]", "\"muzzles\": [[0.12]]", "heroes.json: heroes[5].muzzles[0]: expected a point [x, y], got 1 numbers")]
    [InlineData("match", "\"Alpha4\"", "\"Alpha44\"", "match.json: keyHero[3]: \"Alpha44\" is not one of")]
    [InlineData("match", "\"#3fa7ff\"", "\"blue\"", "match.json: colors[2]: \"blue\" is not a colour")]
    [InlineData("match", "\"player_speed\": 7.0,", "", "match.json: player.player_speed: missing")]
    [InlineData("match", "\"version\": \"heroRings-1.0\",", "\"version\": \"\",", "match.json: version: must not be empty")]
    [InlineData("match", "\"floor\": 1,", "\"floor\": 1,,", "match.json: line ")]
    public void A_bad_field_is_reported_with_its_file_and_path(string file, string find, string replace, string expected)
    {
        // Parse needs both texts; the one not named stays as shipped, so an error can only come
        // from the change.
        string match = MatchJson, heroes = HeroesJson;
        if (file == "match") match = ReplaceOnce(match, find, replace);
        else heroes = ReplaceOnce(heroes, find, replace);
        var ex = Assert.Throws<GameDataException>(() => GameData.Parse(match, heroes));
        // Only the start is compared, because some messages go on with details the case does not
        // fix, such as the number after "line".
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void Unknown_hero_art_is_refused_when_registering()
    {
        var heroes = ReplaceOnce(HeroesJson, "\"art\": \"golem\"", "\"art\": \"unicorn\"");
        // Parsing lets an unknown art name through, so this call must succeed; the name is only
        // refused when Register looks for the art.
        var data = GameData.Parse(MatchJson, heroes);
        var ex = Assert.Throws<GameDataException>(() => GameAssets.Register(new Engine.AssetCatalog(), data));
        Assert.Contains("heroes.json", ex.Message);
        Assert.Contains("no hero art named \"unicorn\"", ex.Message);
    }

    /// <summary>
    /// Changes the first ordinal match and leaves later ones alone. A missing passage fails at
    /// once, as the unchanged text would otherwise parse and the test would fail with a misleading
    /// reason.
    /// </summary>
    private static string ReplaceOnce(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the shipped file no longer holds {find}");
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
