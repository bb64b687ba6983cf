namespace Velmora;

/// <summary>Every event name of the bus; each constant's name is its value.</summary>
public static class EventsConstants
{
    public const string AUTH_LOGIN_SUCCESS = "AUTH_LOGIN_SUCCESS";

    public const string AUTH_LOGIN_FAILED = "AUTH_LOGIN_FAILED";

    public const string AUTH_PASSWORD_UPDATE = "AUTH_PASSWORD_UPDATE";

    public const string AUTH_VERSION_WRONG = "AUTH_VERSION_WRONG";

    public const string BET_REJECT_INTERNET_PANNEL = "BET_REJECT_INTERNET_PANNEL";

    public const string SOCKET_RESET = "SOCKET_RESET";

    public const string USER_DATA = "USER_DATA";

    public const string TAMZEL_CURRENT_TIME = "TAMZEL_CURRENT_TIME";

    public const string TAMZEL_12TH_TIMER_UPDATE = "TAMZEL_12TH_TIMER_UPDATE";

    public const string TAMZEL_RESULT = "TAMZEL_RESULT";

    public const string TAMZEL_BET_ACCEPTED = "TAMZEL_BET_ACCEPTED";

    public const string TAMZEL_BET_REJECTED = "TAMZEL_BET_REJECTED";

    public const string TAMZEL_RESULT_EVENT = "TAMZEL_RESULT_EVENT";

    public const string TAMZEL_BET_EVENT = "TAMZEL_BET_EVENT";

    public const string TAMZEL_OFF_TROPHY_EVENT = "TAMZEL_OFF_TROPHY_EVENT";

    public const string TAMZEL_WINNING_EVENT = "TAMZEL_WINNING_EVENT";

    public const string TAMZEL_WINNING_NUMBER_EVENT = "TAMZEL_WINNING_NUMBER_EVENT";

    public const string TAMZEL_HAND_ID_EVENT = "TAMZEL_HAND_ID_EVENT";

    public const string VESSIK_CURRENT_TIME = "VESSIK_CURRENT_TIME";

    public const string VESSIK_12TH_TIMER_UPDATE = "VESSIK_12TH_TIMER_UPDATE";

    public const string VESSIK_BET_ACCEPTED = "VESSIK_BET_ACCEPTED";

    public const string VESSIK_BET_REJECTED = "VESSIK_BET_REJECTED";

    public const string VESSIK_RESULT = "VESSIK_RESULT";

    public const string VESSIK_RESULT_EVENT = "VESSIK_RESULT_EVENT";

    public const string VESSIK_BET_EVENT = "VESSIK_BET_EVENT";

    public const string VESSIK_OFF_TROPHY_EVENT = "VESSIK_OFF_TROPHY_EVENT";

    public const string VESSIK_WINNING_EVENT = "VESSIK_WINNING_EVENT";

    public const string VESSIK_WINNING_NUMBER_EVENT = "VESSIK_WINNING_NUMBER_EVENT";

    public const string VESSIK_HAND_ID_EVENT = "VESSIK_HAND_ID_EVENT";

    public const string WHEEL_SPIN = "WHEEL_SPIN";

    public const string DRUMEL_HISTORY = "DRUMEL_HISTORY";

    public const string DRUMEL_RESULT = "DRUMEL_RESULT";

    public const string DRUMEL_RESULT_EVENT = "DRUMEL_RESULT_EVENT";

    public const string DRUMEL_AUTO_REPLAY_EVENT = "DRUMEL_AUTO_REPLAY_EVENT";

    public const string DRUMEL_AUTO_BET_EVENT = "DRUMEL_AUTO_BET_EVENT";

    public const string DRUMEL_HAND_ID_EVENT = "DRUMEL_HAND_ID_EVENT";

    public const string DRUMEL_WINNING_EVENT = "DRUMEL_WINNING_EVENT";

    public const string DRUMEL_WINNING_NUMBER_EVENT = "DRUMEL_WINNING_NUMBER_EVENT";

    public const string DRUMEL_OFF_TROPHY_EVENT = "DRUMEL_OFF_TROPHY_EVENT";

    public const string DRUMEL_AUTO_SPIN_GAME = "DRUMEL_AUTO_SPIN_GAME";

    public const string DRUMEL_AUTO_SPIN_GAME_BET_CHECK = "DRUMEL_AUTO_SPIN_GAME_BET_CHECK";
}
