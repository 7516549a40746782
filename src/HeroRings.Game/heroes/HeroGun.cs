using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Match;

namespace HeroRings.Game.Heroes;

/// <summary>The steps every gun hero shares: its physics layer, the turn towards its owner's aim and a shot from its muzzles in turn.</summary>
public static class HeroGun
{
    /// <summary>"HeroMe" for a hero of the own character on this device, "Hero" for every other.</summary>
    public static void SetLayer(Behaviour hero, bool own)
    {
        string layerName = own ? "HeroMe" : "Hero";
        int layer = hero.World.Physics2D.NameToLayer(layerName);
        if (layer < 0) hero.World.Log.Error($"{hero.GetType().Name}: no physics layer named \"{layerName}\"");
        else hero.GameObject.Layer = layer;
    }

    /// <summary>Turns the gun pivot a step towards the owner's aim angle.</summary>
    public static void Turn(Transform? gun, IHeroOwner owner, World world, bool logged)
    {
        if (gun == null) return;
        gun.Rotation = Mathx.Nlerp(gun.Rotation, Mathx.RotationZ(owner.angel_move), 7f * world.Time.DeltaTime);
        if (logged && world.Log.IsEnabled(LogLevel.Debug)) world.Log.Debug("AAAA:::" + gun.Rotation.ToString());
    }

    /// <summary>True while the owner's attack flag is up.</summary>
    public static bool OwnerAttacks(IHeroOwner owner) => owner.anim != null && owner.anim.GetBool(Player_Control.AttackFlag);

    /// <summary>
    /// A shot from muzzle <paramref name="next"/> along the gun, flying at the shot's speed and
    /// carrying <paramref name="shooter"/>; it goes after a second. <paramref name="next"/> moves on.
    /// </summary>
    public static void Fire(Behaviour hero, Template shotTemplate, List<Transform> muzzles, ref int next, Transform? gun, GameObject? shooter)
    {
        if ((uint)next >= (uint)muzzles.Count) next = 0;
        var muzzle = muzzles[next];
        var shotObject = hero.Instantiate(shotTemplate, muzzle.Position, gun?.Rotation ?? muzzle.Rotation);
        if (shotObject != null)
        {
            var shot = shotObject.GetComponent<ScrAmm>();
            if (shot != null)
            {
                var right = shotObject.Transform.Right;
                if (shotObject.GetComponent<Rigidbody2D>() is { } body) body.Velocity = new Vector2(right.X, right.Y) * shot.speed;
                shot.player_ref = shooter;
            }
            else hero.World.Log.Error($"{hero.GetType().Name}: shot template \"{shotTemplate.Name}\" of \"{hero.Name}\" carries no shot behaviour");
            hero.Destroy(shotObject, 1f);
        }
        next++;
        if (next >= muzzles.Count) next = 0;
    }
}
