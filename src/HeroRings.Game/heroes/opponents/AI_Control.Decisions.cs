using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Game.Match;
using HeroRings.Game.Net;

namespace HeroRings.Game.Heroes.Opponents;

public sealed partial class AI_Control
{
    private readonly List<GameObject> _characters = new(16);
    private bool _reportedNoCatalogue;

    /// <summary>Buys one hero of the build's kind when the boxes allow (owner only).</summary>
    public void CreHero()
    {
        if (!IsMine || !Exists(hero) || hero.Transform.ChildCount > MaxHeroes - 1) return;
        var catalogue = Scr_GameData.In;
        if (catalogue == null || catalogue.hero_data.Count == 0)
        {
            if (!_reportedNoCatalogue) Log.Error($"AI_Control: no hero catalogue (\"{Scr_GameData.ResourceName}\"), so \"{player_name}\" buys no heroes");
            _reportedNoCatalogue = true;
            return;
        }
        int kind = step_random > ranHero.GetLength(0) - 1
            ? Random.Range(0, catalogue.hero_data.Count)
            : ranHero[step_random, Random.Range(0, ranHero.GetLength(1))];
        var entry = catalogue.Entry(kind);
        if (entry?.objHero == null)
        {
            Log.Error($"AI_Control: the catalogue has no hero template for kind {kind}, so \"{player_name}\" skips this purchase");
            return;
        }
        if (player_box < entry.box) return;
        player_box -= entry.box;

        // The service keeps each object's data, so every hero gets its own array.
        // The opponent's heroes pass with it to the shooter's device.
        var bought = Net.Instantiate(entry.objHero.NetworkPath, Vector3.Zero, Quaternion.Identity, 0, [Net.ViewId(GameObject)], handOver: true);
        if (bought == null)
        {
            // Nothing was bought, so nothing is spent.
            player_box += entry.box;
            Log.Error($"AI_Control: \"{player_name}\" could not create hero \"{entry.objHero.NetworkPath}\"; its {entry.box} boxes are kept");
            return;
        }
        bought.Transform.SetParent(hero.Transform, false);
    }

    /// <summary>Every 2 s: income on every device; on the owner, a new target when a character is in range.</summary>
    public void lockPlayer()
    {
        player_score += 1;
        player_box += 1;
        if (!IsMine || !Exists(sensor)) return;
        sensor.Pulse();
        if (sensor.GetNearest(Player_Control.CharacterTag) != null)
            lock_tranform = sensor.GetNearest();
    }

    /// <summary>Every 10 s on the owner: the next destination, by chasing a character or roaming; then the next mode.</summary>
    public void lockMove()
    {
        if (!IsMine) return;
        if (mode_ai == 1)
        {
            var p = Transform.Position;
            World.FindGameObjectsWithTag(Player_Control.CharacterTag, _characters);
            foreach (var c in _characters)
            {
                if (c == GameObject || !Exists(c)) continue;
                var there = c.Transform.Position;
                if (Mathx.Distance2D(p, there) >= 10000f) continue;
                move_tranform = there + new Vector3(Random.Range(-5, 5), Random.Range(-5, 5), 0f);
            }
            _characters.Clear();
        }
        else if (mode_ai == 0)
        {
            move_tranform = new Vector3(Random.Range(-100, 100), Random.Range(-100, 100), 0f);
        }
        mode_ai = Random.Range(0, 2);
    }

    // The opponent and its heroes go together, so the new owner may also remove the heroes at its death.
    private void HandOverTo(MatchPlayer? shooterOwner)
    {
        if (shooterOwner == null) return;
        var net = Net;
        net.TransferOwnership(GameObject, shooterOwner);
        if (!Exists(hero)) return;
        var container = hero.Transform;
        for (int i = 0; i < container.ChildCount; i++)
            net.TransferOwnership(container.GetChild(i).GameObject, shooterOwner);
    }

    private void Die(GameObject shooter)
    {
        _dead = true;
        var net = Net;
        if (!net.RpcToOwner(shooter, nameof(AddScore)))
            Log.Warning($"AI_Control: could not send \"AddScore\" for the kill of \"{player_name}\" to the owner of \"{shooter.Name}\"");
        if (Exists(hero))
        {
            var container = hero.Transform;
            for (int i = container.ChildCount - 1; i >= 0; i--)
            {
                // A hero still on its way from the previous owner is removed there once it finds its owner gone.
                var h = container.GetChild(i).GameObject;
                if (net.IsMine(h)) net.Destroy(h);
            }
        }
        net.Destroy(GameObject);
    }
}
