using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match.Feedback;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// Paints a shot in its character's colour once it knows who fired it. The shot's picture stays
/// hidden until then, so no shot ever shows in a colour that is not its owner's.
/// </summary>
public sealed class ShotLook : Behaviour
{
    public SpriteRenderer? picture;

    /// <summary>The collider's radius; the picture is drawn a little larger.</summary>
    public float radius;

    protected override void Awake()
    {
        if (picture != null) picture.Enabled = false;
    }

    protected override void Start()
    {
        var shot = GetComponent<ScrAmm>();
        var colour = OwnerColors.Of(World).For(shot?.player_ref);
        if (picture == null) return;
        picture.Sprite = LookArt.Shot(radius, colour);
        picture.Enabled = true;
        if (FeedbackText.IsOwn(shot?.player_ref)) MatchFeed.Of(World).RaiseOwnShot(GameObject);
    }
}
