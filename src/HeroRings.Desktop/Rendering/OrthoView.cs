using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// How an orthographic camera maps the world (y up) onto its pixels (origin top left, y down):
/// the camera's position is the view's centre and the view is 2 × OrthographicSize units high.
/// </summary>
public readonly struct OrthoView
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly float _halfWidth;
    private readonly float _halfHeight;

    public OrthoView(Vector3 cameraPosition, Quaternion cameraRotation, float orthographicSize, int pixelWidth, int pixelHeight)
    {
        _position = cameraPosition;
        _inverseRotation = Quaternion.Inverse(cameraRotation);
        _halfWidth = pixelWidth * 0.5f;
        _halfHeight = pixelHeight * 0.5f;
        PixelsPerUnit = orthographicSize > 0 ? pixelHeight / (2f * orthographicSize) : 0f;
    }

    public static OrthoView Of(Camera camera, int pixelWidth, int pixelHeight) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.OrthographicSize, pixelWidth, pixelHeight);

    public float PixelsPerUnit { get; }

    /// <summary>The view's size in pixels.</summary>
    public float Width => _halfWidth * 2f;
    public float Height => _halfHeight * 2f;

    public Vector2 ToPixels(Vector3 world)
    {
        var local = Vector3.Transform(world - _position, _inverseRotation);
        return new Vector2(_halfWidth + local.X * PixelsPerUnit, _halfHeight - local.Y * PixelsPerUnit);
    }
}
