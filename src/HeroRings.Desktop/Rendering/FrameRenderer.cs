using HeroRings.Desktop.Platform;
using HeroRings.Desktop.ThreeD;
using HeroRings.Desktop.Ui;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using Raylib_cs;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The world's draw hook. Passes, each frame:
/// <list type="number">
/// <item>every enabled camera with a target texture, by depth, into its render texture
/// (cleared with the camera's background);</item>
/// <item>the screen, cleared with the main camera's background, then every enabled camera without
/// a target, by depth: orthographic ones draw the world's sprites and texts, perspective ones the 3D scene;</item>
/// <item>the UI over everything;</item>
/// <item>screenshots asked for this frame, then the frame is shown.</item>
/// </list>
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private static readonly CameraOrder ByDepth = new();

    private readonly WorldDrawList _drawList = new();
    private readonly WorldDrawList _captureList = new();
    private readonly List<Camera> _cameras = new(8);
    private readonly SpriteDrawer _sprites = new();
    private readonly GameFont _font;
    private readonly WorldTextDrawer _texts;
    private readonly RenderTargets _targets;
    private readonly ScreenCapture _capture;

    public FrameRenderer(World world, ScreenCapture capture)
    {
        _font = new GameFont();
        _texts = new WorldTextDrawer(_font);
        _targets = new RenderTargets(world.Log);
        _capture = capture;
        world.Log.Debug($"world text font: {_font.Source}");
    }

    /// <summary>Whether the last call showed a frame (false when drawing failed before it began).</summary>
    public bool FrameShown { get; private set; }

    public void Draw(World world)
    {
        FrameShown = false;
        _sprites.BeginFrame();
        _drawList.Build(world);
        CollectCameras(world);

        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture is not { } texture) continue;
            var target = _targets.Get(texture);
            Raylib.BeginTextureMode(target);
            try
            {
                Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
                DrawCamera(world, camera, texture.Width, texture.Height, _drawList);
            }
            finally
            {
                Raylib.EndTextureMode();
            }
        }

        Raylib.BeginDrawing();
        try
        {
            var main = world.MainCamera;
            Raylib.ClearBackground((main?.BackgroundColor ?? Engine.Rendering.Color.Black).ToRaylib());
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            foreach (var camera in _cameras)
                if (camera.TargetTexture == null) DrawCamera(world, camera, width, height, _drawList);
            UiRenderer.Draw(world);
            _capture.SavePending();
            _capture.DrawNotice();
        }
        finally
        {
            Raylib.EndDrawing();
            FrameShown = true;
        }
    }

    /// <summary>
    /// Draws one camera at once into the active target, as the world stands now: view captures
    /// are taken mid-frame, after this frame's draw list was built.
    /// </summary>
    public void DrawCameraNow(World world, Camera camera, int width, int height)
    {
        _captureList.Build(world);
        DrawCamera(world, camera, width, height, _captureList);
    }

    private void DrawCamera(World world, Camera camera, int width, int height, WorldDrawList drawList)
    {
        if (!camera.Orthographic)
        {
            Renderer3D.DrawCamera(world, camera);
            return;
        }
        var view = OrthoView.Of(camera, width, height);
        var items = drawList.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if ((camera.CullingMask & (1 << item.Layer)) == 0) continue;
            if (item.Sprite is { } sprite) _sprites.Draw(sprite, view);
            else if (item.Text is { } text) _texts.Draw(text, view);
        }
    }

    private void CollectCameras(World world)
    {
        _cameras.Clear();
        var cameras = world.Registry<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) _cameras.Add(c);
        }
        // List.Sort is not stable: break depth ties by creation so cameras keep a fixed order.
        _cameras.Sort(ByDepth);
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b)
        {
            int c = a!.Depth.CompareTo(b!.Depth);
            return c != 0 ? c : a.GameObject.CreationIndex.CompareTo(b.GameObject.CreationIndex);
        }
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _targets.Dispose();
        _font.Dispose();
    }
}
