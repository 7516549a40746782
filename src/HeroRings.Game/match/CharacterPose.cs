using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match;

/// <summary>How characters, computer opponents and monsters face, stand and show their heroes.</summary>
public static class CharacterPose
{
    /// <summary>Heroes of characters farther than this from the camera are switched off.</summary>
    public const float HeroesShownWithin = 60f;

    /// <summary>True when an angle in degrees points to the left half: 90 to 270 either way round.</summary>
    public static bool FacesLeft(float degrees)
    {
        float a = MathF.Abs(Mathx.RemainderKeepingSign(degrees, 360f));
        return a >= 90f && a <= 270f;
    }

    /// <summary>Mirrors the body sprite for an aim to the left; returns whether it faces left.</summary>
    public static bool FaceAim(float degrees, SpriteRenderer? body)
    {
        bool left = FacesLeft(degrees);
        if (EngineObject.Exists(body)) body.FlipX = left;
        return left;
    }

    /// <summary>Turns the part back upright, only when turned: every write touches the whole subtree below.</summary>
    public static void KeepUpright(GameObject? go)
    {
        if (!EngineObject.Exists(go)) return;
        var t = go.Transform;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
    }

    /// <summary>Shows the heroes of a character near the camera and hides them farther away.</summary>
    public static void ShowHeroesNearCamera(GameObject? heroes, Transform character, Component? cam)
    {
        if (!EngineObject.Exists(heroes) || !EngineObject.Exists(cam)) return;
        bool near = Mathx.Distance2D(character.Position, cam.Transform.Position) <= HeroesShownWithin;
        heroes.SetActive(near);
    }
}
