using System.Numerics;

namespace HeroRings.Game.Match;

/// <summary>One projectile kept by <see cref="ProjectileRenderer"/>: where it is and how long it has left.</summary>
public struct ProjectileData
{
    public Vector3 pos;
    public Quaternion rot;
    public Vector3 scale;
    public float experation;
    public int team;
    public float damage;
    public float damageScale;

    /// <summary>Object-to-world transform: scale, then rotation, then translation.</summary>
    public readonly Matrix4x4 renderData =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
}
