using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms;
using HeroRings.Network;

namespace HeroRings.Game.Heroes;

/// <summary>
/// A hero unit: it joins its owner's ring, turns its gun to the owner's aim and fires while the
/// owner attacks, and takes damage from enemy shots and crates. Every device runs its own copy
/// and makes its own shots; only the owning device decides a death.
/// </summary>
public sealed class Hero_Control : Behaviour, INetworkInstantiated
{
    public const string HeroTag = "Hero";

    public int hero_order;
    public Scr_Type.heroType hero_type;
    public float hero_hp;

    /// <summary>Base pause between two shots, in seconds.</summary>
    public float hero_delay;

    public Template? objAmm;

    /// <summary>Muzzle points, used in turn; all children of one gun pivot.</summary>
    public List<Transform> MakeGun = new();

    public int int_mGun;

    /// <summary>Earliest game time of the next shot.</summary>
    public float time;

    public GameObject? player;
    public bool ai;
    public Template? eff_bome;
    public Template? effDie;

    /// <summary>The gun pivot: the parent of the first muzzle point.</summary>
    public Transform? gun;

    private MatchNet? _netCache;
    private IHeroOwner? _owner;
    private bool _removed;
    private bool _canFire;

    public void OnNetworkInstantiate(NetworkMessageInfo info) => Invoke(nameof(delHero), 10f);

    // The late owner check may run before Start: a hero put into a hidden container starts only once shown.
    private MatchNet Net => _netCache ??= MatchNet.Of(World);

    protected override void Start()
    {
        if (MakeGun.Count > 0) gun = MakeGun[0].Parent;
        _canFire = hero_type == Scr_Type.heroType.gun;
        if (_canFire && MakeGun.Count == 0)
        {
            Log.Error($"Hero_Control: gun hero \"{Name}\" has no muzzle points; it will not fire");
            _canFire = false;
        }
        if (_canFire && objAmm == null)
        {
            Log.Error($"Hero_Control: gun hero \"{Name}\" has no shot template; it will not fire");
            _canFire = false;
        }

        var ownerObject = FindOwner();
        if (ownerObject != null) Bind(ownerObject);
        SetLayer();
        int_mGun = 0;
        time = Time.Time;
    }

    private GameObject? FindOwner()
    {
        var data = Net.InstantiationData(GameObject);
        if (data.Count == 0 || data[0] is not int viewId) return null;
        return Net.FindByViewId(viewId);
    }

    private void Bind(GameObject ownerObject)
    {
        var owner = ownerObject.GetComponent<IHeroOwner>();
        if (owner == null)
        {
            Log.Error($"Hero_Control: \"{ownerObject.Name}\" carries no character, so hero \"{Name}\" stays unbound");
            return;
        }
        player = ownerObject;
        _owner = owner;
        ai = owner is not Player_Control;
        var container = owner.hero;
        if (!Exists(container))
        {
            Log.Error($"Hero_Control: character \"{ownerObject.Name}\" has no hero container");
            return;
        }

        var t = Transform;
        t.SetParent(container.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.SetAsLastSibling();
        // Keep the ring sorted by rank, highest first; a newcomer goes behind equal ranks.
        var parent = container.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var other = parent.GetChild(i).GameObject.GetComponent<Hero_Control>();
            if (other != null && other != this && other.hero_order < hero_order)
            {
                t.SetSiblingIndex(i);
                break;
            }
        }
    }

    private void SetLayer() => HeroGun.SetLayer(this, !ai && Net.IsMine(GameObject));

    protected override void Update()
    {
        bool ownerThere = Exists(player) && _owner != null;
        if (ownerThere)
        {
            HeroGun.Turn(gun, _owner!, World, logged: !ai);
            if (_canFire && HeroGun.OwnerAttacks(_owner!) && Time.Time > time)
                Fire();
        }
        else if (!_removed && Net.IsMine(GameObject))
        {
            _removed = true;
            Net.Destroy(GameObject);
        }
    }

    private void Fire()
    {
        time = Time.Time + hero_delay + (ai ? Random.Range(0.1f, 0.5f) : Random.Range(0.01f, 0.05f));
        HeroGun.Fire(this, objAmm!, MakeGun, ref int_mGun, gun, player);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_removed) return;
        if (other.CompareTag("Box"))
        {
            ShowEffect(eff_bome, Random.RotationUniform());
            hero_hp -= 100f;
            if (Net.IsMine(GameObject) && hero_hp <= 0f) Die();
            return;
        }
        if (!other.CompareTag(ScrAmm.ShotTag)) return;
        var shot = other.GetComponent<ScrAmm>();
        if (shot == null || !Exists(shot.player_ref) || ScrAmm.SameShooter(shot.player_ref, player)) return;

        if (Store.GetInt(PlayerStoreKeys.Effect) == 0) ShowEffect(eff_bome, Random.RotationUniform());
        float a = shot.atk;
        hero_hp -= ai ? a : a + a / 20f;
        shot.Effect();

        if (!Net.IsMine(GameObject))
        {
            // The shooter's device decides the next fatal hit on an opponent's hero.
            if (ai && Net.OwnerOf(shot.player_ref) is { } shooterOwner) Net.TransferOwnership(GameObject, shooterOwner);
            return;
        }
        if (hero_hp <= 0f)
        {
            if (!Net.RpcToOwner(shot.player_ref, "AddScore"))
                Log.Warning($"Hero_Control: could not send \"AddScore\" for hero \"{Name}\" to the owner of \"{shot.player_ref.Name}\"");
            Die();
        }
    }

    private void Die()
    {
        _removed = true;
        if (Store.GetInt(PlayerStoreKeys.Effect) == 0) ShowEffect(effDie, Quaternion.Identity);
        Net.Destroy(GameObject);
    }

    private void ShowEffect(Template? effect, Quaternion rotation)
    {
        if (effect == null) return;
        var e = Instantiate(effect, Transform.Position, rotation);
        Destroy(e, 1f);
    }

    /// <summary>Credits the owner for a crate this hero opened.</summary>
    public void addBox()
    {
        if (_owner == null || !Exists(player)) return;
        _owner.player_box += ai ? 30 : 10;
        _owner.player_score += 1;
    }

    /// <summary>The late owner check, 10 s after instantiation.</summary>
    public void delHero()
    {
        if (FindOwner() != null) return;
        GameObject.SetActive(false);
        if (!_removed && Net.IsMine(GameObject))
        {
            _removed = true;
            Net.Destroy(GameObject);
        }
    }
}
