/*
 * Holds option strings and a selected index, and keeps a caption label in step with them. Opening
 * hands the DropdownList to Scene.Ui as the open pop-up; that object lays out and draws the rows,
 * takes pointer input and calls back into ChooseOption, HandleKeys and CloseList. Both objects
 * depend on IsOpen, which Open sets and CloseList clears.
 */
using System.Drawing;
using System.Numerics;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI;

/// <summary>
/// Shows the selected option; a click opens the option list drawn above everything. Refilling the
/// options neither changes <see cref="Value"/> nor raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IUiOverlayDrawable
{
    private readonly List<string> options = new();
    /// <summary>
    /// May lie outside the options, for instance after ClearOptions; SelectedText and
    /// DropdownList.Reset check the range before using it.
    /// </summary>
    private int value;
    private Label? captionText;

    public Dropdown()
    {
        OnValueChanged = new UiEvent<int>(this);
        List = new DropdownList(this);
    }

    public UiEvent<int> OnValueChanged { get; }

    public IReadOnlyList<string> Options => options;

    /// <summary>The label that shows the selected option.</summary>
    public Label? CaptionText
    {
        get => captionText;
        set
        {
            captionText = value;
            RefreshCaption();
        }
    }

    public bool IsOpen { get; private set; }

    /// <summary>The selected index; setting a different one raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set
        {
            // Choosing the option that is already selected ends here, so it raises no event.
            if (this.value == value) return;
            this.value = value;
            RefreshCaption();
            // Raised last, so handlers already see the new value and caption.
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The option at <see cref="Value"/>, or "" when out of range.</summary>
    public string SelectedText => value >= 0 && value < options.Count ? options[value] : "";

    public Color ListColor { get; set; } = Color.FromHex("#1F2A40");
    public Color ListOutlineColor { get; set; } = Color.FromHex("#2A3650");
    public Color ItemTextColor { get; set; } = Color.FromHex("#F2F5FA");
    public Color ItemHoverColor { get; set; } = Color.FromHex("#2A3650");
    public Color ItemSelectedColor { get; set; } = Color.FromHex("#3D8BFF").WithAlpha(0.25f);
    public Color ArrowColor { get; set; } = Color.FromHex("#9AA7BD");

    internal DropdownList List { get; }

    /// <summary>While the list is open: the options it shows, by index, with their rows in window pixels.</summary>
    public IReadOnlyList<(int Index, RectangleF Row)> ShownOptions() => List.ShownRows();

    public void SetValueWithoutNotify(int index)
    {
        // Writes the field directly to bypass the event in the Value setter.
        value = index;
        RefreshCaption();
    }

    public void ClearOptions()
    {
        // The value survives clearing: with Value 2 the caption goes blank, then shows the third
        // option once the list is refilled.
        options.Clear();
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> items)
    {
        options.AddRange(items);
        RefreshCaption();
    }

    public void AddOption(string item)
    {
        options.Add(item);
        RefreshCaption();
    }

    public void Open()
    {
        if (IsOpen || !IsActiveAndEnabled || options.Count == 0) return;
        // Set before the list is handed over, because DropdownList draws nothing and contains no
        // point while this is false.
        IsOpen = true;
        List.Reset();
        Scene.Ui.SetOpenPopUp(List);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // While the UI still holds this list, the pop-up slot is cleared and the flag is left to
        // IPopUp.Closed, which calls CloseList. Otherwise only the flag needs clearing.
        if (Scene.Ui.OpenPopUp == List) Scene.Ui.SetOpenPopUp(null);
        else CloseList();
    }

    internal void CloseList() => IsOpen = false;

    internal void ChooseOption(int index)
    {
        // Closing comes before the value change, so OnValueChanged handlers run after the list has
        // been given up and can open another pop-up.
        Close();
        Value = index;
    }

    protected override void OnPointerClick(Vector2 windowPoint)
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void OnActivate() => Open();

    /// <summary>
    /// Handles at most one key per call, with Escape taking precedence over the arrows and Enter.
    /// </summary>
    internal void HandleKeys(InputSnapshot input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            Close();
            input.Consume(Key.Escape);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            List.MoveHighlight(1);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            List.MoveHighlight(-1);
        }
        else if (input.GetKeyDown(Key.Enter) && List.Highlighted >= 0)
        {
            ChooseOption(List.Highlighted);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Keeps the list from staying open as a pop-up after its owner is disabled.
        Close();
    }

    protected internal override void Start() => RefreshCaption();

    void IUiOverlayDrawable.DrawOver(UiDrawContext context)
    {
        // A small downward arrow at the right, drawn as shrinking bars.
        var rect = Rect.ScreenRect;
        if (!context.IsVisible(rect)) return;
        float size = Math.Min(rect.Height * 0.3f, 24f * context.Scale);
        float right = rect.Right - rect.Height * 0.35f;
        // The arrow is half as tall as it is wide, hence size / 2 when centring it vertically.
        float top = rect.Y + (rect.Height - size / 2) / 2;
        const int bars = 5;
        float barHeight = size / 2 / bars;
        var color = ArrowColor.Multiply(CurrentTint);
        for (int i = 0; i < bars; i++)
        {
            // With size 20 the five bars are 20, 16, 12, 8 and 4 wide.
            float w = size * (bars - i) / bars;
            // Each bar is 0.5 pixels taller than its step, so neighbours overlap and no seam shows
            // between them.
            context.List.Rectangle(new RectangleF(right - size / 2 - w / 2, top + i * barHeight, w, barHeight + 0.5f), color);
        }
    }

    private void RefreshCaption()
    {
        if (captionText is not null) captionText.Text = SelectedText;
    }
}
