/*
 * Builds one object tree under a single canvas: a particle background, a title, a status line,
 * three columns of widgets and a pop-up. Build creates the root, and the private builders place
 * their parts at fixed reference coordinates with the GalleryWidgets helpers. Listeners report
 * what the user does by writing to one shared status label, so that label must exist before the
 * controls, lists and pop-up are built. Creation order also sets drawing order, with later
 * children of the root over earlier ones.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using static Olvex.Runtime.Gallery.GalleryWidgets;
using P = Olvex.Runtime.Gallery.GalleryPalette;

namespace Olvex.Runtime.Gallery;

/// <summary>Builds a scene that shows every widget of the UI toolkit, live, on one 1280x800 canvas.</summary>
public static class GalleryScene
{
    /// <summary>
    /// Three columns start at x = 32, 448 and 864, which leaves gaps of 32; the last ends at 1248,
    /// so the right margin of the 1280 canvas is 32 as well.
    /// </summary>
    private const float ColumnWidth = 384;
    private static readonly string[] WorkspaceNames = { "North office", "South office", "Head office", "Archive" };

    public static IReadOnlyList<SceneObject> Build(Scene scene)
    {
        var root = scene.NewObject("Gallery");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 800);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<Image>().Color = P.Background;

        // Created before the other children of the root, so the particles stay behind the widgets.
        var particles = scene.CreateObject("Particles", root);
        particles.Rect.Stretch();
        var effect = particles.AddComponent<ParticleEffect>();
        effect.Color = P.Accent.WithAlpha(0.5f);
        effect.Count = 36;
        effect.Speed = 18;
        effect.Seed = 7;

        var title = Box(scene, "Title", root, 32, 20, 900, 56);
        Text(scene, "Text", title, "Olvex View widgets", 44, P.Text, bold: true);

        var status = Box(scene, "Status", root, 32, 740, 1216, 40);
        var statusLabel = Text(scene, "Text", status, "Try the controls.", 26, P.SecondaryText);

        BuildLabels(scene, root, 32, 96);
        var openPopup = BuildControls(scene, root, 448, 96, statusLabel);
        BuildLists(scene, root, 864, 96, statusLabel);
        // Last, so that it is drawn over (and blocks) everything else.
        var popup = BuildPopup(scene, root, statusLabel);
        // Wired here because the button is built before the pop-up. Each click shows the same
        // object again; nothing is rebuilt.
        openPopup.OnClick.AddListener(() => popup.SetActive(true));
        return new[] { root };
    }

    /// <summary>
    /// Fills the left column. The text lines get no coordinates of their own, since the
    /// VerticalLayoutGroup stacks them in creation order.
    /// </summary>
    private static void BuildLabels(Scene scene, SceneObject root, float x, float y)
    {
        Heading(scene, root, x, y, ColumnWidth, "LABELS");
        var column = Box(scene, "Labels", root, x, y + 48, ColumnWidth, 420);
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 8;
        AddLine(scene, column, "Title", "Title 48 bold", 48, P.Text, bold: true);
        AddLine(scene, column, "Heading", "Heading 36 bold", 36, P.Text, bold: true);
        AddLine(scene, column, "Body", "Body text 30", 30, P.Text);
        AddLine(scene, column, "Caption", "Caption 24, secondary", 24, P.SecondaryText);
        // Keeps the label's default overflow, because AddLine does not set one; the line below
        // switches to wrapping explicitly.
        AddLine(scene, column, "Ellipsis", "A project name far too long to fit on a single line of this column", 30, P.Text);
        var wrap = AddLine(scene, column, "Wrap",
            "Messages wrap by words inside their column, so long sentences stay readable and nothing overlaps.",
            26, P.SecondaryText);
        wrap.Overflow = TextOverflow.Wrap;

        var imageBox = Box(scene, "Image", root, x, y + 560, 96, 96);
        var image = imageBox.AddComponent<Image>();
        image.Sprite = GeneratedDisc(96);
        image.PreserveAspect = true;
        // Starts 16 to the right of the 96-wide image. Its 48-high box begins 24 below the image's
        // top, so both are centred on y + 608.
        var caption = Box(scene, "ImageCaption", root, x + 112, y + 584, 260, 48);
        Text(scene, "Text", caption, "Generated sprite", 26, P.SecondaryText);
    }

    /// <summary>
    /// Leaves the object's Rect alone, because the column's layout group places it. The label is
    /// returned so that a caller can set what the parameters do not cover, such as Overflow.
    /// </summary>
    private static Label AddLine(Scene scene, SceneObject column, string name, string text, float size, Rendering.Color color, bool bold = false)
    {
        var obj = scene.CreateObject(name, column);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Fills the middle column and returns the pop-up's open button without a listener, since the
    /// pop-up does not exist yet; Build connects the two.
    /// </summary>
    private static Button BuildControls(Scene scene, SceneObject root, float x, float y, Label status)
    {
        Heading(scene, root, x, y, ColumnWidth, "CONTROLS");
        var primary = Button(scene, "ContinueButton", root, x, y + 48, 184, 64, "Continue", P.Accent, P.Text);
        // A ratio for each channel rather than a colour to show: multiplied by the Accent fill it
        // gives AccentPressed. With the present palette, red is 47 / 61, about 0.77, green 111 /
        // 139, about 0.80, and blue 209 / 255, about 0.82.
        primary.PressedColor = new Rendering.Color(P.AccentPressed.R / P.Accent.R, P.AccentPressed.G / P.Accent.G, P.AccentPressed.B / P.Accent.B);
        // Captured by the listener below, so the count outlives this method. It is raised before
        // it is formatted, so the first click reports 1.
        int clicks = 0;
        primary.OnClick.AddListener(() => status.Text = $"Continue clicked {++clicks} time(s).");
        var disabled = Button(scene, "DisabledButton", root, x + 200, y + 48, 184, 64, "Disabled", P.Raised, P.Disabled);
        disabled.Interactable = false;

        var toggleRow = Box(scene, "RememberRow", root, x, y + 128, ColumnWidth, 48);
        var toggleObj = Box(scene, "Toggle", toggleRow, 0, 0, 84, 48);
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(on => status.Text = on ? "Remember me: on." : "Remember me: off.");
        var toggleLabel = Box(scene, "Label", toggleRow, 100, 0, 280, 48);
        Text(scene, "Text", toggleLabel, "Remember me", 30, P.Text);

        var email = Field(scene, "EmailField", root, x, y + 192, ColumnWidth, 72, "E-mail", InputContentType.Email);
        email.OnEndEdit.AddListener(t => status.Text = $"E-mail entered: {t}");
        var password = Field(scene, "PasswordField", root, x, y + 280, ColumnWidth, 72, "Password", InputContentType.Password);
        // Shows only the length, so that the typed password does not appear in the status line.
        password.OnSubmit.AddListener(t => status.Text = $"Password submitted ({t.Length} characters).");

        var dropdownObj = Box(scene, "Workspace", root, x, y + 368, ColumnWidth, 72);
        Panel(dropdownObj, P.Raised);
        var dropdown = dropdownObj.AddComponent<Dropdown>();
        // Starts empty; the dropdown receives this label as its CaptionText and the names as
        // options afterwards.
        var caption = Text(scene, "Caption", dropdownObj, "", 30, P.Text);
        caption.Rect.Stretch(left: 24, right: 64);
        dropdown.CaptionText = caption;
        dropdown.AddOptions(WorkspaceNames);
        // SelectedText is read when the listener runs, not when it is added, so the message
        // follows the current choice.
        dropdown.OnValueChanged.AddListener(i => status.Text = $"Workspace: {dropdown.SelectedText} (index {i}).");

        return Button(scene, "OpenPopupButton", root, x, y + 460, ColumnWidth, 64, "Open pop-up", P.Surface, P.Accent);
    }

    /// <summary>
    /// Fills the right column with a scrolling list above a grid. The list is nested in three
    /// levels: the outer panel holds the ScrollRect, the viewport inside it clips, and the content
    /// inside that carries the rows and moves.
    /// </summary>
    private static void BuildLists(Scene scene, SceneObject root, float x, float y, Label status)
    {
        Heading(scene, root, x, y, ColumnWidth, "SCROLL VIEW");
        var scrollObj = Box(scene, "List", root, x, y + 48, ColumnWidth, 300);
        Panel(scrollObj, P.Surface);
        var viewport = scene.CreateObject("Viewport", scrollObj);
        viewport.Rect.Stretch(8, 8, 8, 8);
        viewport.AddComponent<RectMask>();
        var content = scene.CreateObject("Content", viewport);
        // Anchored along the viewport's top edge with the pivot at the top, so the content is as
        // wide as the viewport and grows downwards as rows are added. The zero SizeDelta adds no
        // width, and the ContentSizeFitter supplies the height.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var rows = content.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 8;
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var scroll = scrollObj.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // Fifty rows of 56 with 49 gaps of 8 come to 3192, far more than the viewport's 284 (300
        // less 8 at the top and bottom), so the list has something to scroll.
        for (int i = 1; i <= 50; i++)
        {
            var row = scene.CreateObject($"Row {i}", content);
            row.Rect.SizeDelta = new Vector2(0, 56);
            Panel(row, P.Raised, 12);
            var rowButton = row.AddComponent<Button>();
            // A copy for each row. The loop variable is shared by all closures made in a for loop,
            // so without the copy each row would report 51, its value after the loop.
            int n = i;
            rowButton.OnClick.AddListener(() => status.Text = $"Row {n} clicked.");
            var label = Text(scene, "Text", row, $"Row {i}", 26, P.Text);
            label.Rect.Stretch(left: 20, right: 20);
        }

        Heading(scene, root, x, y + 364, ColumnWidth, "GRID");
        var grid = Box(scene, "Grid", root, x, y + 412, ColumnWidth, 220);
        var cells = grid.AddComponent<GridLayoutGroup>();
        // Twelve cells in four columns make three rows. Three gaps of 8 leave 360 of the 384
        // width, or 90 for each cell when the cells are fitted to it.
        cells.ConstraintCount = 4;
        cells.FitCellWidth = true;
        cells.CellAspect = 0.6f;
        cells.Spacing = new Vector2(8, 8);
        var colours = new[] { P.Accent, P.Success, P.Danger, P.SecondaryText, P.Divider, P.AccentPressed, P.Raised, P.Disabled };
        for (int i = 0; i < 12; i++)
        {
            var cell = scene.CreateObject($"Cell {i + 1}", grid);
            // The index wraps round, since there are eight colours for twelve cells: cells 9 to 12
            // repeat the first four.
            Panel(cell, colours[i % colours.Length], 12);
        }
    }

    /// <summary>
    /// Builds the pop-up once, hidden, and returns it for Build to show. Both of its buttons hide
    /// it again instead of destroying it, so it can be opened any number of times.
    /// </summary>
    private static SceneObject BuildPopup(Scene scene, SceneObject root, Label status)
    {
        var popup = scene.CreateObject("Popup", root);
        // Covers the whole canvas, so the translucent black image dims everything behind the card.
        popup.Rect.Stretch();
        popup.AddComponent<Image>().Color = new Rendering.Color(0, 0, 0, 0.6f);
        popup.AddComponent<Modal>();

        var card = scene.CreateObject("Card", popup);
        card.Rect.SizeDelta = new Vector2(560, 280);
        Panel(card, P.Surface);
        var heading = Box(scene, "Heading", card, 32, 28, 496, 52);
        Text(scene, "Text", heading, "A pop-up", 36, P.Text, bold: true);
        var body = Box(scene, "Body", card, 32, 88, 496, 100);
        Text(scene, "Text", body, "It blocks everything beneath it until you choose.", 28, P.SecondaryText, overflow: TextOverflow.Wrap);
        // The buttons are set from the right: Cancel ends at 360, Continue starts 16 later and
        // ends at 528, which leaves the same margin of 32 in the 560-wide card as the heading has
        // on the left.
        var cancel = Button(scene, "CancelButton", card, 216, 196, 144, 56, "Cancel", P.Surface, P.Accent);
        var confirm = Button(scene, "ContinueButton", card, 376, 196, 152, 56, "Continue", P.Accent, P.Text);
        cancel.OnClick.AddListener(() =>
        {
            popup.SetActive(false);
            status.Text = "Pop-up cancelled.";
        });
        confirm.OnClick.AddListener(() =>
        {
            popup.SetActive(false);
            status.Text = "Pop-up confirmed.";
        });
        // Hidden only after it is fully built; the open button's listener makes it active.
        popup.SetActive(false);
        return popup;
    }
}
