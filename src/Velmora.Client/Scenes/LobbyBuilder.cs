using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.Tables;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>The lobby: a top bar with the player and the balance, a row of table tiles, and the account controls.</summary>
public static class LobbyBuilder
{
    public const string Name = "Lobby";

    /// <summary>The game scenes in tile order; the login screen's game list is the same.</summary>
    public static string[] Games => GameTables.Names;

    // Tile centres stand this far apart, the row centred on the screen.
    private const float SlotSpacing = 480;

    private const float SlotY = 560;

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        var root = Root(nameof(LobbyManager));
        var t = root.transform;

        Picture(t, "Background", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt, raycast: true);

        var bar = Picture(t, "TopBar", at: new(960, 50, 1920, 100), sprite: SpriteNames.BarTop).transform;
        Picture(bar, "UserIcon", at: new(-900, 0, 48, 48), sprite: SpriteNames.IconUser, color: Palette.Gold);
        var username = Label(bar, "username", at: new(-560, 0, 620, 60),
            size: 32, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        Label(bar, "BalanceCaption", at: new(250, 0, 200, 40),
            text: "BALANCE", size: 22, color: Palette.TextDim, align: TextAnchor.MiddleRight);
        Picture(bar, "BalanceIcon", at: new(395, 0, 48, 48), sprite: SpriteNames.IconCoins, color: Palette.Gold);
        var balance = Label(bar, "balance", at: new(605, 0, 340, 60),
            text: "0.00", size: 36, color: Palette.Gold, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var quitOpen = Button(bar, "QiutPannelOpen", at: new(880, 0, 80, 80), sprite: SpriteNames.ButtonRound);
        Picture(quitOpen.transform, "QiutPannelOpen Icon", at: new(0, 0, 44, 44), sprite: SpriteNames.IconQuit, color: Palette.Gold);

        Label(t, "LobbyHeading", at: new(960, 185, 1200, 64),
            text: "Choose your table", size: 44, color: Palette.Gold, style: FontStyle.Bold);

        // Once after a login: what became of a bet still in play when the program last closed.
        var lastVisit = Picture(t, nameof(PlayerAids.LastVisitNotice.lastVisitNotice), at: new(960, 132, 1400, 72), sprite: SpriteNames.Toast).gameObject;
        var lastVisitText = Label(lastVisit.transform, nameof(PlayerAids.LastVisitNotice.lastVisitText), at: new(0, 0, 1360, 64), size: 24, color: Palette.White);
        lastVisit.Add<NotificationManager>(n => n.timer = 10f);
        lastVisit.SetActive(false);
        root.Add<PlayerAids.LastVisitNotice>(n =>
        {
            n.lastVisitNotice = lastVisit;
            n.lastVisitText = lastVisitText;
        });

        var tables = GameTables.All;
        var slotX = new float[tables.Count];
        for (var i = 0; i < slotX.Length; i++)
            slotX[i] = 960 + (i - (slotX.Length - 1) / 2f) * SlotSpacing;
        var slots = new Transform[slotX.Length];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = Node(t, "RGIconPlace" + i, at: new(slotX[i], SlotY)).transform;

        var noTables = Label(t, "noTablesNotice", at: new(960, SlotY, 1200, 60),
            text: "No table is open for this account yet.", size: 32, color: Palette.TextDim).gameObject;
        noTables.SetActive(false);
        var controller = default(LobbyManager);
        var tiles = new GameObject[tables.Count];
        var tileButtons = new Button[tables.Count];
        for (var i = 0; i < tables.Count; i++)
            (tiles[i], tileButtons[i]) = Tile(t, tables[i].Name, tables[i].Tile, slotX[i]);

        var openForm = Button(t, "OpenChangePassword", at: new(620, 965, 380, 84),
            sprite: SpriteNames.ButtonDark, caption: "Change password", captionColor: Palette.Gold);
        var logout = Button(t, "Logout", at: new(1020, 965, 380, 84), sprite: SpriteNames.ButtonRed, caption: "Logout");
        SafePlayBuilder.LimitsButton(t, new(1360, 965, 240, 84), captionSize: 28);

        var form = Panel(t, "ChangePasswordPanel", at: new(960, 540, 1920, 1080), sprite: SpriteNames.White, color: Palette.Shade);
        var card = Panel(form.transform, "ChangePasswordCard", at: new(0, 0, 760, 700)).transform;
        Label(card, "ChangePasswordHeading", at: new(0, -290, 680, 56),
            text: "Change password", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(card, "oldPasswordCaption", at: new(0, -231, 680, 34),
            text: "Current password", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var oldField = Field(card, "oldPasswordInputField", at: new(0, -180, 680, 72),
            placeholder: "Current password", password: true, sprite: SpriteNames.InputField);
        Label(card, "newPasswordCaption", at: new(0, -121, 680, 34),
            text: "New password", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var newField = Field(card, "newPasswordInputField", at: new(0, -70, 680, 72),
            placeholder: "New password", password: true, sprite: SpriteNames.InputField);
        Label(card, "confirmPasswordCaption", at: new(0, -11, 680, 34),
            text: "Confirm new password", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var confirmField = Field(card, "confirmPasswordInputField", at: new(0, 40, 680, 72),
            placeholder: "Repeat the new password", password: true, sprite: SpriteNames.InputField);
        var message = Label(card, "DisplayMsg", at: new(0, 125, 680, 60), size: 28, color: Palette.Gold);
        var closeForm = Button(card, "CloseChangePassword", at: new(-170, 250, 300, 84),
            sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);
        var confirm = Button(card, "ForgetValidation", at: new(170, 250, 300, 84),
            sprite: SpriteNames.ButtonGold, caption: "Confirm", captionColor: Palette.Black);
        form.gameObject.SetActive(false);

        var startPlace = Node(t, "StartPlace", at: new(960, -540));
        Transform[] path =
        [
            Node(t, "pathPoints0", at: new(960, 590)).transform,
            Node(t, "pathPoints1", at: new(960, 520)).transform,
            Node(t, "pathPoints2", at: new(960, 540)).transform,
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
            c.RG = Array.FindAll(GameTables.Names, SceneManager.IsInBuildList);
            c.MobileEligibleGameRG = tiles;
            c.RGIconPlace = slots;
            c.noTablesNotice = noTables;
        });
        for (var i = 0; i < tables.Count; i++)
        {
            var game = tables[i].Name;
            tileButtons[i].onClick.AddCall(() => controller.SelectGame(game));
        }
        openForm.onClick.AddCall(() => form.gameObject.SetActive(true));
        closeForm.onClick.AddCall(() => form.gameObject.SetActive(false));
        confirm.onClick.AddListener(controller.ForgetValidation);
        logout.onClick.AddListener(controller.Logout);
        quitOpen.onClick.AddListener(controller.QiutPannelOpen);
        quit.Stay.onClick.AddListener(controller.CloseQuitPannel);
        quit.Quit.onClick.AddListener(controller.GameQuit);
    }

    /// <summary>A game tile, hidden until the lobby lays it out: a painted wheel, the table's name and its kind of play.</summary>
    private static (GameObject Tile, Button Button) Tile(Transform parent, string game, LobbyTile look, float x)
    {
        var button = Button(parent, "SelectGame:" + game, at: new(x, SlotY, 440, 560), sprite: SpriteNames.Tile);
        var tile = button.transform;
        Picture(tile, game + "Felt", at: new(0, -75, 380, 340), sprite: look.Felt, color: look.Tint);
        Picture(tile, game + "Badge", at: new(160, -215, 52, 52), sprite: SpriteNames.ButtonRound);
        Picture(tile, game + "BadgeIcon", at: new(160, -215, 30, 30), sprite: look.Icon, color: Palette.Gold);
        Picture(tile, game + "WheelShadow", at: new(0, -60, 330, 330), sprite: SpriteNames.Shadow);
        Picture(tile, game + "Wheel", at: new(0, -75, 300, 300), sprite: SpriteNames.Wheel);
        Label(tile, game + "Title", at: new(0, 125, 400, 60), text: look.Title, size: 44, color: Palette.Gold, style: FontStyle.Bold);
        Label(tile, game + "Line", at: new(0, 168, 400, 40), text: look.Line, size: 26, color: Palette.White);
        var play = Picture(tile, game + "Play", at: new(0, 222, 200, 54), sprite: SpriteNames.ButtonGold);
        Label(play.transform, game + "PlayCaption", at: new(0, 0, 190, 50),
            text: "PLAY", size: 26, color: Palette.Black, style: FontStyle.Bold);
        button.gameObject.SetActive(false);
        return (button.gameObject, button);
    }
}
