using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>The lobby: a top bar with the player and the balance, a row of table tiles, and the account controls.</summary>
public static class LobbyBuilder
{
    public const string Name = "Lobby";

    /// <summary>The game scenes in tile order; the login screen's game list is the same.</summary>
    public static readonly string[] Games = ["Tamzel", "Vessik", "DrumelNormal"];

    private static readonly (string Title, string Line)[] TileTexts =
    [
        ("Tamzel", "75 s rounds"),
        ("Vessik", "55 s rounds"),
        ("Drumel", "single player \u00b7 auto spin"),
    ];

    private static readonly float[] SlotX = [480, 960, 1440];

    private const float SlotY = 560;

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        var root = Root(nameof(LobbyManager));
        var t = root.transform;

        Picture("Background", t, SpriteNames.Felt, 960, 540, 1920, 1080, raycast: true);

        var bar = Picture("TopBar", t, SpriteNames.BarTop, 960, 50, 1920, 100).transform;
        Picture("UserIcon", bar, SpriteNames.IconUser, -900, 0, 48, 48, Palette.Gold);
        var username = Label("username", bar, "", -560, 0, 620, 60, 32, Palette.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label("BalanceCaption", bar, "BALANCE", 250, 0, 200, 40, 22, Palette.TextDim, TextAnchor.MiddleRight);
        Picture("BalanceIcon", bar, SpriteNames.IconCoins, 395, 0, 48, 48, Palette.Gold);
        var balance = Label("balance", bar, "0.00", 605, 0, 340, 60, 36, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        var quitOpen = Button("QiutPannelOpen", bar, SpriteNames.ButtonRound, 880, 0, 80, 80);
        Picture("QiutPannelOpen Icon", quitOpen.transform, SpriteNames.IconQuit, 0, 0, 44, 44, Palette.Gold);

        Label("LobbyHeading", t, "Choose your table", 960, 185, 1200, 64, 44, Palette.Gold, style: FontStyle.Bold);

        var slots = new Transform[SlotX.Length];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = Node("RGIconPlace" + i, t, SlotX[i], SlotY).transform;

        var noTables = Label("noTablesNotice", t, "No table is open for this account yet.", 960, SlotY, 1200, 60, 32, Palette.TextDim).gameObject;
        noTables.SetActive(false);
        var controller = default(LobbyManager);
        var tiles = new GameObject[Games.Length];
        var tileButtons = new Button[Games.Length];
        for (var i = 0; i < Games.Length; i++)
            (tiles[i], tileButtons[i]) = Tile(t, Games[i], TileTexts[i].Title, TileTexts[i].Line, SlotX[i]);

        var openForm = Button("OpenChangePassword", t, SpriteNames.ButtonDark, 760, 965, 380, 84, caption: "Change password", captionColor: Palette.Gold);
        var logout = Button("Logout", t, SpriteNames.ButtonRed, 1160, 965, 380, 84, caption: "Logout");

        var form = Panel("ChangePasswordPanel", t, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        var card = Panel("ChangePasswordCard", form.transform, 0, 0, 760, 700).transform;
        Label("ChangePasswordHeading", card, "Change password", 0, -290, 680, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("oldPasswordCaption", card, "Current password", 0, -231, 680, 34, 24, Palette.TextDim, TextAnchor.MiddleLeft);
        var oldField = Field("oldPasswordInputField", card, 0, -180, 680, 72, "Current password", password: true, sprite: SpriteNames.InputField);
        Label("newPasswordCaption", card, "New password", 0, -121, 680, 34, 24, Palette.TextDim, TextAnchor.MiddleLeft);
        var newField = Field("newPasswordInputField", card, 0, -70, 680, 72, "New password", password: true, sprite: SpriteNames.InputField);
        Label("confirmPasswordCaption", card, "Confirm new password", 0, -11, 680, 34, 24, Palette.TextDim, TextAnchor.MiddleLeft);
        var confirmField = Field("confirmPasswordInputField", card, 0, 40, 680, 72, "Repeat the new password", password: true, sprite: SpriteNames.InputField);
        var message = Label("DisplayMsg", card, "", 0, 125, 680, 60, 28, Palette.Gold);
        var closeForm = Button("CloseChangePassword", card, SpriteNames.ButtonDark, -170, 250, 300, 84, caption: "Close", captionColor: Palette.Gold);
        var confirm = Button("ForgetValidation", card, SpriteNames.ButtonGold, 170, 250, 300, 84, caption: "Confirm", captionColor: Palette.Black);
        form.gameObject.SetActive(false);

        var startPlace = Node("StartPlace", t, 960, -540);
        Transform[] path =
        [
            Node("pathPoints0", t, 960, 590).transform,
            Node("pathPoints1", t, 960, 520).transform,
            Node("pathPoints2", t, 960, 540).transform,
        ];
        var quit = MainMenuBuilder.QuitPanel(t, "Leave Velmora?", "You will be logged out and the game will close.");

        controller = root.Add<LobbyManager>(c =>
        {
            c.username = username;
            c.balance = balance;
            c.oldPasswordInputField = oldField;
            c.newPasswordInputField = newField;
            c.confirmPasswordInputField = confirmField;
            c.DisplayMsg = message;
            c.QuitPannel = quit.Panel;
            c.StartPlace = startPlace.transform;
            c.target = quit.Panel.transform;
            c.pathPoints = path;
            c.duration = 0.6f;
            // Only the tables this build holds get a tile.
            c.RG = Array.FindAll(Games, SceneManager.IsInBuildList);
            c.MobileEligibleGameRG = tiles;
            c.RGIconPlace = slots;
            c.noTablesNotice = noTables;
        });
        for (var i = 0; i < Games.Length; i++)
        {
            var game = Games[i];
            tileButtons[i].onClick.AddListener(() => controller.SelectGame(game));
        }
        openForm.onClick.AddListener(() => form.gameObject.SetActive(true));
        closeForm.onClick.AddListener(() => form.gameObject.SetActive(false));
        confirm.onClick.AddListener(controller.ForgetValidation);
        logout.onClick.AddListener(controller.Logout);
        quitOpen.onClick.AddListener(controller.QiutPannelOpen);
        quit.Stay.onClick.AddListener(controller.CloseQuitPannel);
        quit.Quit.onClick.AddListener(controller.GameQuit);
    }

    /// <summary>A game tile, hidden until the lobby lays it out: a painted wheel, the table's name and its kind of play.</summary>
    private static (GameObject Tile, Button Button) Tile(Transform parent, string game, string title, string line, float x)
    {
        var button = Button("SelectGame:" + game, parent, SpriteNames.Tile, x, SlotY, 440, 560);
        var tile = button.transform;
        Picture(game + "WheelShadow", tile, SpriteNames.Shadow, 0, -60, 330, 330);
        Picture(game + "Wheel", tile, SpriteNames.Wheel, 0, -75, 300, 300);
        Label(game + "Title", tile, title, 0, 125, 400, 60, 44, Palette.Gold, style: FontStyle.Bold);
        Label(game + "Line", tile, line, 0, 168, 400, 40, 26, Palette.White);
        var play = Picture(game + "Play", tile, SpriteNames.ButtonGold, 0, 222, 200, 54);
        Label(game + "PlayCaption", play.transform, "PLAY", 0, 0, 190, 50, 26, Palette.Black, style: FontStyle.Bold);
        button.gameObject.SetActive(false);
        return (button.gameObject, button);
    }
}
