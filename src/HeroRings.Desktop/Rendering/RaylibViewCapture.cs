using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The desktop's off-screen camera pictures: raylib render targets drawn through the frame
/// renderer's own camera path, so a capture shows what the screen would.
/// </summary>
public sealed class RaylibViewCapture(World world, FrameRenderer renderer, EngineLog log) : IViewCapture
{
    public IViewCaptureTarget CreateTarget(int width, int height, int depthBits) =>
        RaylibCaptureTarget.Create(world, renderer, log, width, height, depthBits);
}
