/*
 * Assembles the match feedback as one root object that carries the logic components and three
 * separate screen-space canvases that carry the visuals. Build makes the labels and panels for
 * each feature first, then hands them to the component that drives them, so the components need
 * not search for their parts by name. A single MatchStats instance is shared by the out text and
 * the exit summary, so both read the same figures. Vignette and Summary each add their own canvas,
 * because their sort orders differ from that of the feed and banner.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Connection;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Builds the match's feedback: the numbers over the characters, the kill feed, the level-up
/// banner, the low-health edges, the sounds, the shake of the camera, the figures under the
/// "YOU ARE OUT" panel and the summary at the exit. Returns the summary, which the exit button calls.
/// </summary>
public static class FeedbackUi
{
    public const string RootName = "Feedback";
    public const string SummaryName = "MatchSummary";
    /// <summary>
    /// Higher than VignetteOrder, so the feed and banner stay readable on top of the tinted edges.
    /// </summary>
    public const int CanvasOrder = 12;
    public const int VignetteOrder = 9;

    /// <summary>Over the full-screen ad, so the summary is read first and the ad comes after it.</summary>
    public const int SummaryOrder = 1002;

    /// <summary>
    /// Lines are 20 units high from y = 8, so four end at 88, clear of the banner that starts at
    /// 150.
    /// </summary>
    public const int KillFeedLines = 4;

    private static readonly Color PanelColor = new(18, 22, 30, 235);
    private static readonly Color Gold = new(255, 210, 63);

    /// <summary>
    /// Meant for one call per match: nothing checks for an earlier set, so a second call would add
    /// a second shake to the camera and duplicate every canvas.
    /// </summary>
    public static MatchSummary Build(World world, GameObject camera, ConnectAndJoinRandom room)
    {
        // Goes on the camera object itself, not on the root, because the shake moves the Transform
        // of the object it sits on.
        camera.AddComponent(new CameraShake());

        var root = world.CreateObject(RootName);
        root.AddComponent(new FloatingNumbers());
        root.AddComponent(new OwnWatch());
        var stats = root.AddComponent(new MatchStats());
        var source = root.AddComponent(new AudioSource());
        root.AddComponent(new MatchSounds { source = source });

        var canvas = world.CreateObject("FeedbackCanvas");
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = CanvasOrder, ReferenceSize = Canvas.DefaultReferenceSize });
        var lines = new Label[KillFeedLines];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = Text(canvas, "KillFeed" + i, RectLayout.At(Anchor.Top, new Vector2(0, 8 + i * 20), new Vector2(520, 20)), 16f, Color.White);
        root.AddComponent(new KillFeed { lines = lines });

        var banner = world.CreateObject("LevelUp", canvas.Transform);
        banner.AddComponent(new Panel { Color = new Color(40, 30, 10, 210), RaycastTarget = false, Layout = RectLayout.At(Anchor.Top, new Vector2(0, 150), new Vector2(380, 76)) });
        var title = Text(banner, "LevelUpTitle", RectLayout.At(Anchor.Top, new Vector2(0, 6), new Vector2(360, 40)), 34f, Gold);
        var detail = Text(banner, "LevelUpDetail", RectLayout.At(Anchor.Top, new Vector2(0, 48), new Vector2(360, 22)), 16f, Color.White);
        // Title and detail are children of the banner, so this one switch hides all three.
        // LevelUpBanner sits on the root, which stays active while the banner is hidden.
        banner.SetActive(false);
        root.AddComponent(new LevelUpBanner { banner = banner, title = title, detail = detail });

        var outText = Text(canvas, "OutSummary", RectLayout.At(Anchor.Center, new Vector2(0, 128), new Vector2(680, 52)), 18f, Color.White);
        root.AddComponent(new OutSummary { text = outText, room = room, stats = stats });

        Vignette(world, root);
        return Summary(world, root, room, stats);
    }

    private static void Vignette(World world, GameObject root)
    {
        var canvas = world.CreateObject("VignetteCanvas");
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = VignetteOrder, ReferenceSize = Canvas.DefaultReferenceSize });
        const float band = 26f;
        // Opacity per ring from the edge inwards. With 26-unit bands the insets are 0, 26 and 52,
        // so the tint reaches 78 units into the screen.
        byte[] depth = [110, 70, 35];
        var bands = new List<Panel>();
        var alphas = new List<byte>();
        for (int k = 0; k < depth.Length; k++)
        {
            float inset = k * band;
            // Top, bottom, left, right: each band spans its edge, the deeper ones further in.
            Band(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, inset), new Vector2(0, band));
            Band(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -inset), new Vector2(0, band));
            Band(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(band, 0));
            Band(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-inset, 0), new Vector2(band, 0));

            // Stretches between the two anchors along its edge, hence the zero in size on that
            // axis; the pivot lies on the edge, so bottom and right need a negative offset to move
            // inwards. It captures k, so it must be called within the same loop pass.
            void Band(Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)
            {
                // The count is read before the add, so the number in the name equals the panel's
                // index.
                var o = world.CreateObject("LowHealth" + bands.Count, canvas.Transform);
                bands.Add(o.AddComponent(new Panel { Color = Color.Clear, RaycastTarget = false, Layout = new RectLayout(min, max, pivot, at, size) }));
                // Added in step with bands: entry i here is the opacity for panel i, which itself
                // starts fully clear.
                alphas.Add(depth[k]);
            }
        }
        root.AddComponent(new LowHealthVignette { bands = bands.ToArray(), alphas = alphas.ToArray() });
    }

    private static MatchSummary Summary(World world, GameObject root, ConnectAndJoinRandom room, MatchStats stats)
    {
        var canvas = world.CreateObject(SummaryName);
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = SummaryOrder, ReferenceSize = Canvas.DefaultReferenceSize });
        // The backdrop takes the pointer, so nothing underneath is pressed through the summary.
        var backdrop = world.CreateObject("SummaryBackdrop", canvas.Transform);
        backdrop.AddComponent(new Panel { Color = new Color(0, 0, 0, 240), Layout = RectLayout.Fill });
        var box = world.CreateObject("SummaryPanel", backdrop.Transform);
        box.AddComponent(new Panel { Color = PanelColor, Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(460, 340)) });
        Text(box, "SummaryTitle", RectLayout.At(Anchor.Top, new Vector2(0, 14), new Vector2(440, 40)), 32f, Gold).Text = "MATCH OVER";
        // The order is fixed by the initializer below: score, kills, boxes, gold, best. The last
        // row ends at 66 + 4 * 36 + 30 = 240, above the button, whose top is at 340 - 16 - 46 =
        // 278.
        var rows = new Label[5];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Text(box, "SummaryRow" + i, RectLayout.At(Anchor.Top, new Vector2(0, 66 + i * 36), new Vector2(400, 30)), 22f, Color.White);
        rows[3].Color = Gold;

        var button = world.CreateObject(MatchSummary.ContinueButton, box.Transform);
        var press = button.AddComponent(new Button { Color = new Color(50, 110, 70, 240), Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -16), new Vector2(200, 46)) });
        Text(button, "ContinueCaption", RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(200, 28)), 20f, Color.White).Text = "CONTINUE";
        // Destroys the canvas instead of hiding it, so a summary can be dismissed only once. The
        // MatchSummary component is on the root and outlives its panel.
        press.OnClick.AddListener(() => world.Destroy(canvas));
        // Hidden from the start, before anything can see or press it.
        canvas.SetActive(false);

        return root.AddComponent(new MatchSummary
        {
            room = room,
            stats = stats,
            panel = canvas,
            txtScore = rows[0],
            txtKills = rows[1],
            txtBoxes = rows[2],
            txtGold = rows[3],
            txtBest = rows[4],
        });
    }

    /// <summary>
    /// The label starts without text: fixed captions are set by the caller on the returned label,
    /// the others are left to the component that receives them.
    /// </summary>
    private static Label Text(GameObject parent, string name, RectLayout layout, float size, Color color) =>
        parent.World.CreateObject(name, parent.Transform).AddComponent(new Label
        {
            FontSize = size,
            Alignment = TextAlign.Center,
            Color = color,
            Layout = layout,
        });
}
