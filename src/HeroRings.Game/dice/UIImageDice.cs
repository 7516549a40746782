using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Dice;

/// <summary>
/// One die picture of the result panel: its own camera films a die model from the side of the
/// chosen face into a small texture shown on screen; a tap steps the face from 1 to 6.
/// </summary>
public sealed class UIImageDice : Behaviour
{
    public const int TextureSize = 256;

    /// <summary>The die model filmed; never tagged "Dice", which marks thrown dice.</summary>
    public GameObject? dice;
    public Camera? Camera;
    public int point = 2;
    public Image? rawimg;
    public RenderTexture? rt;

    protected override void OnEnable() => PlaceCamera();

    protected override void Start()
    {
        PlaceCamera();
        rt = new RenderTexture(TextureSize, TextureSize, depthBits: 16);
        if (Camera != null) Camera.TargetTexture = rt;
    }

    protected override void Update()
    {
        if (Camera != null && dice != null) Camera.Transform.Rotation = DiceLook.Rotation(Camera.Transform.Position, dice.Transform.Position);
        if (rawimg != null) rawimg.Texture = rt;
    }

    /// <summary>The direction of face n along the picture's own axes; forward for anything but 1 to 6.</summary>
    public Vector3 CalcSideUp(int n) => n switch
    {
        1 => Transform.Forward,
        2 => -Transform.Right,
        3 => -Transform.Forward,
        4 => Transform.Up,
        5 => Transform.Right,
        6 => -Transform.Up,
        _ => Transform.Forward,
    };

    public void btn_Dice()
    {
        point++;
        if (point > 6) point = 1;
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (Camera == null || dice == null) return;
        Camera.Transform.Position = dice.Transform.Position + 2f * CalcSideUp(point);
    }
}
