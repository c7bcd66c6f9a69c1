namespace Olvex.Runtime.UI;

/// <summary>A control showing the selected option; a click opens the list of options above everything.</summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> options = new();
    private int value;

    public Dropdown() => OnValueChanged = new UiEvent<int>(this);

    public UiEvent<int> OnValueChanged { get; }

    public IReadOnlyList<string> Options => options;

    public Label? CaptionText { get; set; }

    public bool IsOpen { get; private set; }

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetValueWithoutNotify(int index) => value = index;

    /// <summary>The option at <see cref="Value"/>, or "" when out of range.</summary>
    public string SelectedText => value >= 0 && value < options.Count ? options[value] : "";

    public void ClearOptions() => options.Clear();

    public void AddOptions(IEnumerable<string> items) => options.AddRange(items);

    public void AddOption(string item) => options.Add(item);
}
