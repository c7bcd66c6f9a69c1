using System.Drawing;
using System.Numerics;
using System.Text;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI.Drawing;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI;

/// <summary>
/// A one-line text box: caret, selection, clipboard, placeholder and password masking. Focus comes
/// from a click (which places the caret) or Tab; Escape, Enter or a press elsewhere drops it.
/// </summary>
public sealed class InputField : Selectable, IUiOverlayDrawable
{
    public const char MaskCharacter = '•';

    private string text = "";
    private int caret;
    private int anchor;
    private int visibleStart;
    private TextOverflow? overflowBeforeFocus;
    private Label? textComponent;
    private Label? placeholder;
    private InputContentType contentType;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
        OnSubmit = new UiEvent<string>(this);
    }

    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised when the field loses focus (Enter, Escape, Tab, a press elsewhere).</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Raised on Enter, after <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; }

    /// <summary>The text; setting a different one raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => Replace(Limit(value ?? ""), notify: true, caretAt: null);
    }

    public void SetTextWithoutNotify(string value) => Replace(Limit(value ?? ""), notify: false, caretAt: null);

    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            RefreshDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            RefreshDisplay();
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            RefreshDisplay();
        }
    }

    /// <summary>The cap a field has unless it is given its own.</summary>
    public const int DefaultCharacterLimit = 1000;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; } = DefaultCharacterLimit;

    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            RefreshDisplay();
        }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, text.Length);
            RefreshDisplay();
        }
    }

    public bool IsFocused { get; private set; }

    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public Color FocusRingColor { get; set; } = Color.FromHex("#3D8BFF");
    public Color SelectionColor { get; set; } = Color.FromHex("#3D8BFF").WithAlpha(0.35f);

    /// <summary>What the text label shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(MaskCharacter, text.Length) : text;

    private int SelectionStart => Math.Min(caret, anchor);
    private int SelectionEnd => Math.Max(caret, anchor);
    private bool HasSelection => caret != anchor;

    internal void GainFocus()
    {
        IsFocused = true;
        if (textComponent is not null)
        {
            overflowBeforeFocus = textComponent.Overflow;
            textComponent.Overflow = TextOverflow.Clip;
        }
        RefreshDisplay();
    }

    internal void LoseFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        visibleStart = 0;
        if (textComponent is not null && overflowBeforeFocus is { } overflow) textComponent.Overflow = overflow;
        overflowBeforeFocus = null;
        RefreshDisplay();
        OnEndEdit.Invoke(text);
    }

    protected override void OnPointerClick(Vector2 windowPoint)
    {
        Scene.Ui.Focus(this);
        if (!IsFocused) return;
        caret = CaretAt(windowPoint);
        anchor = caret;
        RefreshDisplay();
    }

    internal void HandleKeys(InputSnapshot input, IClipboard? clipboard)
    {
        bool shift = input.ShiftHeld;
        if (input.GetKeyDown(Key.Tab))
        {
            Scene.Ui.FocusNext(this, shift);
            input.Consume(Key.Tab);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Scene.Ui.Focus(null);
            input.Consume(Key.Escape);
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            var submitted = text;
            Scene.Ui.Focus(null);
            OnSubmit.Invoke(submitted);
            return;
        }
        if (input.ControlHeld)
        {
            if (input.GetKeyDown(Key.A))
            {
                anchor = 0;
                caret = text.Length;
                RefreshDisplay();
            }
            if (input.GetKeyDown(Key.C) && CanCopy && HasSelection) clipboard?.SetText(SelectedText);
            if (input.GetKeyDown(Key.X) && CanCopy && HasSelection)
            {
                clipboard?.SetText(SelectedText);
                Insert("");
            }
            if (input.GetKeyDown(Key.V) && clipboard is not null) Insert(clipboard.GetText());
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            if (HasSelection) Insert("");
            else if (caret > 0) Edit(text.Remove(caret - 1, 1), caret - 1);
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (HasSelection) Insert("");
            else if (caret < text.Length) Edit(text.Remove(caret, 1), caret);
        }
        if (input.GetKeyDown(Key.Left)) MoveCaret(HasSelection && !shift ? SelectionStart : caret - 1, shift);
        if (input.GetKeyDown(Key.Right)) MoveCaret(HasSelection && !shift ? SelectionEnd : caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(text.Length, shift);
        if (input.TypedText.Length > 0) Insert(input.TypedText);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the printable part of <paramref name="typed"/>.</summary>
    public void Insert(string typed)
    {
        var clean = Printable(typed);
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (text.Length - (end - start));
            if (room < clean.Length) clean = clean[..Math.Max(0, room)];
        }
        if (clean.Length == 0 && start == end) return;
        Edit(text[..start] + clean + text[end..], start + clean.Length);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (Scene.Ui.FocusedField == this) Scene.Ui.Focus(null);
    }

    protected internal override void Start() => RefreshDisplay();

    void IUiOverlayDrawable.DrawOver(UiDrawContext context)
    {
        if (!IsFocused) return;
        var rect = Rect.ScreenRect;
        float radius = (TargetGraphic as Image)?.CornerRadius * context.Scale ?? 0;
        context.List.Outline(rect, FocusRingColor, Math.Max(1f, 3f * context.Scale), radius);
        if (textComponent is null || !textComponent.IsActiveAndEnabled) return;
        var label = textComponent.Rect.ScreenRect;
        float scale = context.Scale;
        float lineHeight = Measurer.LineHeight(textComponent.FontSize) * scale;
        float top = label.Y + (label.Height - lineHeight) * AlignmentMath.FromTop(textComponent.Align);
        float left = label.X + TextOffset(label.Width / scale) * scale;
        if (HasSelection)
        {
            float x0 = left + VisibleWidth(Math.Max(visibleStart, SelectionStart)) * scale;
            float x1 = left + VisibleWidth(Math.Max(visibleStart, SelectionEnd)) * scale;
            var selection = RectangleF.Intersect(new RectangleF(x0, top, x1 - x0, lineHeight), label);
            if (!selection.IsEmpty) context.List.Rectangle(selection, SelectionColor);
        }
        float caretX = Math.Min(left + VisibleWidth(caret) * scale, label.Right - 1);
        context.List.Rectangle(new RectangleF(caretX, top, Math.Max(1f, 2f * scale), lineHeight), textComponent.Color);
    }

    private bool CanCopy => contentType != InputContentType.Password;

    private ITextMeasurer Measurer => Scene.Ui.Measurer;

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        RefreshDisplay();
    }

    private void Edit(string newText, int newCaret) => Replace(newText, notify: true, caretAt: newCaret);

    private void Replace(string newText, bool notify, int? caretAt)
    {
        bool changed = newText != text;
        text = newText;
        if (caretAt is { } at) caret = at;
        else if (changed) caret = text.Length;
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = caretAt is not null || changed ? caret : Math.Clamp(anchor, 0, text.Length);
        RefreshDisplay();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private static string Printable(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>Updates the text label, placeholder and the scrolled-in part of a long text.</summary>
    private void RefreshDisplay()
    {
        if (SceneObject is null) return;
        var display = DisplayText;
        if (textComponent is not null)
        {
            if (IsFocused) KeepCaretVisible(display);
            else visibleStart = 0;
            textComponent.Text = visibleStart > 0 ? display[visibleStart..] : display;
        }
        if (placeholder is not null) placeholder.Enabled = text.Length == 0;
    }

    private void KeepCaretVisible(string display)
    {
        if (textComponent is null) return;
        float width = textComponent.Rect.Resolved.Width;
        if (width <= 0) return;
        visibleStart = Math.Clamp(visibleStart, 0, caret);
        if (Fits(display, visibleStart, width)) return;
        // The first start from which the text up to the caret fits: widths shrink as the start
        // moves right, so a binary search finds it in a few measurements however long the text.
        int low = visibleStart + 1, high = caret;
        while (low < high)
        {
            int middle = low + (high - low) / 2;
            if (Fits(display, middle, width)) high = middle;
            else low = middle + 1;
        }
        visibleStart = low;
    }

    private bool Fits(string display, int start, float width) => DrawnWidth(display[start..caret]) <= width;

    /// <summary>Width in reference units of the shown text from the first visible character to <paramref name="index"/>.</summary>
    private float VisibleWidth(int index)
    {
        if (textComponent is null || index <= visibleStart) return 0;
        var display = DisplayText;
        return DrawnWidth(display[visibleStart..Math.Min(index, display.Length)]);
    }

    /// <summary>
    /// Width in reference units of <paramref name="text"/> as the label draws it: at its font size
    /// in window pixels. Glyph advances are whole pixels at each size, so measuring at the
    /// reference size and scaling drifts from the drawn text by a little every character.
    /// </summary>
    private float DrawnWidth(string text)
    {
        float scale = Math.Max(1e-4f, textComponent!.Rect.CanvasScale);
        return Measurer.MeasureWidth(text, textComponent.FontSize * scale, textComponent.Bold) / scale;
    }

    /// <summary>Where the shown text starts inside its label, for centred or right-aligned labels.</summary>
    private float TextOffset(float labelWidth)
    {
        if (textComponent is null) return 0;
        float textWidth = DrawnWidth(textComponent.Text);
        return Math.Max(0, labelWidth - textWidth) * AlignmentMath.Horizontal(textComponent.Align);
    }

    private int CaretAt(Vector2 windowPoint)
    {
        if (textComponent is null) return text.Length;
        var label = textComponent.Rect.ScreenRect;
        float scale = Math.Max(1e-4f, textComponent.Rect.CanvasScale);
        float x = (windowPoint.X - label.X) / scale - TextOffset(label.Width / scale);
        int best = visibleStart;
        float bestDistance = float.MaxValue;
        for (int i = visibleStart; i <= text.Length; i++)
        {
            float offset = VisibleWidth(i) - x;
            float distance = MathF.Abs(offset);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
            // Widths only grow from here: once past the point, no later caret is nearer.
            if (offset > 0) break;
        }
        return best;
    }
}
