using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>The sign-in screen's elements that its arrangement moves.</summary>
public sealed record SignInParts(
    SceneObject Body,
    SceneObject Stack,
    SceneObject Wordmark,
    Label Title,
    SceneObject Tagline,
    SceneObject Card,
    SceneObject EmailCaption,
    SceneObject EmailField,
    SceneObject PasswordCaption,
    SceneObject PasswordField,
    SceneObject RememberRow,
    SceneObject SignInButton,
    SceneObject ForgotButton);
