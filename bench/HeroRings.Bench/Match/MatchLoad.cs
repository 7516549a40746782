using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Net;

namespace HeroRings.Bench.Match;

/// <summary>The full load of the match benches: every character with its rings of gun heroes, and nobody dying.</summary>
internal static class MatchLoad
{
    /// <summary>Tops every character up to the given number of heroes, gun kinds in turn, the way the panel creates them.</summary>
    public static int FillHeroes(World world, Player_Control me, AI_Control[] opponents, int heroesEach)
    {
        var net = MatchNet.Of(world);
        var catalogue = Scr_GameData.In!.hero_data;
        var kinds = GameData.Load().Heroes;
        var gunKinds = Enumerable.Range(0, kinds.Count).Where(k => kinds[k].Type == Scr_Type.heroType.gun).ToArray();
        var owners = new List<(GameObject Owner, GameObject Container)> { (me.GameObject, me.hero!) };
        owners.AddRange(opponents.Select(o => (o.GameObject, o.hero!)));
        int next = 0, guns = 0;
        foreach (var (owner, container) in owners)
        {
            int view = net.ViewId(owner);
            while (container.Transform.ChildCount < heroesEach)
            {
                var hero = net.Instantiate(catalogue[gunKinds[next++ % gunKinds.Length]].objHero!.NetworkPath,
                    new Vector3(500, 500, 0), Quaternion.Identity, 0, [view]);
                if (hero == null) throw new InvalidOperationException("match: a hero could not be created: " + string.Join(" | ", world.Log.Texts(LogLevel.Error)));
                hero.Transform.SetParent(container.Transform, false);
            }
            for (int i = 0; i < container.Transform.ChildCount; i++)
            {
                var h = container.Transform.GetChild(i).GetComponent<Hero_Control>();
                if (h == null) continue;
                h.hero_hp = 1e9f;
                if (h.hero_type == Scr_Type.heroType.gun) guns++;
            }
        }
        return guns;
    }

    public static void Keep(Player_Control me, AI_Control[] opponents)
    {
        me.player_hp = 1e9f;
        foreach (var o in opponents)
        {
            o.player_hp = 1e9f;
            o.lock_tranform = me.GameObject;
        }
    }
}
