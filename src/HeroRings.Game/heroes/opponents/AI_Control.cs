using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms.Score;
using HeroRings.Network;

namespace HeroRings.Game.Heroes.Opponents;

/// <summary>
/// A computer opponent. The device that owns it (at first the master client) roams or chases,
/// locks on to what its sensor finds, buys heroes and decides its death; every device mirrors its
/// copy, lines up its heroes and takes hits. Health and score flow from the owner as streamed values;
/// a hit seen by another device hands the opponent to the shooter's owner.
/// </summary>
public sealed partial class AI_Control : Behaviour, IHeroOwner, INetworkObservable, IRankedOpponent
{
    public const string TemplateName = "AI001";
    public const int SlotCount = 50;
    public const int MaxHeroes = 24;

    public float player_hp;

    /// <summary>Units per second.</summary>
    public float player_speed;

    /// <summary>The current destination.</summary>
    public Vector3 move_tranform;

    /// <summary>The current target; reads as empty once its object is gone.</summary>
    public GameObject? lock_tranform;

    public int player_score;
    public int player_box;

    /// <summary>How the next destination is chosen: 0 roams, 1 chases.</summary>
    public int mode_ai;

    /// <summary>Hero container: child i stands on ring slot i.</summary>
    public GameObject? hero;

    /// <summary>Carries the attack flag "a_Atk" the heroes read.</summary>
    public Animator? anim;

    /// <summary>The ring slots, local offsets around the opponent.</summary>
    public Vector3[] vector3_Cicle = new Vector3[SlotCount];

    public RangeSensor? sensor;

    /// <summary>Build choice: 0 to 2 follow a row of <see cref="ranHero"/>, anything above buys at random.</summary>
    public int step_random;

    /// <summary>The fixed builds, hero kind numbers.</summary>
    public readonly int[,] ranHero =
    {
        { 1, 3, 3, 4, 4, 1, 1 },
        { 2, 1, 3, 4, 4, 5, 1 },
        { 2, 3, 3, 4, 4, 3, 1 },
    };

    public Camera? cam;
    public string player_name = "";
    public Template? eff_bome;
    public GameObject? canvac;
    public Label? txt_name;

    /// <summary>Aim angle in degrees from +x towards +y.</summary>
    public float angel_move;

    public bool flipX;

    private MatchNet? _net;
    private SpriteRenderer? _sprite;
    private bool _dead;

    GameObject? IHeroOwner.hero => hero;
    float IHeroOwner.angel_move => angel_move;
    Animator? IHeroOwner.anim => anim;
    int IHeroOwner.player_box { get => player_box; set => player_box = value; }
    int IHeroOwner.player_score { get => player_score; set => player_score = value; }
    string IRankedOpponent.player_name => player_name;
    int IRankedOpponent.player_score => player_score;

    /// <summary>The ownership test, asked afresh each time since a hit may hand the opponent over.</summary>
    public bool IsMine => !_dead && Net.IsMine(GameObject);

    private MatchNet Net => _net ??= MatchNet.Of(World);

    protected override void Start()
    {
        var data = Net.InstantiationData(GameObject);
        player_name = data.Count > 0 ? data[0]?.ToString() ?? "" : "";
        if (IsOffline) InvokeRepeating(nameof(ShowHero), 1f, 1f);
        cam = World.MainCamera;
        step_random = Random.Range(0, ranHero.Length + 3);
        setCicle();
        InvokeRepeating(nameof(lockMove), 3f, 10f);
        InvokeRepeating(nameof(lockPlayer), 3f, 2f);
        InvokeRepeating(nameof(CreHero), 1f, Random.Range(0.3f, 1.0f));

        int layer = World.Physics2D.NameToLayer("Player");
        if (layer < 0) Log.Error("AI_Control: no physics layer named \"Player\"");
        else GameObject.Layer = layer;

        if (IsMine)
        {
            player_box = Random.Range(300, 1000) + 50;
            player_score = Random.Range(200, 1000) + 50;
        }
        _sprite = FirstOwnSprite();
        if (Exists(txt_name)) txt_name.Text = player_name;
    }

    /// <summary>Offline play has no room service, or has it in offline mode.</summary>
    private bool IsOffline => NetworkService.Of(World) is not { } service || service.Client.OfflineMode;

    // The body's sprite: the first among the opponent's own children, before any hero's.
    private SpriteRenderer? FirstOwnSprite()
    {
        var own = GetComponent<SpriteRenderer>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child == hero) continue;
            var found = child.GetComponentInChildren<SpriteRenderer>(true);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Fills the 50 ring slots: ring r holds 4r slots on radius 3r + 1, odd rings from 0°, even from 45°.</summary>
    public void setCicle() => HeroRingLayout.Fill(vector3_Cicle, 3f, 1f);

    protected override void Update()
    {
        if (!IsMine) return;
        var p = Transform.Position;
        var next = Mathx.MoveTowards(p, move_tranform, player_speed * Time.DeltaTime);
        if (next != p) Transform.Position = next;

        bool attack = Exists(lock_tranform);
        if (attack)
        {
            var target = lock_tranform!.Transform.Position;
            angel_move = Mathx.Atan2Deg(target.Y - next.Y, target.X - next.X);
        }
        anim?.SetBool(Player_Control.AttackFlag, attack);
    }

    protected override void FixedUpdate()
    {
        flipX = CharacterPose.FaceAim(angel_move, _sprite);
        if (!Exists(hero)) return;

        var container = hero.Transform;
        float step = 10f * Time.DeltaTime;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            HeroRingLayout.GlideToSlot(child, i, vector3_Cicle, step);
            var picture = child.GameObject.GetComponentInChildren<SpriteRenderer>(true);
            if (picture != null) picture.FlipX = flipX;
        }
    }

    protected override void LateUpdate()
    {
        CharacterPose.KeepUpright(canvac);
        CharacterPose.KeepUpright(hero);
    }

    /// <summary>Offline, every second: the heroes of opponents far from the camera are switched off.</summary>
    public void ShowHero()
    {
        CharacterPose.ShowHeroesNearCamera(hero, Transform, cam);
    }

    /// <summary>A kill made by this opponent's shots, credited by the victim's owner.</summary>
    [NetworkRpc]
    public void AddScore()
    {
        player_score += 50;
        player_box += 50;
    }

    /// <summary>The owner writes health then score; the other devices read them in that order.</summary>
    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(player_hp);
            stream.SendNext(player_score);
        }
        else
        {
            player_hp = stream.ReceiveFloat();
            player_score = stream.ReceiveInt();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_dead || !other.CompareTag(ScrAmm.ShotTag)) return;
        var shot = other.GetComponent<ScrAmm>();
        if (shot == null || !Exists(shot.player_ref) || shot.player_ref == GameObject) return;
        var shooter = shot.player_ref;

        if (eff_bome != null) Destroy(Instantiate(eff_bome, Transform.Position, Random.RotationUniform()), 1f);
        player_hp -= shot.atk;
        Destroy(shot.GameObject);

        if (!IsMine)
        {
            HandOverTo(Net.OwnerOf(shooter));
            return;
        }
        if (player_hp <= 0f) Die(shooter);
    }
}
