namespace HeroRings.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One or more lines of text, centred vertically in the label's rectangle.</summary>
public sealed class Label : UiElement
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Letter height in layout pixels.</summary>
    public float FontSize { get; set; } = 20f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;
}
