namespace HeroRings.Engine.Rendering;

/// <summary>
/// Off-screen pictures of what cameras see, for thumbnails of the current view. A host that draws
/// offers one through <see cref="Platform.PlatformServices.ViewCapture"/>; a headless host offers
/// none, since it has no pixels to give. Use it on the thread that steps the world.
/// </summary>
public interface IViewCapture
{
    /// <summary>
    /// Makes a render target of this size with a depth buffer of <paramref name="depthBits"/> bits,
    /// and a black RGB texture (3 bytes a pixel) of the same size that pixels are read into.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1 pixel.</exception>
    /// <exception cref="InvalidOperationException">The device could not make the target.</exception>
    IViewCaptureTarget CreateTarget(int width, int height, int depthBits);
}

/// <summary>A render target and the texture read from it; disposing frees both.</summary>
public interface IViewCaptureTarget : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>The depth precision the device really gave, in bits; 0 when it cannot tell.</summary>
    int DepthBits { get; }

    /// <summary>Fills the render target with one colour (and resets its depth).</summary>
    void Clear(Color color);

    /// <summary>Draws what <paramref name="camera"/> sees over what the target holds, fitted to the target's size.</summary>
    void Render(Camera camera);

    /// <summary>
    /// Copies the render target's pixels inside the rectangle (pixels, origin top left) into the
    /// texture at the same place; the part outside the target is left as it is.
    /// </summary>
    void ReadPixels(int x, int y, int width, int height);

    /// <summary>The texture as a PNG file (8-bit RGB).</summary>
    byte[] EncodePng();
}
