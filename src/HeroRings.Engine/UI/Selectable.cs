namespace HeroRings.Engine.UI;

/// <summary>A control the pointer works (button, slider, input field, drop-down, joystick).</summary>
public abstract class Selectable : UiElement
{
    /// <summary>A control that is not interactable ignores the pointer and lets it through to what is beneath.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>While a press that began on this control is held.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsInteractable => Interactable && IsVisible;
}
