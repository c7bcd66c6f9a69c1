using System.Collections;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.UI;

/// <summary>A one-line status text that hides itself <see cref="lifeTime"/> seconds after the last change.</summary>
public sealed class StatusMessage : Component
{
    /// <summary>
    /// The most characters the line shows: far more than fits, far less than a service's whole
    /// error page, which would otherwise be measured again on every layout.
    /// </summary>
    public const int MaxLength = 500;

    public Label? message;
    public float lifeTime = 3.0f;

    protected override void Awake() => SceneObject.SetActive(false);

    public void ChangeMessage(string newMessage) => ChangeMessage(newMessage, lifeTime);

    /// <summary>Shows <paramref name="newMessage"/> for <paramref name="seconds"/>: longer than the usual time for a message the user has to read closely.</summary>
    public void ChangeMessage(string newMessage, float seconds)
    {
        if (message is not null) message.Text = Shortened(newMessage);
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(LifeCount(seconds));
    }

    /// <summary>The message, or its start with an ellipsis when it is longer than <see cref="MaxLength"/> (never half a surrogate pair).</summary>
    public static string Shortened(string text)
    {
        if (text.Length <= MaxLength) return text;
        int cut = MaxLength - 1;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return string.Concat(text.AsSpan(0, cut), "\u2026");
    }

    private IEnumerator LifeCount(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
