using System.Collections;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.UI;

/// <summary>A one-line status text that hides itself <see cref="lifeTime"/> seconds after the last change.</summary>
public sealed class StatusMessage : Component
{
    public Label? message;
    public float lifeTime = 3.0f;

    protected override void Awake() => SceneObject.SetActive(false);

    public void ChangeMessage(string newMessage)
    {
        if (message is not null) message.Text = newMessage;
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(LifeCount());
    }

    private IEnumerator LifeCount()
    {
        yield return new WaitForSeconds(lifeTime);
        SceneObject.SetActive(false);
    }
}
