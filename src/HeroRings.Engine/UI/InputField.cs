using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as dots.</summary>
    Password,
}

/// <summary>
/// A one-line text box. A click focuses it; typed characters go in, Backspace removes the last one,
/// Return or a click elsewhere ends the edit (<see cref="OnEndEdit"/>).
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _characterLimit;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Setting it cuts it to the limit and calls <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"InputField \"{DisplayName}\": character limit must be 0 (none) or more");
            _characterLimit = value;
            SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsFocused { get; internal set; }

    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = new(20, 20, 24);

    /// <summary>What is drawn: the text, or a dot per character for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('•', _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Focuses the field from code, as a click would.</summary>
    public void ActivateInputField() => UiSystem.For(World).Focus(this);

    /// <summary>Ends the edit from code, as Return would.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.For(World).Focus(null);
    }

    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        if (notify) OnValueChanged.InvokeLogged(value, LogOrNull, $"InputField \"{DisplayName}\" OnValueChanged");
    }

    /// <summary>A typed character; false when the limit stops it.</summary>
    internal bool Type(char c)
    {
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return false;
        SetText(_text + c, notify: true);
        return true;
    }

    internal void Backspace()
    {
        if (_text.Length > 0) SetText(_text[..^1], notify: true);
    }

    internal void EndEdit() => OnEndEdit.InvokeLogged(_text, LogOrNull, $"InputField \"{DisplayName}\" OnEndEdit");
}
