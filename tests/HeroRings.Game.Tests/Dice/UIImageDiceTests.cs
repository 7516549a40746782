/*
 * Tests the tappable picture of a die: a camera placed beside a model renders into a texture that
 * the image shows. NewPicture wires the model, camera, image and UIImageDice together with a
 * chosen point and steps one frame. The tests then read the camera pose and texture, or press
 * btn_Dice and look at point. After a press, another frame is stepped before the camera is read.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Dice;

namespace HeroRings.Game.Tests.Dice;

public class UIImageDiceTests
{
    private static (HeadlessHost Host, UIImageDice Picture, Camera Camera, GameObject Model) NewPicture(int point)
    {
        // The model stands at x = 100, away from the origin, so a camera placed around the world
        // origin instead of the model would fail the position test.
        var host = new HeadlessHost(new AssetCatalog());
        var parts = host.Run(() =>
        {
            var model = new GameObject("model");
            model.Transform.Position = new Vector3(100, 0, 0);
            var camera = new GameObject("cam").AddComponent(new Camera { Orthographic = false });
            var go = new GameObject("picture");
            var image = go.AddComponent(new Image());
            // All references and the starting point are set in the initializer, before the
            // component is added and the first frame runs.
            var picture = go.AddComponent(new UIImageDice { dice = model, Camera = camera, rawimg = image, point = point });
            return (picture, camera, model);
        });
        host.Step();
        return (host, parts.picture, parts.camera, parts.model);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    [InlineData(6, 1)]
    [InlineData(0, 1)]
    public void A_tap_steps_the_face_and_wraps_6_to_1(int before, int after)
    {
        // The step is point + 1 with 6 going back to 1; an unset 0 goes to 1 by the same addition.
        var (host, picture, _, _) = NewPicture(before);
        host.Run(picture.btn_Dice);
        Assert.Equal(after, picture.point);
    }

    [Theory]
    [InlineData(1, 0f, 0f, 1f)]
    [InlineData(2, -1f, 0f, 0f)]
    [InlineData(3, 0f, 0f, -1f)]
    [InlineData(4, 0f, 1f, 0f)]
    [InlineData(5, 1f, 0f, 0f)]
    [InlineData(6, 0f, -1f, 0f)]
    [InlineData(0, 0f, 0f, 1f)]
    public void The_camera_films_the_model_from_2_units_on_the_side_of_the_face(int face, float x, float y, float z)
    {
        // The offsets are the die axes that FaceUp reports for the same numbers, and 0 is filmed
        // like face 1. With face 5, for example, the camera stands at (102, 0, 0).
        var (host, _, camera, model) = NewPicture(face);
        var expected = model.Transform.Position + 2f * new Vector3(x, y, z);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-4f, $"camera at {camera.Transform.Position}");
        // It looks at the model.
        var towards = Vector3.Normalize(model.Transform.Position - camera.Transform.Position);
        // Only the viewing direction is checked. For faces 4 and 6 the view is vertical, and the
        // roll about it is left open.
        Assert.True(Vector3.Dot(towards, camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void The_picture_shows_a_256_square_texture_with_16_bit_depth_that_its_camera_renders_into()
    {
        var (_, picture, camera, _) = NewPicture(2);
        Assert.NotNull(picture.rt);
        Assert.Equal((256, 256, 16), (picture.rt!.Width, picture.rt.Height, picture.rt.DepthBits));
        // One texture object must be shared by both ends: a camera drawing into another instance
        // would leave the image without the picture.
        Assert.Same(picture.rt, camera.TargetTexture);
        Assert.Same(picture.rt, picture.rawimg!.Texture);
    }

    [Fact]
    public void A_tap_moves_the_camera_to_the_new_face()
    {
        // Starting at 6 covers the wrap as well: the tap gives face 1, whose side is +z.
        var (host, picture, camera, model) = NewPicture(6);
        host.Run(picture.btn_Dice);
        host.Step();
        Assert.True(Vector3.Distance(model.Transform.Position + 2f * Vector3.UnitZ, camera.Transform.Position) < 1e-4f);
    }
}
