using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>Notices that share one place on the screen: the one shown last hides the others, so two never lie on top of each other.</summary>
public sealed class NoticeSlot : Component
{
    /// <summary>The other notices of the place.</summary>
    public GameObject[] others = [];

    protected override void OnEnable()
    {
        foreach (var other in others)
        {
            if (other != null && other != gameObject && other.activeSelf)
                other.SetActive(false);
        }
    }

    /// <summary>Makes <paramref name="notices"/> share their place.</summary>
    public static void Share(params GameObject[] notices)
    {
        foreach (var notice in notices)
            notice.AddComponent<NoticeSlot>().others = notices;
    }
}
