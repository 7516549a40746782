namespace HeroRings.Engine.UI;

/// <summary>A coloured background; shown and hidden with its object.</summary>
public sealed class Panel : UiElement
{
}
