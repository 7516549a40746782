using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Match.Setup;

/// <summary>Routes a second camera that films the whole field into a small image on the screen.</summary>
public sealed class MiniMap : Behaviour
{
    public const int Size = 256;
    public const int DepthBits = 16;

    public Image? rawimage;
    public RenderTexture? rt;
    public Camera? cam;

    protected override void Start()
    {
        rt = new RenderTexture(Size, Size, DepthBits);
        if (cam != null) cam.TargetTexture = rt;
        if (rawimage != null) rawimage.Texture = rt;
    }

    /// <summary>Draws the mini-map once more with the camera switched on only for it.</summary>
    public void ReText()
    {
        if (cam == null) return;
        cam.GameObject.SetActive(true);
        if (rawimage != null) rawimage.Texture = rt;
        cam.GameObject.SetActive(false);
    }
}
