using HeroRings.Engine.Logging;
using Raylib_cs;
using EngineRenderTexture = HeroRings.Engine.Rendering.RenderTexture;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The GPU side of the engine's render textures. Each gets a raylib RenderTexture2D on first use,
/// stored boxed in <see cref="EngineRenderTexture.HostHandle"/> for the UI to draw. Like every
/// raylib render texture its rows are upside down: draw it with a negative source height.
/// The depth buffer's precision is the driver's choice; raylib does not let us ask for 16 bits.
/// </summary>
public sealed class RenderTargets(EngineLog log) : IDisposable
{
    private readonly List<RenderTexture2D> _created = new();

    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        if (texture.HostHandle is RenderTexture2D existing) return existing;
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (!Raylib.IsRenderTextureValid(target))
            throw new InvalidOperationException($"could not create a {texture.Width}x{texture.Height} render texture (is this the window thread?)");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        texture.HostHandle = target;
        _created.Add(target);
        log.Debug($"render texture {texture.Width}x{texture.Height} created (id {target.Id})");
        return target;
    }

    public void Dispose()
    {
        foreach (var target in _created) Raylib.UnloadRenderTexture(target);
        _created.Clear();
    }
}
