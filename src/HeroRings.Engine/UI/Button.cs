namespace HeroRings.Engine.UI;

/// <summary>
/// A clickable rectangle of its colour; its caption is a child <see cref="Label"/>. A click is a
/// press and a release both on the button.
/// </summary>
public sealed class Button : Selectable
{
    // A darker default than white so a default (white) caption reads on it.
    public Button() => Color = new Rendering.Color(60, 90, 140);

    public UiEvent OnClick { get; } = new();

    /// <summary>The first label below the button, if any.</summary>
    public Label? Caption => GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>Clicks so far (test helpers check that a press really clicked).</summary>
    internal int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick.InvokeLogged(LogOrNull, $"Button \"{DisplayName}\" OnClick");
    }
}
