using Raylib_cs;
using EngineColor = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.Rendering;

/// <summary>Where a baked shape sits in the atlas and how far its quad reaches past the shape's box.</summary>
public readonly record struct BakedShape(Rectangle Source, float ExtentX, float ExtentY);

/// <summary>
/// Shape sprites baked once each into one shared atlas, so a whole run of shapes is one batch.
/// Bounded by the atlas: when it fills up, the shapes that found no room are drawn as polygons,
/// and a later frame starts a clear atlas; not sooner than <see cref="FramesBetweenClears"/> after
/// the last clear, so a scene that needs more than fits stays correct without baking every frame.
/// </summary>
public sealed class ShapeCache : IDisposable
{
    public const int AtlasSize = 2048;
    public const int FramesBetweenClears = 600;

    private readonly Dictionary<ShapeKey, BakedShape> _baked = new();
    private readonly TextureAtlas _atlas = new(AtlasSize, TextureFilter.Bilinear);
    private EngineColor[] _pixels = new EngineColor[64 * 64];
    private bool _full;
    private int _framesSinceClear;

    public Texture2D Texture => _atlas.Texture;

    /// <summary>Distinct shapes baked so far (since the atlas was last cleared).</summary>
    public int Count => _baked.Count;

    /// <summary>Called before anything is drawn in a frame: the only time the atlas may be cleared.</summary>
    public void BeginFrame()
    {
        _framesSinceClear++;
        if (!_full || _framesSinceClear < FramesBetweenClears) return;
        _framesSinceClear = 0;
        _baked.Clear();
        _atlas.Clear();
        _full = false;
    }

    public bool TryGet(in ShapeKey key, out BakedShape baked)
    {
        if (_baked.TryGetValue(key, out baked)) return true;
        if (_full) return false;
        var layout = ShapeBaker.Layout(key);
        if (!_atlas.TryPlace(layout.Width, layout.Height, out var where))
        {
            _full = true;
            return false;
        }
        int count = layout.Width * layout.Height;
        if (_pixels.Length < count) _pixels = new EngineColor[Math.Max(count, _pixels.Length * 2)];
        var pixels = _pixels.AsSpan(0, count);
        ShapeBaker.Paint(key, pixels);
        _atlas.Upload(where, pixels);
        baked = new BakedShape(where, layout.ExtentX, layout.ExtentY);
        _baked[key] = baked;
        return true;
    }

    public void Dispose()
    {
        _atlas.Dispose();
        _baked.Clear();
    }
}
