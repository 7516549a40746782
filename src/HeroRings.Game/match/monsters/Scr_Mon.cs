using System.Collections;
using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Timing;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Match.Monsters;

/// <summary>
/// A neutral monster, local to every device: it creeps after one character, takes damage from
/// shots, rewards the shooter's character when it dies, may drop a coin or a gem, and comes back
/// at the map's edge a little stronger. It never hurts anyone.
/// </summary>
public sealed class Scr_Mon : Behaviour
{
    public const string RespawnOperation = nameof(OnOpenObj);
    public const string CollectorTag = "x";
    public const float LevelExp = 100f;

    public float hp;
    public float hpmax;
    public Template? effGold;
    public Template? effGem;

    /// <summary>Experience for a player's character that kills this monster.</summary>
    public float exp;

    /// <summary>The character this monster follows; chosen once, 1 s after start.</summary>
    public GameObject? findPlayer;

    public Vector3 playerAtSameHeight;
    public bool flipX;

    /// <summary>Base respawn delay in seconds; the real one is 1 to 3 s longer.</summary>
    public float TimeSpaw;

    /// <summary>Floating damage number: its first child's first child carries the text.</summary>
    public Template? objDmg;

    public float angel_move;
    public GameObject? namDmg;

    /// <summary>Units per frame, not scaled by frame time.</summary>
    public float move_step = 0.05f;

    /// <summary>Full health gained at every respawn.</summary>
    public float hp_grow = 20f;

    /// <summary>Where respawns land.</summary>

    private SpriteRenderer? _sprite;
    private BoxCollider2D? _collider;
    private SpriteRenderer? _facing;

    /// <summary>Shown and hittable: the first sprite and the box collider are enabled.</summary>
    public bool IsShown => _sprite is { Enabled: true } && _collider is { Enabled: true };

    protected override void Awake()
    {
        _sprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _collider = GetComponent<BoxCollider2D>();
        if (Transform.ChildCount > 0) _facing = Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        hpmax = hp;
        StartCoroutine(goMove());
    }

    public IEnumerator goMove()
    {
        yield return new WaitForSeconds(1f);
        findPlayer = World.FindWithTag(Player_Control.CharacterTag);
    }

    protected override void Update()
    {
        if (!Exists(findPlayer)) return;
        var target = findPlayer.Transform.Position;
        var here = Transform.Position;
        var moved = Mathx.MoveTowards(new Vector2(here.X, here.Y), new Vector2(target.X, target.Y), move_step);
        var position = new Vector3(moved, 0f);
        Transform.Position = position;

        // Reaching the target sends the monster back to the edge; it keeps following until then.
        if (Mathx.Approximately(position, target)) ScheduleRespawn();

        float a = Mathx.Atan2Deg(target.Y - position.Y, target.X - position.X);
        if (_facing != null) _facing.FlipX = CharacterPose.FacesLeft(a);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(ScrAmm.ShotTag))
        {
            var shot = other.GetComponent<ScrAmm>();
            if (shot == null) return;
            if (Exists(shot.player_ref)) TakeShot(shot);
            else
            {
                shot.Effect();
                Destroy(shot.GameObject);
            }
        }
        else if (other.CompareTag(Hero_Control.HeroTag))
        {
            Hide();
        }
        else if (other.CompareTag(CollectorTag))
        {
            Hide();
            CreditCollector(other.GameObject);
        }
    }

    private void TakeShot(ScrAmm shot)
    {
        float a = shot.atk;
        // The attack points of this device's panel count for every shot it sees, whoever fired it.
        int points = UI_Hero.instance?.numAtk ?? 0;
        float d = a + a * points / 20f;
        shot.Effect();
        hp -= d;
        ShowDamage(d);
        if (hp >= 0f) return;

        hp = hpmax;
        Hide();
        CreditKiller(shot.player_ref);
        if (Store.GetInt(PlayerStoreKeys.Effect) == 0)
        {
            int n = Random.Range(0, 50);
            Instantiate(n <= 40 ? effGold : effGem, Transform.Position, Quaternion.Identity);
        }
        SetShown(false);
    }

    private void ShowDamage(float d)
    {
        namDmg = Instantiate(objDmg, Transform.Position, Quaternion.Identity);
        if (namDmg == null) return;
        var t = namDmg.Transform;
        var text = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0
            ? t.GetChild(0).GetChild(0).GameObject.GetComponent<TextMesh>()
            : null;
        if (text != null) text.Text = d.ToString("F0", CultureInfo.InvariantCulture);
        else Log.Error($"Scr_Mon: damage number \"{namDmg.Name}\" has no text on its first child's first child");
        Destroy(namDmg, 1f);
    }

    private void CreditKiller(GameObject? shooter)
    {
        if (!Exists(shooter)) return;
        var player = shooter.GetComponent<Player_Control>();
        if (player != null)
        {
            player.player_score += 3;
            player.player_exp += exp;
            if (player.player_exp < LevelExp) return;
            // The excess is lost.
            player.player_exp = 0f;
            player.numLVUP += 1;
            var panel = UI_Hero.instance;
            if (panel == null) return;
            panel.point += 1;
            panel.LEVLUP();
            return;
        }
        var opponent = shooter.GetComponent<IHeroOwner>();
        if (opponent == null) return;
        opponent.player_box += 30;
        opponent.player_score += 10;
    }

    private static void CreditCollector(GameObject collector)
    {
        var player = collector.GetComponent<Player_Control>();
        if (player != null)
        {
            player.player_box += 30;
            player.player_score += 1;
            return;
        }
        var opponent = collector.GetComponent<IHeroOwner>();
        if (opponent == null) return;
        opponent.player_box += 50;
        opponent.player_score += 5;
    }

    private void Hide()
    {
        SetShown(false);
        ScheduleRespawn();
    }

    private void ScheduleRespawn()
    {
        if (IsInvoking(RespawnOperation)) return;
        Invoke(RespawnOperation, Random.Range(TimeSpaw + 1f, TimeSpaw + 3f));
    }

    private void SetShown(bool shown)
    {
        if (_sprite != null) _sprite.Enabled = shown;
        if (_collider != null) _collider.Enabled = shown;
    }

    /// <summary>The respawn: stronger, at a random spot on the map's edge, shown again.</summary>
    public void OnOpenObj()
    {
        hpmax += hp_grow;
        hp = hpmax;
        Transform.Position = MonsterEdges.Pick(Random);
        SetShown(true);
    }

    public void test() { }
}
