/*
 * Lays out, draws and handles input for the option list of one Dropdown, which owns the options,
 * the value and the open flag. Between calls this class keeps the scroll position, the pressed
 * option and the highlight. Row height, row count and bounds are computed afresh from the owner's
 * screen rectangle and the window height, so drawing and hit testing use the same geometry.
 * Dropdown.Open calls Reset before showing the list, and a completed click ends in
 * Dropdown.ChooseOption.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>The open option list of a drop-down: placed below it (above when there is more room there),
/// as many rows as fit the window, scrolled with the wheel; a press and release on the same option chooses it.</summary>
internal sealed class DropdownList : IPopUp, IPointerHandler
{
    private readonly Dropdown owner;
    private int firstRow;
    /// <summary>
    /// The option under the last pointer press, or -1 when the press hit none.
    /// </summary>
    private int pressedOption = -1;

    public DropdownList(Dropdown owner) => this.owner = owner;

    Component IPopUp.Opener => owner;

    IPointerHandler IPopUp.Pointer => this;

    PointerRoles IPointerHandler.PointerRoles => PointerRoles.Press | PointerRoles.Wheel;

    bool IPointerHandler.Interactable => true;

    public int Highlighted { get; private set; } = -1;

    public void Reset()
    {
        Highlighted = owner.Value >= 0 && owner.Value < owner.Options.Count ? owner.Value : -1;
        firstRow = 0;
        // Starts from the top and scrolls only as far as the selected option needs; -1 leaves the
        // list at the top.
        EnsureVisible(Highlighted);
    }

    public bool Contains(Vector2 p) => owner.IsOpen && Bounds().Contains(p.X, p.Y);

    /// <summary>The option index under a window point, or -1.</summary>
    public int OptionAt(Vector2 p)
    {
        if (!Contains(p)) return -1;
        var bounds = Bounds();
        float rowHeight = RowHeight;
        // With rows 40 high, a point 90 below the top is in row 2; if firstRow is 3, that is
        // option 5.
        int row = (int)((p.Y - bounds.Y) / rowHeight);
        int index = firstRow + row;
        return index >= 0 && index < owner.Options.Count ? index : -1;
    }

    /// <summary>The options on screen while open, with their rows in window pixels.</summary>
    public IReadOnlyList<(int Index, RectangleF Row)> ShownRows()
    {
        if (!owner.IsOpen) return [];
        var bounds = Bounds();
        float rowHeight = RowHeight;
        var rows = new List<(int, RectangleF)>();
        for (int row = 0; row < VisibleRows() && firstRow + row < owner.Options.Count; row++)
            rows.Add((firstRow + row, new RectangleF(bounds.X, bounds.Y + row * rowHeight, bounds.Width, rowHeight)));
        return rows;
    }

    public void ScrollBy(int rows)
    {
        int visible = VisibleRows();
        // The upper limit keeps the last page full: 10 options with 4 visible stop at firstRow 6.
        firstRow = Math.Clamp(firstRow + rows, 0, Math.Max(0, owner.Options.Count - visible));
    }

    void IPointerHandler.PointerDown(Vector2 position) => pressedOption = OptionAt(position);

    void IPointerHandler.PointerClick(Vector2 position)
    {
        // Compares option indexes, not positions, so scrolling between press and release can also
        // cancel the choice.
        if (pressedOption >= 0 && OptionAt(position) == pressedOption) owner.ChooseOption(pressedOption);
    }

    /// <summary>
    /// The amount is ignored: each call moves one row, towards the start when notches is positive.
    /// </summary>
    void IPointerHandler.PointerWheel(float notches) => ScrollBy(notches > 0 ? -1 : 1);

    void IPopUp.HandleKeys(InputSnapshot input) => owner.HandleKeys(input);

    void IPopUp.Closed() => owner.CloseList();

    public void MoveHighlight(int by)
    {
        if (owner.Options.Count == 0) return;
        // With no highlight (-1), a step either way lands on option 0.
        Highlighted = Math.Clamp(Highlighted + by, 0, owner.Options.Count - 1);
        EnsureVisible(Highlighted);
    }

    public void Draw(UiDrawContext context, Vector2 pointer)
    {
        if (!owner.IsOpen) return;
        var bounds = Bounds();
        float scale = owner.Rect.CanvasScale;
        float radius = 12f * scale;
        context.List.Rectangle(bounds, owner.ListColor, radius);
        context.List.Outline(bounds, owner.ListOutlineColor, Math.Max(1f, 2f * scale), radius);
        context.List.PushClip(bounds);
        float rowHeight = RowHeight;
        int hover = OptionAt(pointer);
        // The caption's font size is in reference units and gets scaled; the fallback, 0.4 of the
        // row height, is divided by scale first because RowHeight is already in window pixels.
        float fontSize = (owner.CaptionText?.FontSize ?? RowHeight / scale * 0.4f) * scale;
        int visible = VisibleRows();
        for (int row = 0; row < visible; row++)
        {
            int index = firstRow + row;
            if (index >= owner.Options.Count) break;
            var rowRect = new RectangleF(bounds.X, bounds.Y + row * rowHeight, bounds.Width, rowHeight);
            if (index == owner.Value) context.List.Rectangle(rowRect, owner.ItemSelectedColor);
            // Drawn after the selection colour and before the text, so it covers the first but not
            // the second.
            if (index == hover || index == Highlighted) context.List.Rectangle(rowRect, owner.ItemHoverColor.WithAlpha(0.8f));
            float pad = 24f * scale;
            var textRect = new RectangleF(rowRect.X + pad, rowRect.Y, Math.Max(0, rowRect.Width - 2 * pad), rowRect.Height);
            context.List.Text(textRect, owner.Options[index], fontSize, false, owner.ItemTextColor, TextAlign.Left, TextOverflow.Ellipsis);
        }
        context.List.PopClip();
    }

    /// <summary>
    /// At least one pixel, so the divisions by it stay defined when the owner's rectangle has no
    /// height.
    /// </summary>
    private float RowHeight => Math.Max(1f, owner.Rect.ScreenRect.Height);

    private int VisibleRows()
    {
        var anchor = owner.Rect.ScreenRect;
        float below = owner.Scene.Ui.WindowHeight - anchor.Bottom;
        float above = anchor.Top;
        // The cast drops partial rows: 130 pixels below, 300 above and 40-pixel rows give 7.
        int fit = (int)(Math.Max(below, above) / RowHeight);
        // At least one row is kept even when none fits, which also keeps the clamp's maximum from
        // falling under its minimum.
        return Math.Clamp(owner.Options.Count, 1, Math.Max(1, fit));
    }

    private RectangleF Bounds()
    {
        var anchor = owner.Rect.ScreenRect;
        int rows = VisibleRows();
        float height = rows * RowHeight;
        float below = owner.Scene.Ui.WindowHeight - anchor.Bottom;
        // Below wins if the rows fit there or it has at least as much room as above. With 130
        // below and 300 above, 3 rows of 40 go below, but 7 rows (280) go above.
        float y = below >= height || below >= anchor.Top ? anchor.Bottom : anchor.Top - height;
        return new RectangleF(anchor.X, y, anchor.Width, height);
    }

    private void EnsureVisible(int index)
    {
        if (index < 0) return;
        int visible = VisibleRows();
        // Scrolls by the least amount: with 5 visible rows from 0, index 7 moves firstRow to 3,
        // making it the last row.
        if (index < firstRow) firstRow = index;
        else if (index >= firstRow + visible) firstRow = index - visible + 1;
    }
}
