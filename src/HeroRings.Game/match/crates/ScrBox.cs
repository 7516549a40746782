using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Match.Crates;

/// <summary>
/// A crate: a local object that stops shots, wears down by 10 per hit from a shot whose
/// character still exists, breaks on the hit that takes it below 0, pays the shooter's character
/// and comes back whole 5 to 15 seconds later. A collector (tag "x") opens it for good.
/// </summary>
public sealed class ScrBox : Behaviour
{
    public const string CrateTag = "Box";
    public const string CollectorTag = "x";
    public const string ReopenOperation = nameof(OnOpenObj);

    /// <summary>What a hit takes off, whatever the shot's damage.</summary>
    public const float HitLoss = 10f;

    public const float ReopenMinSeconds = 5f;
    public const float ReopenMaxSeconds = 15f;
    public const float CollectorReopenSeconds = 1f;
    public const float BreakEffectSeconds = 1f;

    /// <summary>A crate broken by a player's character pays it this many boxes and this score.</summary>
    public const int PlayerBoxes = 30, PlayerScore = 2;

    /// <summary>A crate broken by a computer opponent pays it this many boxes and this score.</summary>
    public const int OpponentBoxes = 30, OpponentScore = 10;

    /// <summary>Full strength: the value the crate's strength returns to.</summary>
    public float hp = 100f;

    /// <summary>Current strength, worn down by shots (the name is historical).</summary>
    public float hpmax;

    /// <summary>Shown where the crate breaks.</summary>
    public Template? effBombHome;

    /// <summary>
    /// Drawing only: the broken-crate picture, shown while the crate is hidden. It is not the
    /// crate's first sprite renderer, so it never decides whether the crate is visible.
    /// </summary>
    public SpriteRenderer? rubble;

    private SpriteRenderer? _sprite;
    private BoxCollider2D? _collider;

    /// <summary>Visible and solid: the first sprite renderer and the box collider are both enabled.</summary>
    public bool IsShown => _sprite is { Enabled: true } && _collider is { Enabled: true };

    protected override void Awake()
    {
        _sprite = GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _collider = GetComponent<BoxCollider2D>();
        if (_sprite == null) Log.Error($"ScrBox: crate \"{Name}\" has no sprite renderer to hide and show");
        if (_collider == null) Log.Error($"ScrBox: crate \"{Name}\" has no box collider to hide and show");
        // Contacts of the first physics step come before Start; a fresh crate must already be whole then.
        hpmax = hp;
        ShowRubble(false);
    }

    protected override void Start() => hpmax = hp;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(ScrAmm.ShotTag))
        {
            var shot = other.GetComponent<ScrAmm>();
            if (shot == null) return;
            if (Exists(shot.player_ref)) TakeHit(shot);
            else
            {
                // The shot's character has gone: the shot ends here and the crate is not hurt.
                shot.Effect();
                Destroy(shot.GameObject);
            }
        }
        else if (other.CompareTag(CollectorTag))
        {
            Hide();
            if (!IsInvoking(ReopenOperation)) Invoke(ReopenOperation, CollectorReopenSeconds);
            other.GetComponent<Hero_Control>()?.addBox();
            Destroy(GameObject);
        }
    }

    private void TakeHit(ScrAmm shot)
    {
        shot.Effect();
        hpmax -= HitLoss;
        if (hpmax >= 0f) return;

        Hide();
        if (!IsInvoking(ReopenOperation)) Invoke(ReopenOperation, Random.Range(ReopenMinSeconds, ReopenMaxSeconds));
        Credit(shot.player_ref);
        if (Store.GetInt(PlayerStoreKeys.Effect) == 0 && effBombHome != null)
        {
            var blast = Instantiate(effBombHome, Transform.Position, Quaternion.Identity);
            Destroy(blast, BreakEffectSeconds);
        }
        Hide();
        hpmax = hp;
        // The shot ends through its own contact with the crate; that contact is not delivered
        // when the crate's side went first and hid the collider, so end it here as well.
        Destroy(shot.GameObject);
    }

    /// <summary>Pays the shot's character, if it is still there, by its kind.</summary>
    private static void Credit(GameObject? shooter)
    {
        if (!Exists(shooter)) return;
        var player = shooter.GetComponent<Player_Control>();
        if (player != null)
        {
            player.player_box += PlayerBoxes;
            player.player_score += PlayerScore;
            player.CratesBroken++;
            return;
        }
        // Any other character is a computer opponent; both kinds offer their counters as a hero owner.
        var opponent = shooter.GetComponent<IHeroOwner>();
        if (opponent == null) return;
        opponent.player_box += OpponentBoxes;
        opponent.player_score += OpponentScore;
    }

    /// <summary>Shows the crate again; its strength was reset when it broke.</summary>
    public void OnOpenObj() => SetShown(true);

    private void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (_sprite != null) _sprite.Enabled = shown;
        if (Exists(_collider)) _collider.Enabled = shown;
        ShowRubble(!shown);
    }

    private void ShowRubble(bool shown)
    {
        if (rubble != null) rubble.Enabled = shown;
    }
}
