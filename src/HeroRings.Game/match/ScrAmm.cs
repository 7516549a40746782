using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Match;

/// <summary>
/// A shot: a local object that flies straight, carries its damage and the character it was fired
/// for, and wears down enemy shots it meets. Whatever it touches judges the hit.
/// </summary>
public sealed class ScrAmm : Behaviour
{
    public const string ShotTag = "Amm";
    public const string ParentTag = "AmmMap";

    private static readonly WorldStatic<GameObject> AmmMap = new();

    /// <summary>The character the shot was fired for; empty if the creator set none.</summary>
    public GameObject? player_ref;

    /// <summary>Strength against other shots.</summary>
    public float hp;

    public float atk;

    /// <summary>Units per second; the creator reads it to set the velocity.</summary>
    public float speed;

    public GameObject? tanfom;
    public Template? effBome;
    public Template? effGun;

    protected override void Start()
    {
        atk += 2 * Store.GetInt(PlayerStoreKeys.HeroAtk);
        if (Store.GetInt(PlayerStoreKeys.Effect) == 0 && effGun != null)
        {
            var gunFlash = Instantiate(effGun, Transform.Position, System.Numerics.Quaternion.Identity);
            Destroy(gunFlash, 0.5f);
        }
        var parent = FindAmmMap();
        // Present coordinates become local ones under the shots' parent.
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    /// <summary>Shows the impact effect; the shot itself goes on.</summary>
    public void Effect()
    {
        if (Store.GetInt(PlayerStoreKeys.Effect) != 0 || effBome == null) return;
        var impact = Instantiate(effBome, Transform.Position, Random.RotationUniform());
        Destroy(impact, 1f);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(ShotTag))
        {
            var enemy = other.GetComponent<ScrAmm>();
            if (enemy == null || SameShooter(enemy.player_ref, player_ref)) return;
            float a = enemy.atk;
            hp -= a + a / 20f;
            if (hp < 0f)
            {
                Effect();
                Destroy(GameObject);
            }
        }
        else if (other.CompareTag("Box"))
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Two references to the same character, a removed one reading as empty.</summary>
    public static bool SameShooter(GameObject? a, GameObject? b) =>
        ReferenceEquals(Exists(a) ? a : null, Exists(b) ? b : null);

    private GameObject? FindAmmMap()
    {
        var cached = AmmMap.Value;
        if (Exists(cached) && cached.ActiveInHierarchy) return cached;
        var found = World.FindWithTag(ParentTag);
        AmmMap.Value = found;
        return found;
    }
}
