using System.Numerics;

namespace HeroRings.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement; FlipX mirrors it left to right.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Higher orders draw on top.</summary>
    public int SortingOrder { get; set; }

    public bool IsVisible => Enabled && Sprite != null && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => World.Registry<SpriteRenderer>().Add(this);
}

/// <summary>Text in the world: name labels, damage numbers. Size is the letter height in world units.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 0.4f;
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; } = 100;

    public bool IsVisible => Enabled && Text.Length > 0 && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => World.Registry<TextMesh>().Add(this);
}

/// <summary>An animation state reduced to what the game reads and writes: named flags.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public IReadOnlyDictionary<string, bool> Bools => _bools;
}

/// <summary>A texture a camera draws into; a UI image can show it.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 16)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    /// <summary>The host's handle to the real texture, set when it first draws into it.</summary>
    public object? HostHandle { get; set; }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera. Orthographic cameras look down -z at the x-y plane (OrthographicSize is half the view
/// height in world units); perspective ones look along their forward. One without a target draws to
/// the screen; the main camera is the first one marked <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(30, 34, 40);
    public RenderTexture? TargetTexture { get; set; }
    public bool IsMain { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Which layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    internal override void OnAttached() => World.Registry<Camera>().Add(this);

    public static Camera? Main => World.Current.MainCamera;

    /// <summary>Pixel size of what the camera draws into.</summary>
    public (int Width, int Height) PixelSize =>
        TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (World.Screen.Width, World.Screen.Height);

    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize;
            return h == 0 ? 1f : (float)w / h;
        }
    }

    /// <summary>A screen point (pixels, origin top left) to the world plane z = 0 under an orthographic camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var (w, h) = PixelSize;
        return ViewportToWorldPoint(new Vector2(screen.X / w, 1f - screen.Y / h));
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = PixelSize;
        var vp = WorldToViewportPoint(world);
        return new Vector2(vp.X * w, (1f - vp.Y) * h);
    }

    /// <summary>Viewport (0..1, origin bottom left) to world, on the z = 0 plane for orthographic cameras.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        if (Orthographic) return new Vector3(ray.Origin.X, ray.Origin.Y, 0f);
        return ray.GetPoint(NearClip);
    }

    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        if (Orthographic)
        {
            var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
            float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
            return new Vector2(local.X / (2 * halfW) + 0.5f, local.Y / (2 * halfH) + 0.5f);
        }
        var v = View();
        var p = Vector3.Transform(world, v);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Maths.Mathx.Deg2Rad, Aspect, NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(p, 1), proj);
        if (clip.W == 0) return new Vector2(0.5f, 0.5f);
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = PixelSize;
        return ViewportPointToRay(new Vector2(screen.X / w, 1f - screen.Y / h));
    }

    /// <summary>A ray from the camera through a viewport point (0..1, origin bottom left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Orthographic ? Vector3.Transform(-Vector3.UnitZ, rot) : Vector3.Transform(Vector3.UnitZ, rot);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var origin = Transform.Position + right * (x * OrthographicSize * Aspect) + up * (y * OrthographicSize);
            return new Ray(origin, forward);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * Maths.Mathx.Deg2Rad);
        var dir = Vector3.Normalize(forward + right * (x * tan * Aspect) + up * (y * tan));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>
    /// World-to-camera matrix of a perspective camera looking along its forward (+z of its
    /// rotation) with its +x on the right of the picture, as <see cref="ViewportPointToRay"/> has it.
    /// </summary>
    public Matrix4x4 View()
    {
        var pos = Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        return Matrix4x4.CreateLookAtLeftHanded(pos, pos + forward, up);
    }
}
