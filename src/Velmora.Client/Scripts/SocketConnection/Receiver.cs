using Velmora.Engine;
using Velmora.Engine.Json;

namespace Velmora;

/// <summary>
/// Routes the game server's messages: once per frame it takes one message from the mailbox, reads
/// its <c>msg</c> name, records the server state word and raises the matching event. It also holds
/// the device, software and version words that requests carry.
/// </summary>
public sealed class Receiver : Component
{
    /// <summary>The connectivity-device word of this installation; copied to <see cref="connectDevice"/> at start.</summary>
    public string _connecDevice = ClientSettings.Device;

    /// <summary>The software word of this build; copied to <see cref="Software"/> at start.</summary>
    public string _soft = ClientSettings.Software;

    /// <summary>Sent as "CONNECTIVITY_DEVICE".</summary>
    public static string connectDevice = "";

    /// <summary>The application version, sent as "version" in the login request.</summary>
    public static string Version = "";

    /// <summary>Sent as "soft".</summary>
    public static string Software = "";

    /// <summary>A coin top-up for this session has arrived and has not been applied yet.</summary>
    public static bool UserAddCoinMsg;

    /// <summary>The amount of that top-up.</summary>
    public static double Coin;

    /// <summary>The state word set by the last routed message that sets one.</summary>
    public static string ServerMsg = "";

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        connectDevice = _connecDevice;
        Version = Globe.Version;
        Software = _soft;
    }

    protected override void Update()
    {
        if (Globe.jsonMessage.TryDequeue(out var text))
        {
            // A routed message usually changes the screen: keep the host drawing at full rate.
            EngineLoop.Wake();
            Route(text);
        }
    }

    /// <summary>Routes one message text; a listener's failure ends the routing of that message and is logged.</summary>
    private static void Route(string text)
    {
        // The reader logs why a text that is not one JSON object cannot be read.
        var header = JsonUtility.FromJson<GetSessionKey>(text);
        if (header is null)
            return;
        if (string.IsNullOrEmpty(header.msg))
        {
            Debug.LogError("Server message without msg, dropped.");
            return;
        }
        try
        {
            Perform(header, text);
        }
        catch (Exception ex)
        {
            Debug.LogError("Error while routing server message " + header.msg + ": " + ex);
        }
    }

    private static void Perform(GetSessionKey header, string text)
    {
        var events = EventDispatcher.Instance;
        switch (header.msg)
        {
            case "user_session_key":
                Globe.SessionKey = header.session_key ?? "";
                break;
            case "user_login_accepted":
                ServerMsg = "LoginAccepted";
                events.Dispatch(EventsConstants.USER_DATA, text);
                events.Dispatch(EventsConstants.AUTH_LOGIN_SUCCESS);
                break;
            case "user_already_logged_in" or "user_not_exist" or "incorrect_password":
                ServerMsg = "LoginFailed";
                events.Dispatch(EventsConstants.AUTH_LOGIN_FAILED, header.msg);
                break;
            case "version_wrong":
                ServerMsg = "VersionWrong";
                events.Dispatch(EventsConstants.AUTH_VERSION_WRONG);
                break;
            case "add_user_coins":
                var topUp = JsonUtility.FromJson<UserAddCoin>(text);
                if (topUp is not null && topUp.session_id == Globe.SessionKey)
                {
                    UserAddCoinMsg = true;
                    Coin = topUp.coins;
                }
                break;
            case "old_password_wrong" or "password_update_success":
                ServerMsg = "PasswordUpdate";
                events.Dispatch(EventsConstants.AUTH_PASSWORD_UPDATE, text);
                break;
            case "BET_ACCEPTED":
                switch (SocketController.ActiveGame)
                {
                    case "Vessik":
                        ServerMsg = "VESSIK_BET_ACCEPTED";
                        events.Dispatch(EventsConstants.VESSIK_BET_ACCEPTED);
                        break;
                    case "Tamzel":
                        ServerMsg = "TAMZEL_BET_ACCEPTED";
                        events.Dispatch(EventsConstants.TAMZEL_BET_ACCEPTED);
                        break;
                    case "DrumelNormal":
                        ServerMsg = "DRUMEL_BET_ACCEPTED";
                        break;
                }
                break;
            case "BET_REJECTED":
                switch (SocketController.ActiveGame)
                {
                    case "Vessik":
                        ServerMsg = "VESSIK_BET_REJECTED";
                        events.Dispatch(EventsConstants.VESSIK_BET_REJECTED);
                        break;
                    case "Tamzel":
                        ServerMsg = "TAMZEL_BET_REJECTED";
                        events.Dispatch(EventsConstants.TAMZEL_BET_REJECTED);
                        break;
                }
                break;
            case "TAMZEL_roulette_current_time":
                ServerMsg = "TamzelCurrentTime";
                events.Dispatch(EventsConstants.TAMZEL_CURRENT_TIME, text);
                break;
            case "Reconnect_response_tamzel_timer":
                ServerMsg = "ReconectResponseTamzelTimer";
                // Set before raising: the Tamzel controller reads the flag in its handler.
                TamzelManager.isReceiverMessage = true;
                events.Dispatch(EventsConstants.TAMZEL_CURRENT_TIME, text);
                break;
            case "TAMZEL_roulette_timer_update":
                ServerMsg = "TamzelTimerUpdate";
                events.Dispatch(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, text);
                break;
            case "TAMZEL_roulette_timer_result":
                ServerMsg = "TamzelResult";
                events.Dispatch(EventsConstants.TAMZEL_RESULT, text);
                break;
            case "VESSIK_roulette_current_time":
                ServerMsg = "VessikCurrentTime";
                events.Dispatch(EventsConstants.VESSIK_CURRENT_TIME, text);
                break;
            case "Reconnect_response_vessik_timer":
                ServerMsg = "ReconectResponseVessikTimer";
                events.Dispatch(EventsConstants.VESSIK_CURRENT_TIME, text);
                // Set after raising: the Vessik controller's handler sees the value from before this message.
                VessikManager.isReceiverMessage = true;
                break;
            case "VESSIK_roulette_timer_update":
                ServerMsg = "VessikTimerUpdate";
                events.Dispatch(EventsConstants.VESSIK_12TH_TIMER_UPDATE, text);
                break;
            case "VESSIK_roulette_timer_result":
                ServerMsg = "VessikResult";
                events.Dispatch(EventsConstants.VESSIK_RESULT, text);
                break;
            case "drumel_rou_normal_history":
                ServerMsg = "DrumelHistory";
                Debug.Log("Drumel History : " + text);
                Debug.Log("Drumel History1 : " + text);
                events.Dispatch(EventsConstants.DRUMEL_HISTORY, text);
                break;
            case "drumel_roulette_normal_result":
                ServerMsg = "DrumelResult";
                events.Dispatch(EventsConstants.DRUMEL_RESULT, text);
                break;
            default:
                Debug.LogWarning("Server message not routed: " + header.msg);
                break;
        }
    }

    internal static void ResetStatics()
    {
        connectDevice = "";
        Version = "";
        Software = "";
        UserAddCoinMsg = false;
        Coin = 0;
        ServerMsg = "";
    }
}
