using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Assets;

/// <summary>Lays its child buttons out left to right in rows, each row centred in the bar, when their number changes.</summary>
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
        var own = GameObject.GetComponent<UiElement>();
        float width = own != null ? own.Layout.SizeDelta.X : perRow * (cellSize.X + spacing) - spacing;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var element = t.GetChild(i).GameObject.GetComponent<UiElement>();
            if (element == null) continue;
            int row = i / perRow, column = i % perRow;
            // Each row centred in the bar, so a short one sits in the middle of the screen.
            int inRow = Math.Min(perRow, count - row * perRow);
            float rowWidth = inRow * (cellSize.X + spacing) - spacing;
            float left = MathF.Max(0f, (width - rowWidth) * 0.5f);
            var offset = new Vector2(left + column * (cellSize.X + spacing), -row * (cellSize.Y + spacing));
            element.Layout = RectLayout.At(Anchor.BottomLeft, offset, cellSize);
        }
    }
}
