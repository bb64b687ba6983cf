using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.UserAuthentications;

/// <summary>The login screen: sends the typed credentials, shows why a login failed and opens the lobby on success.</summary>
public sealed class UserAuthController : Component
{
    public InputField? UserText;

    public InputField? PasswordText;

    public Text? DisplyMsg;

    /// <summary>The game scene names in the order of the lobby's tiles.</summary>
    public string[] RouletteGamesList = [];

    /// <summary>Game scene name to its index in <see cref="RouletteGamesList"/>; rebuilt each time the login screen starts.</summary>
    public static Dictionary<string, int> RGStore = new(StringComparer.Ordinal);

    /// <summary>The user name of the last login attempt.</summary>
    public static string playerName = "";

    public GameObject? QuitPannel;

    public Transform? StartPlace;

    public Transform? target;

    public Transform[] pathPoints = [];

    public float duration = 1f;

    public GameObject? RejectInternetPanel;

    /// <summary>Set by the timed tables when a bet was rejected; the reject panel shows on every later visit.</summary>
    public static bool _isBetReject;

    /// <summary>What the rejection panel says happened; empty keeps the panel's own text.</summary>
    public static string betRejectDetail = "";

    protected override void OnEnable()
    {
        EventDispatcher.Instance.Subscribe(EventsConstants.AUTH_LOGIN_SUCCESS, LoginSuccess);
        EventDispatcher.Instance.Subscribe(EventsConstants.AUTH_LOGIN_FAILED, LoginFailed);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.Unsubscribe(EventsConstants.AUTH_LOGIN_SUCCESS, LoginSuccess);
        EventDispatcher.Instance.Unsubscribe(EventsConstants.AUTH_LOGIN_FAILED, LoginFailed);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = gameObject.scene.name;
        RGStore.Clear();
        for (var i = 0; i < RouletteGamesList.Length; i++)
        {
            // A repeated name is a mistake in the scene; the first tile keeps it.
            if (!RGStore.TryAdd(RouletteGamesList[i], i))
                Debug.LogWarning("Game listed twice in RouletteGamesList: " + RouletteGamesList[i]);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Debug.Log("Back button pressed");
            QiutPannelOpen();
        }
        if (_isBetReject && RejectInternetPanel != null && !RejectInternetPanel.activeSelf)
        {
            var line = RejectInternetPanel.GetComponentInChildren<Velmora.Engine.UI.Text>(includeInactive: true);
            if (betRejectDetail.Length > 0 && line != null)
                line.text = betRejectDetail;
            RejectInternetPanel.SetActive(true);
        }
        // Why the server ended the last session or refused this login (an exclusion, with its date).
        if (DisplyMsg != null && SafePlay.SafePlayWatch.TakeLoginNotice() is { } notice)
            DisplyMsg.text = notice;
    }

    /// <summary>Sends the login request with the fields as typed.</summary>
    public void GameLogin()
    {
        var userName = UserText != null ? UserText.text : "";
        var record = new UserClass
        {
            msg = "login",
            session_key = Globe.SessionKey,
            user_name = userName,
            password = PasswordText != null ? PasswordText.text : "",
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = Receiver.Version,
            soft = Receiver.Software,
        };
        playerName = userName;
        SendServerMsg.SendMsg(Engine.Json.JsonUtility.ToJson(record));
    }

    public void LoginFailed(string msg)
    {
        var text = msg switch
        {
            // The server refuses an account that is logged in on another connection: another window or device.
            "user_already_logged_in" => "User Already Logged in: playing elsewhere",
            "incorrect_password" => "Please check Your Password",
            "user_not_exist" => "User not Exist",
            _ => null,
        };
        if (text is not null && DisplyMsg != null)
            DisplyMsg.text = text;
    }

    public void LoginSuccess()
    {
        var sceneName = gameObject.scene.name;
        Debug.Log("gameObject.scene.name : " + sceneName);
        MainController.Instance?.UnloadSceneAsync(sceneName);
        MainController.Instance?.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
    }

    public void QiutPannelOpen() => QuitPanelPath.Open(QuitPannel, StartPlace, target, pathPoints, duration);

    /// <summary>Closes the quit panel (its cancel control).</summary>
    public void CloseQuitPannel() => QuitPanelPath.Close(QuitPannel);

    public void BetrejectInternetPannel()
    {
        if (RejectInternetPanel != null)
            RejectInternetPanel.SetActive(true);
    }

    public void GameQuit() => Application.Quit();

    public void MoveWithPauses() => QuitPanelPath.MoveWithPauses(target, pathPoints, duration);

    static UserAuthController() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        RGStore = new Dictionary<string, int>(StringComparer.Ordinal);
        playerName = "";
        _isBetReject = false;
        betRejectDetail = "";
    }
}
