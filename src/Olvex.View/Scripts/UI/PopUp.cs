using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.UI;

/// <summary>The app's one modal dialog: a loading notice, an error, or a question with two actions.</summary>
public sealed class PopUp : Component
{
    public Label? title;
    public Label? message;
    public Image? popUpAnimation;
    public Button? dismissButton;
    public Button? cancelButton;
    public Button? continueButton;

    public void ShowLoadingContent()
    {
        SceneObject.SetActive(true);
        SetTitle("Loading...");
        if (message is not null)
        {
            message.Text = "";
            message.SceneObject.SetActive(false);
        }
        Show(popUpAnimation, true);
        Show(dismissButton, false);
        Show(cancelButton, false);
        Show(continueButton, false);
    }

    public void ShowErrorContent(string content)
    {
        SceneObject.SetActive(true);
        SetTitle("Error");
        SetMessage(content);
        Show(popUpAnimation, false);
        Show(dismissButton, true);
        Show(cancelButton, false);
        Show(continueButton, false);
    }

    /// <summary>
    /// The question form. Each action button first dismisses the pop-up, then runs its action;
    /// earlier listeners on the two buttons are removed.
    /// </summary>
    public void ShowMultiActionContent(string heading, string content, Action? continueAction, Action? cancelAction,
        string continueActionLabel = "Continue", string cancelActionLabel = "Cancel")
    {
        SceneObject.SetActive(true);
        SetTitle(heading);
        SetMessage(content);
        Show(popUpAnimation, false);
        Show(dismissButton, false);
        SetUpAction(continueButton, continueActionLabel, continueAction);
        SetUpAction(cancelButton, cancelActionLabel, cancelAction);
    }

    public void Dismiss() => SceneObject.SetActive(false);

    /// <summary>
    /// The back key (Escape) while the pop-up is shown: the question's cancel action or the error's
    /// dismiss; the loading notice has no action and stays. Either way the key is used up, so the
    /// screen beneath does not also go back. False when the pop-up is not shown.
    /// </summary>
    public bool TakeBackKey()
    {
        if (!SceneObject.ActiveInHierarchy) return false;
        Scene.Input.Consume(Key.Escape);
        if (cancelButton is { SceneObject.ActiveInHierarchy: true } cancel) cancel.Activate();
        else if (dismissButton is { SceneObject.ActiveInHierarchy: true } dismiss) dismiss.Activate();
        return true;
    }

    private void SetUpAction(Button? button, string label, Action? action)
    {
        if (button is null) return;
        var caption = button.SceneObject.Children.Count > 0 ? button.SceneObject.Children[0].GetComponent<Label>() : null;
        if (caption is not null) caption.Text = label;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Dismiss);
        if (action is not null) button.OnClick.AddListener(action);
        button.SceneObject.SetActive(true);
    }

    private void SetTitle(string text)
    {
        if (title is not null) title.Text = text;
    }

    private void SetMessage(string text)
    {
        if (message is null) return;
        message.Text = text;
        message.SceneObject.SetActive(true);
    }

    private static void Show(Component? element, bool shown) => element?.SceneObject.SetActive(shown);
}
