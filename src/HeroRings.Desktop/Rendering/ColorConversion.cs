/*
 * Hands engine colours to raylib channel by channel, alpha included, without scaling.
 */
using EngineColor = HeroRings.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace HeroRings.Desktop.Rendering;

public static class ColorConversion
{
    public static RlColor ToRaylib(this EngineColor c) => new(c.R, c.G, c.B, c.A);
}
