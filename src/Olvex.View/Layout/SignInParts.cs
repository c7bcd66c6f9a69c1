using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The sign-in screen's elements that its arrangement sets up: the centred column and the stack
/// in it, the vertical groups of the stack and the card, the title, and every row whose height
/// the chosen metrics give (gaps included), and the scroll view that moves the column when it is
/// taller than the window.
/// </summary>
public sealed record SignInParts(
    ScrollRect Scroll,
    SceneObject Body,
    SceneObject Stack,
    VerticalLayoutGroup StackColumn,
    VerticalLayoutGroup CardColumn,
    Label Title,
    IReadOnlyList<SignInRow> Rows);
