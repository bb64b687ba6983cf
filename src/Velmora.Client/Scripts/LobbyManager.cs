using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora;

/// <summary>
/// The lobby: the player's name and balance, a tile for each game the account may play, the
/// change of password, coin top-ups, logout and quitting.
/// </summary>
public sealed class LobbyManager : Component
{
    public Text? username;

    public Text? balance;

    /// <summary>The lobby's copy of the balance.</summary>
    public double TotalAmount;

    /// <summary>The balance after the last coin top-up.</summary>
    public double TotalCoin;

    public InputField? oldPasswordInputField;

    public InputField? newPasswordInputField;

    public InputField? confirmPasswordInputField;

    public Text? DisplayMsg;

    public GameObject? QuitPannel;

    public Transform? StartPlace;

    public Transform? target;

    public Transform[] pathPoints = [];

    public float duration = 1f;

    /// <summary>The account's roulette game names, set when the lobby starts.</summary>
    public string[] RGList = [];

    /// <summary>The game scene names this lobby can show.</summary>
    public string[] RG = [];

    /// <summary>The game tiles, indexed like the login screen's game list.</summary>
    public GameObject[] MobileEligibleGameRG = [];

    /// <summary>The tile slots, filled from the first.</summary>
    public Transform[] RGIconPlace = [];

    /// <summary>Shown when the account has no table this lobby can show, so the row is never silently empty.</summary>
    public GameObject? noTablesNotice;

    protected override void OnEnable() =>
        EventDispatcher.Instance.Subscribe(EventsConstants.AUTH_PASSWORD_UPDATE, ChangePasswordUpdateResult);

    protected override void OnDisable() =>
        EventDispatcher.Instance.Unsubscribe(EventsConstants.AUTH_PASSWORD_UPDATE, ChangePasswordUpdateResult);

    protected override void Start()
    {
        SocketController.ActiveGame = gameObject.scene.name;
        var user = User;
        if (username != null)
            username.text = RichText.Escape(user.user_name);
        TotalAmount = user.coin_balance;
        ShowBalance(user.coin_balance);
        EligibleGame();
    }

    protected override void Update()
    {
        if (Receiver.UserAddCoinMsg)
        {
            TotalCoin = TotalAmount;
            if (ServerAmount.Add("balance", Receiver.Coin, ref TotalCoin))
            {
                ShowBalance(TotalCoin);
                TotalAmount = TotalCoin;
                User.coin_balance = TotalCoin;
            }
            Receiver.UserAddCoinMsg = false;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Debug.Log("Back button pressed");
            QiutPannelOpen();
        }
    }

    private static UserDetails User => DataHandler.Instance?.userDetails ?? new UserDetails();

    private void ShowBalance(double value)
    {
        if (balance != null)
            balance.text = ServerAmount.Text(value);
    }

    /// <summary>Moves the tile of each playable game into the next free slot, in the account's order.</summary>
    public void EligibleGame()
    {
        RGList = (User.ROULETTE_GAMES ?? "").Split('~');
        var slot = 0;
        foreach (var name in RGList)
        {
            if (slot >= RGIconPlace.Length)
                break;
            if (Array.IndexOf(RG, name) < 0)
                continue;
            if (!UserAuthController.RGStore.TryGetValue(name, out var index) || index < 0 || index >= MobileEligibleGameRG.Length)
                continue;
            var tile = MobileEligibleGameRG[index];
            if (tile == null)
                continue;
            tile.transform.position = RGIconPlace[slot].position;
            tile.SetActive(true);
            slot++;
        }
        if (noTablesNotice != null)
            noTablesNotice.SetActive(slot == 0);
    }

    public void SelectGame(string sceneName)
    {
        MainController.Instance?.UnloadSceneAsync(gameObject.scene.name);
        MainController.Instance?.LoadScene(sceneName, LoadSceneMode.Additive);
    }

    /// <summary>Checks the change-of-password form: every field filled and the new password confirmed.</summary>
    public void ForgetValidation()
    {
        var oldEmpty = IsEmpty(oldPasswordInputField);
        var newEmpty = IsEmpty(newPasswordInputField);
        var confirmEmpty = IsEmpty(confirmPasswordInputField);
        Debug.Log(oldEmpty ? "True" : "False");
        Debug.Log(newEmpty ? "True" : "False");
        Debug.Log(confirmEmpty ? "True" : "False");
        if (oldEmpty || newEmpty || confirmEmpty)
            ShowFormMessage("Please Check All Field");
        else if (string.Equals(newPasswordInputField!.text, confirmPasswordInputField!.text, StringComparison.Ordinal))
            ChangePassword();
        else
            ShowFormMessage("Password & conform password need to be same");
    }

    private static bool IsEmpty(InputField? field) => field == null || string.IsNullOrEmpty(field.text);

    public void ChangePassword() =>
        SendServerMsg.SendMsg(OutgoingMessages.ChangePassword(oldPasswordInputField?.text ?? "", newPasswordInputField?.text ?? ""));

    public void ChangePasswordUpdateResult(string jsonmsg)
    {
        var result = JsonUtility.FromJson<ChangePasswordClass>(jsonmsg);
        if (result is null)
            return;
        if (result.msg == "old_password_wrong")
            ShowFormMessage("Old Password Wrong");
        else if (result.msg == "password_update_success")
            ShowFormMessage("Password update success");
    }

    private void ShowFormMessage(string text)
    {
        if (DisplayMsg != null)
            DisplayMsg.text = text;
    }

    public void Logout()
    {
        SendServerMsg.SendMsg(OutgoingMessages.LobbyLogout());
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
    }

    public void GameQuit()
    {
        SendServerMsg.SendMsg(OutgoingMessages.LobbyLogout());
        Application.Quit();
    }

    public void QiutPannelOpen() => QuitPanelPath.Open(QuitPannel, StartPlace, target, pathPoints, duration);

    /// <summary>Closes the quit panel (its cancel control).</summary>
    public void CloseQuitPannel() => QuitPanelPath.Close(QuitPannel);

    public void MoveWithPauses() => QuitPanelPath.MoveWithPauses(target, pathPoints, duration);
}
