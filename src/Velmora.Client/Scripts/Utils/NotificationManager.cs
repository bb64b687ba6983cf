using System.Collections;
using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>A notice that hides itself <see cref="timer"/> seconds of game time after each showing.</summary>
public sealed class NotificationManager : Component
{
    public float timer = 2f;

    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(timer);
        TurnOffObject();
    }

    public void TurnOffObject() => gameObject.SetActive(false);
}
