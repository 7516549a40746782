using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Rooms.Score;

/// <summary>The score table as a piece of the match canvas: a panel of rows under the top bar, left.</summary>
public static class ScoreTableUi
{
    public const string ObjectName = "ScoreTable";
    public const int Rows = 8;
    public const float RowHeight = 18f;

    public const string OwnRowName = "OwnRow";
    public const string OwnMarkName = "OwnMark";

    private static readonly Color PanelColor = new(18, 22, 30, 150);
    private static readonly Color OwnMarkColor = new(255, 255, 255, 40);

    /// <summary>Places the table on a canvas; it starts refreshing on its first frame.</summary>
    public static Table Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var world = canvas.GameObject.World;
        var root = world.CreateObject(ObjectName, canvas);
        // One more row than the table fills: the own row, when the table leaves the local player out.
        root.AddComponent(new Panel
        {
            Color = PanelColor,
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(8, 134), new Vector2(220, (Rows + 1) * RowHeight + 10)),
        });

        // Made before the rows so it draws behind them.
        var mark = world.CreateObject(OwnMarkName, root.Transform);
        mark.AddComponent(new Panel { Color = OwnMarkColor, RaycastTarget = false, Layout = RowLayout(0) });
        mark.SetActive(false);

        var rows = new GameObject?[Rows];
        for (int i = 0; i < Rows; i++) rows[i] = Row(root, "Row" + i, i);
        var own = Row(root, OwnRowName, Rows);
        return root.AddComponent(new Table { info_player_obj = rows, top = Rows, own_row = own, own_mark = mark });
    }

    private static GameObject Row(GameObject root, string name, int index)
    {
        var row = root.World.CreateObject(name, root.Transform);
        row.AddComponent(new Label
        {
            FontSize = 14f,
            Alignment = TextAlign.Left,
            Color = Color.White,
            Layout = RowLayout(index),
        });
        return row;
    }

    private static RectLayout RowLayout(int index) =>
        RectLayout.At(Anchor.TopLeft, new Vector2(8, 5 + index * RowHeight), new Vector2(204, RowHeight));
}
