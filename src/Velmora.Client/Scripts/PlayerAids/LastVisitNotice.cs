using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.PlayerAids;

/// <summary>The lobby's one notice about a bet that was still in play when the player last closed the program.</summary>
public sealed class LastVisitNotice : Component
{
    public GameObject? lastVisitNotice;

    public Text? lastVisitText;

    protected override void Start()
    {
        var user = DataHandler.Instance?.userDetails.user_name ?? "";
        if (user.Length == 0 || LastVisit.TakeNotice(user) is not { } text)
            return;
        if (lastVisitText != null)
            lastVisitText.text = text;
        lastVisitNotice?.SetActive(true);
    }
}
