using HeroRings.Engine;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Heroes.FixedOwner;

/// <summary>
/// A gun hero whose owner is set on the object itself rather than found through instantiation
/// data. It aims and fires like a player's gun hero, sooner by the attack-speed level bought with
/// gold; it has no ring place, takes no damage and never removes itself. With <see cref="ai"/> set
/// it stays idle.
/// </summary>
public sealed class Hero_ComPlayer : Behaviour
{
    public const string TemplateName = "Hero_ComPlayer";

    // The same fields as Hero_Control, in its order; this variant uses only some of them.
    public int hero_order;
    public Scr_Type.heroType hero_type;
    public float hero_hp;

    /// <summary>Base pause between two shots in seconds, shortened by the attack-speed level at start.</summary>
    public float hero_delay;

    public Template? objAmm;

    /// <summary>Muzzle points, used in turn; all children of one gun pivot.</summary>
    public List<Transform> MakeGun = new();

    public int int_mGun;

    /// <summary>Earliest game time of the next shot.</summary>
    public float time;

    /// <summary>The owning player's character; set on the object, never found.</summary>
    public GameObject? player;

    /// <summary>When set the hero does nothing.</summary>
    public bool ai;

    public Template? eff_bome;
    public Template? effDie;

    /// <summary>The gun pivot: the parent of the first muzzle point.</summary>
    public Transform? gun;

    private GameObject? _ownerObject;
    private IHeroOwner? _owner;
    private bool _cannotFireReported;

    protected override void Start()
    {
        int level = Store.GetInt(PlayerStoreKeys.HeroAtkSpeed);
        hero_delay -= level * 0.1f * 0.1f;
        if (MakeGun.Count > 0) gun = MakeGun[0].Parent;
        SetLayer();
        int_mGun = 0;
        time = Time.Time;
    }

    private void SetLayer() => HeroGun.SetLayer(this, !ai && MatchNet.Of(World).IsMine(GameObject));

    protected override void Update()
    {
        if (ai) return;
        var owner = Owner();
        if (owner == null) return;
        HeroGun.Turn(gun, owner, World, logged: true);
        if (HeroGun.OwnerAttacks(owner) && Time.Time > time)
            Fire();
    }

    /// <summary>The character behind <see cref="player"/>, looked up again only when the field changes.</summary>
    private IHeroOwner? Owner()
    {
        if (!Exists(player))
        {
            _ownerObject = null;
            _owner = null;
            return null;
        }
        if (!ReferenceEquals(player, _ownerObject))
        {
            _ownerObject = player;
            _owner = player.GetComponent<IHeroOwner>();
            if (_owner == null) Log.Error($"Hero_ComPlayer: \"{player.Name}\" set as the owner of \"{Name}\" carries no character");
        }
        return _owner;
    }

    private void Fire()
    {
        if (MakeGun.Count == 0 || objAmm == null)
        {
            if (!_cannotFireReported)
                Log.Error($"Hero_ComPlayer: \"{Name}\" has no {(MakeGun.Count == 0 ? "muzzle points" : "shot template")}; it does not fire");
            _cannotFireReported = true;
            return;
        }
        time = Time.Time + hero_delay + Random.Range(0.01f, 0.05f);
        HeroGun.Fire(this, objAmm, MakeGun, ref int_mGun, gun, player);
    }

    /// <summary>Credits the owner for a crate: 30 boxes to a computer opponent, 10 to a player, 1 score either way.</summary>
    public void addBox()
    {
        var owner = Owner();
        if (owner == null) return;
        owner.player_box += ai ? 30 : 10;
        owner.player_score += 1;
    }
}
