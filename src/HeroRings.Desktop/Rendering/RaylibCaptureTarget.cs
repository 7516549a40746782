/*
 * Draws cameras into an off-screen GPU target and turns the result into PNG bytes. Create builds
 * and checks the GPU objects, then Clear and Render draw into them. ReadPixels copies a rectangle
 * of that result into a CPU-side RGB array, and EncodePng compresses the array alone, so drawing
 * shows up in a PNG only after a ReadPixels call that covers it. The array also marks the object's
 * life: once Dispose sets it to null, drawing, reading and encoding throw ObjectDisposedException.
 */
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using EngineColor = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// A framebuffer (RGBA colour texture and a depth renderbuffer) and a CPU-side RGB texture. The
/// depth buffer is made with the precision asked for through <see cref="GlDepthBuffer"/>; where
/// that cannot be done, raylib's own (driver-chosen) one is used and a warning says what was got.
/// </summary>
internal sealed unsafe class RaylibCaptureTarget : IViewCaptureTarget
{
    private const int BytesPerPixel = 3;
    private const int RaylibDepthFormat = 19; // what raylib records for its depth attachments

    private readonly World _world;
    private readonly FrameRenderer _renderer;
    private RenderTexture2D _target;
    /// <summary>
    /// Starts zeroed, so areas that ReadPixels has not covered encode as black.
    /// </summary>
    private byte[]? _texture; // RGB rows, top row first

    private RaylibCaptureTarget(World world, FrameRenderer renderer, RenderTexture2D target, int depthBits)
    {
        _world = world;
        _renderer = renderer;
        _target = target;
        Width = target.Texture.Width;
        Height = target.Texture.Height;
        DepthBits = depthBits;
        _texture = new byte[Width * Height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// What the driver reported, not what was asked for; 0 when it could not be learned.
    /// </summary>
    public int DepthBits { get; }

    public static RaylibCaptureTarget Create(World world, FrameRenderer renderer, EngineLog log, int width, int height, int depthBits)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a capture target of {width}x{height} pixels is empty");
        _ = GlDepthBuffer.FormatFor(depthBits); // refuse a precision OpenGL has no format for before making anything

        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("could not create a framebuffer for the capture (is this the window thread?)");
        Rlgl.EnableFramebuffer(framebuffer);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // The fallback passes true to get a renderbuffer rather than a texture, because the attach
        // call below names Renderbuffer for either source.
        uint depth = SizedDepth(log, width, height, depthBits) ?? Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // Filled in before the completeness check so that a failure can release everything through
        // the same unload call that Dispose uses.
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)RaylibDepthFormat },
        };
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (color == 0 || !complete)
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"could not create a complete {width}x{height} capture target with a {depthBits}-bit depth buffer");
        }

        // A different precision is accepted, not refused: if 16 bits were asked for and the driver
        // reports 24, this warns and DepthBits becomes 24.
        int got = DepthBitsOf(log, framebuffer);
        if (got != depthBits)
            log.Warning($"view capture: asked for a {depthBits}-bit depth buffer, got {(got > 0 ? got + " bits" : "a size the driver does not report")}");
        log.Debug($"view capture target {width}x{height}, depth {got} bits (framebuffer {framebuffer})");
        return new RaylibCaptureTarget(world, renderer, target, got);
    }

    public void Clear(EngineColor color)
    {
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(color.ToRaylib());
        Raylib.EndTextureMode();
    }

    public void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Raylib.BeginTextureMode(Target);
        // Ends texture mode even when drawing throws, so later drawing does not land in the
        // capture target.
        try
        {
            _renderer.DrawCameraNow(_world, camera, Width, Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    public void ReadPixels(int x, int y, int width, int height)
    {
        var texture = _texture ?? throw new ObjectDisposedException(nameof(RaylibCaptureTarget));
        // Clips the rectangle to the target; pixels keep their position in the array. With Width
        // 100, x -10 and width 30, columns 0 to 19 are copied. The sums use long so that a huge
        // width cannot overflow, and an empty or outside rectangle leaves the array as it was.
        int left = Math.Max(0, x), top = Math.Max(0, y);
        int right = (int)Math.Min(Width, (long)x + width), bottom = (int)Math.Min(Height, (long)y + height);
        if (left >= right || top >= bottom) return;

        // Fetches the whole target however small the rectangle is, as RGB without alpha, into
        // native memory that must be freed below.
        var pixels = (byte*)Rlgl.ReadTexturePixels(Target.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8);
        if (pixels == null) throw new InvalidOperationException($"could not read the {Width}x{Height} capture target back");
        try
        {
            int stride = Width * BytesPerPixel, span = (right - left) * BytesPerPixel;
            // With Height 4, row 0 comes from OpenGL row 3 and row 3 from OpenGL row 0.
            for (int row = top; row < bottom; row++)
            {
                // OpenGL keeps the bottom row first; the texture keeps the top row first.
                var source = new ReadOnlySpan<byte>(pixels + (Height - 1 - row) * stride + left * BytesPerPixel, span);
                source.CopyTo(texture.AsSpan(row * stride + left * BytesPerPixel, span));
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public byte[] EncodePng()
    {
        var texture = _texture ?? throw new ObjectDisposedException(nameof(RaylibCaptureTarget));
        int size = 0;
        byte* png;
        // Pins the array while native code reads it; the file type needs its closing zero because
        // it is passed as a C string.
        fixed (byte* data = texture)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
        }
        if (png == null || size <= 0) throw new InvalidOperationException($"could not encode the {Width}x{Height} capture as PNG");
        // The PNG lives in native memory, so it is copied to a managed array before being freed.
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    public void Dispose()
    {
        // Makes a second Dispose harmless.
        if (_texture == null) return;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
        _texture = null;
    }

    /// <summary>
    /// Evaluated before BeginTextureMode runs, so a disposed target throws without changing the
    /// drawing state.
    /// </summary>
    private RenderTexture2D Target => _texture != null ? _target : throw new ObjectDisposedException(nameof(RaylibCaptureTarget));

    /// <summary>
    /// Null tells Create to fall back to raylib's depth buffer.
    /// </summary>
    private static uint? SizedDepth(EngineLog log, int width, int height, int bits)
    {
        try
        {
            return GlDepthBuffer.Create(width, height, bits);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warning($"view capture: no {bits}-bit depth buffer ({ex.Message}); using the driver's choice");
            return null;
        }
    }

    /// <summary>
    /// A missing library or entry point gives 0, which never equals a requested precision, so
    /// Create then logs its warning.
    /// </summary>
    private static int DepthBitsOf(EngineLog log, uint framebuffer)
    {
        try
        {
            return GlDepthBuffer.BitsOf(framebuffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Debug($"view capture: cannot ask the driver for the depth size ({ex.Message})");
            return 0;
        }
    }
}
