/*
 * Builds a full-screen canvas once, in the constructor, with a title, a status line, a fixed set
 * of hidden rows and a close button. Fill then writes a ranking into those same rows and can be
 * called again for a refresh. Close destroys the root object and everything under it, after which
 * IsOpen is false and this instance cannot be shown again, so another showing needs a new
 * instance.
 */
using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Leaderboard;

/// <summary>
/// The leaderboard screen: the shown board's best places over everything, kept across scene loads
/// until the player closes it. Rows are made once and refilled, so a refresh never leaves two screens.
/// </summary>
internal sealed class LeaderboardScreen
{
    public const string ObjectName = "LeaderboardScreen";
    public const string CloseButtonName = "BtnCloseLeaderboard";
    /// <summary>A platform screen: over the game and over the ads, banner included.</summary>
    public const int SortOrder = 1100;

    private static readonly Color Backdrop = new(15, 23, 42);
    private static readonly Color OwnRow = new(253, 219, 0);

    private readonly World _world;
    private readonly GameObject _root;
    private readonly Label _status;
    /// <summary>
    /// Index i is place i + 1; the length is fixed by maxRows, which caps how many places can be
    /// listed.
    /// </summary>
    private readonly (GameObject Row, Label Name, Label Score)[] _rows;

    public LeaderboardScreen(World world, string title, int maxRows)
    {
        _world = world;
        _root = world.CreateObject(ObjectName);
        _root.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = SortOrder, ReferenceSize = Canvas.DefaultReferenceSize });
        world.DontDestroyOnLoad(_root);
        // The backdrop takes the pointer, so the screen underneath cannot be pressed through it.
        var panel = Child(_root, "LeaderboardPanel");
        panel.AddComponent(new Panel { Layout = RectLayout.Fill, Color = Backdrop });
        AddLabel(panel, "LeaderboardTitle", title, RectLayout.At(Anchor.Top, new Vector2(0, 24), new Vector2(800, 50)), 36f, Color.White);
        _status = AddLabel(panel, "LeaderboardStatus", "", RectLayout.At(Anchor.Top, new Vector2(0, 78), new Vector2(800, 28)), 18f, Color.Gray);

        _rows = new (GameObject, Label, Label)[maxRows];
        for (int i = 0; i < maxRows; i++)
        {
            var row = Child(panel, $"LeaderboardRow{i}");
            // Rows are 36 high at a pitch of 40, leaving a gap of 4: row 0 starts at 116, below
            // the status line's end at 78 + 28 = 106, and row 2 at 196.
            row.AddComponent(new Panel { Layout = RectLayout.At(Anchor.Top, new Vector2(0, 116 + i * 40), new Vector2(640, 36)), Color = Color.Clear, RaycastTarget = false });
            var name = AddLabel(row, $"LeaderboardName{i}", "", RectLayout.At(Anchor.Stretch, new Vector2(-80, 0), new Vector2(-176, 0)), 22f, Color.White, TextAlign.Left);
            var score = AddLabel(row, $"LeaderboardScore{i}", "", RectLayout.At(Anchor.Right, Vector2.Zero, new Vector2(160, 36)), 22f, Color.White, TextAlign.Right);
            row.SetActive(false);
            _rows[i] = (row, name, score);
        }

        var close = Child(panel, CloseButtonName);
        var button = close.AddComponent(new Button { Layout = RectLayout.At(Anchor.TopRight, new Vector2(-16, 16), new Vector2(120, 44)) });
        AddLabel(close, CloseButtonName + "Caption", "Close", RectLayout.Fill, 20f, Color.White);
        button.OnClick.AddListener(Close);
    }

    /// <summary>
    /// Asks the engine rather than testing for null, because the readonly reference stays set after
    /// the object is destroyed.
    /// </summary>
    public bool IsOpen => EngineObject.Exists(_root);

    /// <summary>Lists the top places; the local player's row is picked out.</summary>
    public void Fill(IReadOnlyList<LeaderboardEntry> ranked, string localPlayerId, string status)
    {
        for (int i = 0; i < _rows.Length; i++)
        {
            var (row, name, score) = _rows[i];
            bool used = i < ranked.Count;
            // Also hides rows left over from a longer earlier list: with 10 rows and 3 entries,
            // rows 0 to 2 show and 3 to 9 are switched off. Entries beyond the last row are
            // ignored.
            row.SetActive(used);
            if (!used) continue;
            var entry = ranked[i];
            // Set on every fill, since a reused row may still carry the highlight from the
            // previous ranking.
            var colour = entry.PlayerId == localPlayerId ? OwnRow : Color.White;
            // The place comes from the list position alone, so the caller must pass entries
            // already sorted best first; equal scores still get different numbers.
            name.Text = $"{i + 1}. {entry.Name}";
            name.Color = colour;
            score.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
            score.Color = colour;
        }
        _status.Text = status;
    }

    public void Close()
    {
        // The check makes a repeated call do nothing.
        if (IsOpen) _world.Destroy(_root);
    }

    private GameObject Child(GameObject parent, string name) => _world.CreateObject(name, parent.Transform);

    private Label AddLabel(GameObject parent, string name, string text, RectLayout layout, float size, Color colour, TextAlign align = TextAlign.Center) =>
        Child(parent, name).AddComponent(new Label { Text = text, Layout = layout, FontSize = size, Color = colour, Alignment = align });
}
