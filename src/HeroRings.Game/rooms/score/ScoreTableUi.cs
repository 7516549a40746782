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

    private static readonly Color PanelColor = new(18, 22, 30, 150);

    /// <summary>Places the table on a canvas; it starts refreshing on its first frame.</summary>
    public static Table Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var world = canvas.GameObject.World;
        var root = world.CreateObject(ObjectName, canvas);
        root.AddComponent(new Panel
        {
            Color = PanelColor,
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(8, 134), new Vector2(220, Rows * RowHeight + 10)),
        });

        var rows = new GameObject?[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = world.CreateObject("Row" + i, root.Transform);
            row.AddComponent(new Label
            {
                FontSize = 14f,
                Alignment = TextAlign.Left,
                Color = Color.White,
                Layout = RectLayout.At(Anchor.TopLeft, new Vector2(8, 5 + i * RowHeight), new Vector2(204, RowHeight)),
            });
            rows[i] = row;
        }
        return root.AddComponent(new Table { info_player_obj = rows, top = Rows });
    }
}
