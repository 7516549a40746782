/*
 * Builds the demo's canvas with a framed mini-map at the bottom right and a sky button at the top
 * right. DemoScene calls Build last, passing the camera whose background the button changes and
 * the texture the second camera draws into. After that only the button's click listener does any
 * work here.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Demo;

/// <summary>The demo's screen UI: a button that changes the sky, and the mini-map camera's picture.</summary>
public static class DemoUi
{
    public const string SkyButton = "Sky Button";
    public const string MiniMapImage = "Mini-map";

    /// <summary>
    /// Runs parallel to SkyNames: a colour added here needs a name at the same index, or Caption
    /// throws when the button reaches it. Entry 0 is also the background DemoScene starts with.
    /// </summary>
    public static readonly Color[] Skies = [new(28, 32, 44), new(90, 50, 100), new(40, 90, 140)];
    private static readonly string[] SkyNames = ["night", "dusk", "day"];

    public static void Build(World world, Camera mainCamera, RenderTexture miniMap)
    {
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();

        var frame = world.CreateObject("Mini-map Frame", canvas.Transform).AddComponent<Panel>();
        frame.Color = new Color(230, 230, 240);
        frame.RaycastTarget = false;
        // The 168 wide picture leaves 4 on either side of the frame. Its height and bottom gap
        // take 172 of the 200, leaving 28 for the title.
        frame.Layout = RectLayout.At(Anchor.BottomRight, new Vector2(-16, -16), new Vector2(176, 200));

        var image = world.CreateObject(MiniMapImage, frame.Transform).AddComponent<Image>();
        image.Texture = miniMap;
        image.RaycastTarget = false;
        image.Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -4), new Vector2(168, 168));

        var title = world.CreateObject("Mini-map Title", frame.Transform).AddComponent<Label>();
        title.Text = "mini-map";
        title.FontSize = 16;
        title.Color = new Color(20, 20, 30);
        title.Layout = RectLayout.At(Anchor.Top, new Vector2(0, 2), new Vector2(168, 22));

        var button = world.CreateObject(SkyButton, canvas.Transform).AddComponent<Button>();
        button.Color = new Color(240, 180, 60);
        button.Layout = RectLayout.At(Anchor.TopRight, new Vector2(-16, 16), new Vector2(180, 44));
        var caption = world.CreateObject("Sky Caption", button.Transform).AddComponent<Label>();
        caption.FontSize = 20;
        caption.Color = new Color(30, 20, 10);
        caption.Text = Caption(0);

        // Captured by the listener, so the count lives as long as the button and starts at 0 with
        // each Build, matching the first caption. Clicks go 0, 1, 2, then back to 0.
        int sky = 0;
        button.OnClick.AddListener(() =>
        {
            sky = (sky + 1) % Skies.Length;
            mainCamera.BackgroundColor = Skies[sky];
            caption.Text = Caption(sky);
        });
    }

    private static string Caption(int sky) => $"sky: {SkyNames[sky]}";
}
