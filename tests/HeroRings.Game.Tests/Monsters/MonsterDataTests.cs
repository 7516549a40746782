/*
 * Checks the path of monster kind data from JSON to live objects: parsed kinds become templates,
 * and templates become monsters in the arena. The first two tests read the shipped data and
 * compare it with monsters made through MonsterWorld, whose catalog is shared. The other two build
 * a catalog of their own from the probe data, so a missing pickup or a broken value stays out of
 * that shared catalog.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets;
using HeroRings.Game.Match.Monsters;

namespace HeroRings.Game.Tests.Monsters;

public class MonsterDataTests
{
    [Fact]
    public void The_shipped_kinds_become_templates_with_their_values_and_each_its_own_picture()
    {
        var data = MonsterData.Load();
        var m = new MonsterWorld();
        var pictures = new List<Sprite>();
        foreach (var kind in data.Kinds)
        {
            var monster = m.Monster(Vector3.Zero, MonsterAssets.Prefix + kind.Name);
            // Health appears twice because a new monster must start full: hp and hpmax both equal
            // the kind's value.
            Assert.Equal((kind.Hp, kind.Hp, kind.Exp, kind.TimeSpaw), (monster.hp, monster.hpmax, monster.exp, monster.TimeSpaw));
            Assert.Equal((kind.Step, kind.Growth), (monster.move_step, monster.hp_grow));
            Assert.NotNull(monster.effGold);
            Assert.NotNull(monster.effGem);
            Assert.NotNull(monster.objDmg);
            pictures.Add(monster.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite!);
        }
        // Each pair is compared once; with three pictures the pairs are 0-1, 0-2 and 1-2.
        // Comparing pixels catches two kinds that share a drawing even when their Sprite objects
        // differ.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].Pixels!.SequenceEqual(pictures[j].Pixels!), $"{pictures[i]} and {pictures[j]} look alike");
    }

    [Fact]
    public void Placing_puts_each_kinds_count_on_the_map_away_from_the_spawn_point()
    {
        var data = MonsterData.Load();
        var m = new MonsterWorld();
        var placed = m.Run(() => MonsterAssets.Place(m.World));

        // The shared catalog also holds the probe kind with a count of 1, so this total fails if
        // placing takes kinds from the catalog instead of the shipped data.
        Assert.Equal(data.Kinds.Sum(k => k.Count), placed.Count);
        foreach (var kind in data.Kinds)
            Assert.Equal(kind.Count, placed.Count(p => p.Name == MonsterAssets.Prefix + kind.Name));
        float limit = data.PlacementLimit(MonsterWorld.ArenaHalf);
        foreach (var monster in placed)
        {
            var p = monster.Transform.Position;
            // Taking the absolute value lets one range check both sides of the arena.
            Assert.InRange(MathF.Abs(p.X), 0f, limit);
            Assert.InRange(MathF.Abs(p.Y), 0f, limit);
            Assert.True(new Vector2(p.X, p.Y).Length() >= data.ClearRadius, $"{monster.Name} at {p} is too near the spawn point");
        }
    }

    [Fact]
    public void A_missing_pickup_template_is_an_error_line_and_the_monster_still_works()
    {
        var catalog = new Engine.AssetCatalog();
        // Only the probe kind is registered here, with no pickup templates, so looking up the
        // drops has to fail.
        MonsterAssets.Register(catalog, MonsterData.Parse(MonsterWorld.ProbeData), 40f);
        var host = new Engine.Hosting.HeadlessHost(catalog);
        host.ExpectErrors("Resources: no resource named \"Pickup/");
        var monster = host.Run(() => host.World.Instantiate(MonsterWorld.Probe, Vector3.Zero, Quaternion.Identity))!.GetComponent<Scr_Mon>()!;
        host.Step();

        Assert.Null(monster.effGold);
        Assert.Contains($"Resources: no resource named \"{MonsterAssets.GoldPickup}\"", host.Log.Texts());
        Assert.Equal(100f, monster.hpmax);
    }

    [Theory]
    [InlineData("\"hp\": 100", "\"hp\": \"lots\"", "kinds[0].hp")]
    [InlineData("\"hp\": 100, ", "", "kinds[0].hp")]
    [InlineData("\"art\": \"slime\"", "\"art\": \"dragon\"", "kinds[0].art")]
    [InlineData("\"count\": 1", "\"count\": -1", "kinds[0].count")]
    [InlineData("\"size\": [1, 1]", "\"size\": [1, 0]", "kinds[0].size")]
    [InlineData("\"margin\": 1", "\"margin\": -1", "placement.margin")]
    [InlineData("\"placement\": { \"margin\": 1, \"clearRadius\": 12 },", "", "placement")]
    public void A_bad_value_names_the_file_and_the_field(string find, string replace, string field)
    {
        string json = MonsterWorld.ProbeData.Replace(find, replace);
        // Replace returns the text unchanged when it finds nothing, so without this check a
        // reworded ProbeData would leave a row testing valid data.
        Assert.NotEqual(MonsterWorld.ProbeData, json);
        // Parsing and registering both run inside the check because either step may be the one
        // that rejects the value.
        var ex = Assert.Throws<GameDataException>(() =>
        {
            var data = MonsterData.Parse(json);
            MonsterAssets.Register(new Engine.AssetCatalog(), data, 40f);
        });
        Assert.Contains(MonsterData.File, ex.Message);
        Assert.Contains(field, ex.Message);
    }
}
