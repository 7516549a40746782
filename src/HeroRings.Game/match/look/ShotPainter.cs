using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match.Feedback;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// On the shots' parent: paints each new shot in its character's colour. A shot's picture is
/// hidden in its template and stays so until the shot has joined this parent (its start step,
/// when <c>player_ref</c> is known), so no shot shows in a colour that is not its owner's. One
/// painter for all shots, so a shot carries nothing more than before.
/// </summary>
public sealed class ShotPainter : Behaviour
{
    private OwnerColors _colors = null!;
    private MatchFeed _feed = null!;

    protected override void Start()
    {
        _colors = OwnerColors.Of(World);
        _feed = MatchFeed.Of(World);
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var shot = t.GetChild(i).GameObject;
            var picture = shot.GetComponent<SpriteRenderer>();
            if (picture == null || picture.Enabled) continue;
            Paint(shot, picture);
        }
    }

    private void Paint(GameObject go, SpriteRenderer picture)
    {
        var shot = go.GetComponent<ScrAmm>();
        if (shot == null) return;
        float radius = go.GetComponent<CircleCollider2D>()?.Radius ?? 0.15f;
        picture.Sprite = LookArt.Shot(radius, _colors.For(shot.player_ref));
        picture.Enabled = true;
        if (FeedbackText.IsOwn(shot.player_ref)) _feed.RaiseOwnShot(go);
    }
}
