using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The sign-in screen's elements that its arrangement sets up: the centred column and the stack
/// in it, the vertical groups of the stack and the card, the title, and every row whose height
/// the chosen metrics give (gaps included).
/// </summary>
public sealed record SignInParts(
    SceneObject Body,
    SceneObject Stack,
    VerticalLayoutGroup StackColumn,
    VerticalLayoutGroup CardColumn,
    Label Title,
    IReadOnlyList<SignInRow> Rows);
