/*
 * Steps the demo scene frame by frame without a window and checks it through component state
 * instead of pixels. Each test gets a fresh host from Demo(), finds objects by name, drives them
 * with keys, a click or just passing frames, and then reads sprites, texts and cameras.
 */
using HeroRings.Demo;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Tests.Launcher;

/// <summary>The demo scene stepped headless: what its screenshot is meant to show really happens.</summary>
public sealed class DemoSceneTests
{
    private static HeadlessHost Demo()
    {
        var host = new HeadlessHost(HeroRings.Launcher.BuildAssets());
        host.LoadScene(DemoScene.Name);
        return host;
    }

    [Fact]
    public void The_patrolling_scout_walks_into_a_crate_which_changes_colour_and_is_counted()
    {
        var host = Demo();
        var stats = host.Find("Stats")!.GetComponent<DemoStats>()!;

        // The 600 frames are an upper bound. Stopping at the first contact matters, since Single
        // below fails if two crates have been touched.
        Assert.True(host.StepUntil(() => stats.Contacts > 0, maxFrames: 600), "the scout never touched a crate");

        var touched = host.World.Objects.Select(o => o.GetComponent<DemoCrate>()).Single(c => c is { Touches: > 0 })!;
        Assert.NotEqual(Color.White, touched.GetComponent<SpriteRenderer>()!.Color);
        // One more frame gives the text time to show the contact. The expected number is read
        // after that step, so a further contact in it does no harm.
        host.Step();
        Assert.Contains($"contacts {stats.Contacts}", host.Find("Stats")!.GetComponent<TextMesh>()!.Text);
        Assert.Equal(host.World.Time.FrameCount, stats.Frames);
    }

    [Fact]
    public void The_knight_walks_with_the_keys_and_faces_the_way_it_walks()
    {
        var host = Demo();
        var knight = host.Find("Knight")!;
        var sprite = knight.GetComponent<SpriteRenderer>()!;
        float startX = knight.Transform.Position.X;

        // A held key stays down over the following steps, so it is released before D is held;
        // otherwise both directions would be pressed at once.
        host.Hold(KeyCode.LeftArrow);
        host.Step(30);
        host.Release(KeyCode.LeftArrow);
        Assert.True(knight.Transform.Position.X < startX - 1f);
        Assert.True(sprite.FlipX);

        host.Hold(KeyCode.D);
        host.Step(10);
        Assert.False(sprite.FlipX);
    }

    [Fact]
    public void The_sky_button_changes_the_main_camera_background()
    {
        var host = Demo();
        // The colour is read after a first frame, so that a change made while the scene starts is
        // not taken for the button's effect.
        host.Step();
        var before = host.World.MainCamera!.BackgroundColor;

        Assert.True(host.ClickButton(DemoUi.SkyButton), string.Join("\n", host.Log.Texts()));

        Assert.NotEqual(before, host.World.MainCamera!.BackgroundColor);
    }

    [Fact]
    public void The_mini_map_camera_renders_into_the_texture_the_ui_image_shows()
    {
        var host = Demo();
        var miniMap = host.Find("Mini-map Camera")!.GetComponent<Camera>()!;
        var image = host.Find(DemoUi.MiniMapImage)!.GetComponent<Engine.UI.Image>()!;

        Assert.NotNull(miniMap.TargetTexture);
        // It must be the same instance: an equal-sized copy would never show what the camera
        // draws.
        Assert.Same(miniMap.TargetTexture, image.Texture);
        Assert.Equal((256, 256, 16), (miniMap.TargetTexture!.Width, miniMap.TargetTexture.Height, miniMap.TargetTexture.DepthBits));
    }
}
