using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Timed;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Shared;

/// <summary>What every table's controller does with its side panels, its quit panel and its ways out.</summary>
public static class TableExits
{
    /// <summary>Shows a side panel that changes the bet (the racetrack) with the click sound, only while betting is open.</summary>
    public static void OpenPanel(bool bettingOpen, AudioSource? click, GameObject? panel)
    {
        if (!bettingOpen)
            return;
        click?.Play();
        panel?.SetActive(true);
    }

    /// <summary>Shows a panel that only informs (rules, history, the way out) with the click sound, at any time: reading changes no bet.</summary>
    public static void ShowPanel(AudioSource? click, GameObject? panel)
    {
        click?.Play();
        panel?.SetActive(true);
    }

    /// <summary>The note a table's quit panel shows while a bet is in play.</summary>
    public const string BetInPlayText = "Your bet stays in play and is settled by the server.";

    /// <summary>
    /// True while the open table has a bet that left and whose outcome the player has not seen: at a
    /// timed table until its result comes; at Drumel until the spin's result has been shown, since the
    /// answer there often comes within the frame of the send.
    /// </summary>
    public static bool BetInPlay =>
        EngineObject.FindObjectOfType<TimedBetTable>() is { IsBetInPlay: true }
        || (EngineObject.FindObjectOfType<DrumelBetManager>() != null && (DrumelBetManager.isResultPending || DrumelBetManager.IsSpinUnseen));

    /// <summary>
    /// The window is being closed: with a bet in play the table's quit panel opens first (it says the bet
    /// stays in play) and true is returned; a second close, with the panel already open, or a close
    /// without a bet in play returns false and the program quits.
    /// </summary>
    public static bool AskBeforeClosing()
    {
        if (!BetInPlay)
            return false;
        var timed = EngineObject.FindObjectOfType<TimedRoundController>();
        if (timed != null)
            return Ask(timed.QuitPannel, timed.QiutPannelOpen);
        var drumel = EngineObject.FindObjectOfType<DrumelManager>();
        if (drumel != null)
            return Ask(drumel.QuitPannel, drumel.QiutPannelOpen);
        return false;
    }

    private static bool Ask(GameObject? panel, Action open)
    {
        if (panel == null || panel.activeInHierarchy)
            return false;
        open();
        return true;
    }

    /// <summary>Shows the quit panel at its start place and slides <paramref name="target"/> along the path.</summary>
    public static void OpenQuitPanel(GameObject? panel, Transform? startPlace, Transform? target, Transform[] pathPoints, float duration) =>
        QuitPanelPath.Open(panel, startPlace, target, pathPoints, duration);

    /// <summary>Leaves the table's scene for <paramref name="next"/>, in one frame, through the scene controller.</summary>
    public static void ChangeScene(string tableScene, string next)
    {
        var controller = MainController.Instance;
        if (controller == null)
            return;
        controller.UnloadSceneAsync(tableScene);
        controller.LoadScene(next, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Logs out from a table: the table form of "logout_me", then, as from the lobby, the link is reset
    /// and the drop check takes the player to the login screen with a fresh connection. (A logout
    /// ends the session, not the program; quitting is the quit panel's.)
    /// </summary>
    public static void Logout()
    {
        SendServerMsg.SendMsg(OutgoingMessages.TableLogout());
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
    }
}
