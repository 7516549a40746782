/*
 * Runs one character of a match, both on the device that owns it and on the others. Start fetches
 * the network link and settles ownership, which the other methods rely on; StartOwnCopy then ties
 * the own copy to the hero panel, camera and controls. Input sets position and angel_move in
 * Update, FixedUpdate turns that angle into facing and moves the heroes, and LateUpdate sets the
 * hero container and canvac upright. Shots and crates lower player_hp on the copy they touch, but
 * the own copy alone goes on to Die, and a kill travels to the shooter's owner as an AddScore
 * call.
 */
using System.Collections;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.Timing;
using HeroRings.Game.Heroes;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms;
using HeroRings.Network;

namespace HeroRings.Game.Match;

/// <summary>
/// A character copy: the own one moves, aims and attacks from the player's input; every copy
/// mirrors itself, lines up its heroes on the ring slots and takes damage from shots and crates.
/// Only the own copy decides its death.
/// </summary>
public sealed partial class Player_Control : Behaviour, IHeroOwner
{
    public const string CharacterTag = "Player";
    public const string AttackFlag = "a_Atk";
    public const int SlotCount = 50;
    public const float MapLimit = 39f;

    private static readonly WorldStatic<Player_Control> Instance = new();

    public string player_name = "";
    public int player_score;
    public int player_box;
    public float player_speed;
    public float player_hp;
    public float player_hpmax;
    public float player_exp;
    public int numLVUP;

    /// <summary>Crates this character's shots broke in this match (the crate hint stops after the first).</summary>
    public int CratesBroken { get; set; }

    /// <summary>Hero container: child i stands on ring slot i.</summary>
    public GameObject? hero;

    /// <summary>The ring slots, local offsets around the character.</summary>
    public Vector3[] vector3_Cicle = new Vector3[SlotCount];

    public Animator? anim;
    public Camera? cam;
    public bool Control_PC;
    public Template? eff_bome;
    public GameObject? canvac;
    public TextMesh? txt_name;
    public int floor;

    /// <summary>Aim angle in degrees from +x towards +y.</summary>
    public float angel_move;

    public bool flipX;

    private MatchNet _net = null!;
    private bool _isMine;
    /// <summary>
    /// Set by Die, which only the own copy reaches; from then on triggers are ignored.
    /// </summary>
    private bool _dead;
    private SpriteRenderer? _sprite;

    public static Player_Control? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static Player_Control? In => instance;

    /// <summary>True for the copy this device owns.</summary>
    public bool IsMine => _isMine;

    /// <summary>
    /// C# fields cannot implement interface members, so these forward IHeroOwner to the public
    /// fields of the same names.
    /// </summary>
    GameObject? IHeroOwner.hero => hero;
    float IHeroOwner.angel_move => angel_move;
    Animator? IHeroOwner.anim => anim;
    int IHeroOwner.player_box { get => player_box; set => player_box = value; }
    int IHeroOwner.player_score { get => player_score; set => player_score = value; }

    protected override void Start()
    {
        _net = MatchNet.Of(World);
        _isMine = _net.IsMine(GameObject);
        instance = this;

        int level = Store.GetInt(PlayerStoreKeys.HeroHp);
        // Each stored level adds a tenth of the starting value, not compounded: 100 at level 3
        // becomes 130.
        player_hpmax = player_hpmax + player_hpmax * level * 0.1f;
        player_hp = player_hp + player_hp * level * 0.1f;

        // A draw of 0, 1 or 2 makes this client ask for the master role. The member check follows
        // three seconds later whether or not the request was granted; KickPlayer tests the role
        // before acting.
        if (_isMine && Random.Range(0, 10) <= 2)
        {
            _net.RequestMasterClient(_net.LocalPlayer);
            Invoke(nameof(setMaster), 3f);
        }
        InvokeRepeating(nameof(ShowHero), 1f, 1f);

        cam = World.MainCamera;
        setCicle();
        _sprite = GameObject.GetComponentInChildren<SpriteRenderer>();

        if (_isMine) StartOwnCopy();
        else
        {
            // FindCharacterOf compares this name with the members' nicknames, so a copy is not
            // matched until it has been set.
            player_name = _net.OwnerOf(GameObject)?.NickName ?? "";
            SetLayer("Player");
        }
        if (txt_name != null) txt_name.Text = player_name;
    }

    private void StartOwnCopy()
    {
        // The reward below is applied second, so with both flags set the character starts with 500
        // boxes, not 99999.
        if (Store.GetInt(PlayerStoreKeys.Test) == 1) player_box = 99999;
        if (Store.HasKey(PlayerStoreKeys.Reward) && Store.GetInt(PlayerStoreKeys.Reward) == 1)
        {
            // Cleared before the boxes are given, so one reward serves one match start.
            Store.SetInt(PlayerStoreKeys.Reward, 0);
            player_box = 500;
        }

        var marker = World.Instantiate(World.Assets.FindTemplate("Make"), Transform);
        if (marker != null)
        {
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalRotation = Quaternion.Identity;
        }
        else Log.Error("Player_Control: no template named \"Make\" for the own character's marker");

        _net.SetScoreProperty(0);
        player_name = _net.LocalPlayer.NickName;

        var panel = UI_Hero.instance;
        // The panel and the camera follower are optional here: whichever has not set its instance
        // by now is left unlinked, as nothing in this class tries again.
        if (panel != null) panel.player = this;
        var follower = FollowTarget.instance;
        if (follower != null) follower.target = GameObject;

        SetLayer("PlayerMe");
        FindSticks();

        if (!World.Platform.IsMobile)
        {
            World.FindWithTag(UiControlTag)?.SetActive(false);
            Control_PC = true;
        }
        else Control_PC = false;
    }

    private void SetLayer(string layerName)
    {
        int layer = World.Physics2D.NameToLayer(layerName);
        // A negative index means the name is unknown; the object then keeps the layer it had.
        if (layer < 0)
        {
            Log.Error($"Player_Control: no physics layer named \"{layerName}\"");
            return;
        }
        GameObject.Layer = layer;
    }

    /// <summary>Fills the 50 ring slots: ring k holds 4k slots on radius 2k + 0.5, odd rings from 0°, even from 45°.</summary>
    public void setCicle() => HeroRingLayout.Fill(vector3_Cicle, 2f, 0.5f);

    protected override void Update()
    {
        if (!_isMine) return;
        UpdateOwnInput();
    }

    protected override void FixedUpdate()
    {
        flipX = CharacterPose.FaceAim(angel_move, _sprite);
        if (!Exists(hero)) return;

        var container = hero.Transform;
        float step = 10f * Time.DeltaTime;
        var bodyScale = flipX ? new Vector3(-5f, 5f, 5f) : new Vector3(5f, 5f, 5f);
        // The gun sits under the mirrored body, so negating x here cancels the body's mirror and
        // leaves only y flipped. Facing left, and leaving out rotation, the combined scale is -5 ×
        // -0.8 = 4 in x and 5 × -0.8 = -4 in y.
        var gunScale = flipX ? new Vector3(-0.8f, -0.8f, 0.8f) : new Vector3(0.8f, 0.8f, 0.8f);
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            // The slot is the child index, so when a hero leaves the container those after it move
            // down one index and glide to new slots.
            HeroRingLayout.GlideToSlot(child, i, vector3_Cicle, step);
            // Expects the body as a hero's first child and the gun as the body's first child;
            // heroes lacking either are still moved but not mirrored further.
            if (child.ChildCount == 0) continue;
            var body = child.GetChild(0);
            // Compared first because a transform write touches the whole subtree, and the facing
            // seldom changes between steps.
            if (body.LocalScale != bodyScale) body.LocalScale = bodyScale;
            if (body.ChildCount == 0) continue;
            var gun = body.GetChild(0);
            if (gun.LocalScale != gunScale) gun.LocalScale = gunScale;
        }
    }

    protected override void LateUpdate()
    {
        CharacterPose.KeepUpright(hero);
        CharacterPose.KeepUpright(canvac);
    }

    /// <summary>Every second: publish the score and regenerate (own copy), and hide the heroes of far characters.</summary>
    public void ShowHero()
    {
        if (_isMine)
        {
            _net.SetScoreProperty(player_score);
            // Other copies do not regenerate, so their player_hp can drift from the owner's; it
            // decides no death there.
            if (player_hp < player_hpmax) player_hp += 5f;
        }
        CharacterPose.ShowHeroesNearCamera(hero, Transform, cam);
    }

    /// <summary>A kill made by this character's heroes.</summary>
    [NetworkRpc]
    public void AddScore()
    {
        // Reached through CreditKill's call to the shooter's owner. The new score goes out to the
        // room with the next ShowHero, up to a second later.
        player_score += 10;
        player_box += 10;
        player_exp += 10f;
        Feedback.MatchFeed.Of(World).RaiseOwnKill(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_dead) return;
        if (other.CompareTag(ScrAmm.ShotTag))
        {
            var shot = other.GetComponent<ScrAmm>();
            // A character's own shots pass through it: no damage, no effect, and the shot lives
            // on.
            if (shot == null || shot.player_ref == GameObject) return;
            ShowHit();
            player_hp -= shot.atk;
            Destroy(shot.GameObject);
            // Every copy has shown the hit and removed its shot by now; only the owner judges the
            // outcome, so one kill is credited once.
            if (_isMine && player_hp <= 0f)
            {
                CreditKill(shot.player_ref);
                Die();
            }
        }
        else if (other.CompareTag("Box"))
        {
            ShowHit();
            player_hp -= 20f;
            // Death by a crate credits nobody, since there is no shooter.
            if (_isMine && player_hp <= 0f) Die();
        }
    }

    private void ShowHit()
    {
        if (eff_bome == null) return;
        var effect = Instantiate(eff_bome, Transform.Position, Random.RotationUniform());
        Destroy(effect, 1f);
    }

    private void CreditKill(GameObject? shooter)
    {
        // The shooter may have died or left while its shot was still flying.
        if (!Exists(shooter))
        {
            Log.Info($"Player_Control: \"{player_name}\" was killed by a shot whose character is gone; nobody is credited");
            return;
        }
        if (!_net.RpcToOwner(shooter, nameof(AddScore)))
            Log.Warning($"Player_Control: could not send \"AddScore\" for the kill of \"{player_name}\" to the owner of \"{shooter.Name}\"");
    }

    private void Die()
    {
        // Set before anything is destroyed, so a second shot touching the character before it is
        // gone cannot credit another kill.
        _dead = true;
        _net.DestroyPlayerObjects(_net.LocalPlayer);
        // Skipped once the character has no view id, as the call above covers this player's
        // objects and may already have dealt with it.
        if (_net.ViewId(GameObject) != 0) _net.Destroy(GameObject);
        UI_Hero.instance?.panel_end?.SetActive(true);
        var room = RoomConnectionLink.instance;
        // Scheduled on the room link rather than here, because this character is being destroyed
        // and a delayed call of its own would go with it.
        if (Exists(room)) room.Invoke(RoomConnectionLink.ExitOperation, 45f);
    }

    /// <summary>Checks, on the master client, that every room member has a character.</summary>
    public void setMaster()
    {
        if (!_isMine) return;
        Log.Info("mas");
        var characters = World.FindGameObjectsWithTag(CharacterTag);
        foreach (var member in _net.PlayerList.ToArray())
        {
            // Members and characters are paired by nickname alone, using the characters found when
            // the check began.
            var found = FindCharacterOf(characters, member.NickName);
            if (found != null) Log.Info("OK" + found.player_name);
            else
            {
                Log.Info("SenK" + member.NickName);
                StartCoroutine(KickPlayer(member));
            }
        }
    }

    public IEnumerator KickPlayer(MatchPlayer member)
    {
        // Gives a slow member 20 seconds to appear. The master role and the character are both
        // looked up again afterwards, as either may have changed, and only the current master
        // closes the connection.
        yield return new WaitForSeconds(20f);
        if (!_net.IsMasterClient) yield break;
        if (FindCharacterOf(World.FindGameObjectsWithTag(CharacterTag), member.NickName) != null) yield break;
        Log.Info("Kick" + member.NickName);
        _net.CloseConnection(member);
    }

    private static Player_Control? FindCharacterOf(GameObject[] characters, string nickName)
    {
        foreach (var c in characters)
        {
            var pc = c.GetComponent<Player_Control>();
            // Tagged objects without a Player_Control are passed over; null means no character
            // bears the name.
            if (pc != null && pc.player_name == nickName) return pc;
        }
        return null;
    }
}
