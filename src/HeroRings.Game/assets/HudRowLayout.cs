using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Assets;

/// <summary>Lays its child buttons out left to right in rows, when their number changes.</summary>
public sealed class HudRowLayout : Behaviour
{
    public Vector2 cellSize = new(64f, 84f);
    public float spacing = 6f;
    public int perRow = 12;

    private int _laidOut = -1;

    protected override void LateUpdate()
    {
        var t = Transform;
        if (t.ChildCount == _laidOut) return;
        _laidOut = t.ChildCount;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var element = t.GetChild(i).GameObject.GetComponent<UiElement>();
            if (element == null) continue;
            int row = i / perRow, column = i % perRow;
            var offset = new Vector2(column * (cellSize.X + spacing), -row * (cellSize.Y + spacing));
            element.Layout = RectLayout.At(Anchor.BottomLeft, offset, cellSize);
        }
    }
}
