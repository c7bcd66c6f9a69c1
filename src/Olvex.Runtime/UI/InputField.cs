namespace Olvex.Runtime.UI;

/// <summary>A one-line text box: caret, selection, clipboard, placeholder and password masking.</summary>
public sealed class InputField : Selectable
{
    private string text = "";

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
        OnSubmit = new UiEvent<string>(this);
    }

    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised when the field loses focus or on Enter.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Raised on Enter.</summary>
    public UiEvent<string> OnSubmit { get; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value) => text = value ?? "";

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public int CaretPosition { get; set; }
    public int SelectionAnchor { get; set; }
    public bool IsFocused { get; internal set; }
}
