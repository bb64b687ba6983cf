using Velmora.Engine;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>The login screen: a centred card on the felt with the game's name above it.</summary>
public static class MainMenuBuilder
{
    public const string Name = "MainMenu";

    // A lighter red than the refusal edge, so the failure reads on the dark card.
    private static readonly Color FailureText = Color.Hex("#FF6F61");

    public static void Build(Scene scene)
    {
        _ = scene;
        SpriteNames.DefineShapes();
        var root = Root(nameof(UserAuthController));
        var t = root.transform;

        // The backdrop takes the pointer so nothing of the boot screen below can be pressed.
        Picture("Background", t, SpriteNames.Felt, 960, 540, 1920, 1080, raycast: true);
        Picture("Logo", t, SpriteNames.Logo, 960, 175, 640, 160);

        var card = Panel("LoginCard", t, 960, 570, 760, 580).transform;
        Label("LoginHeading", card, "Welcome to the tables", 0, -235, 680, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("UserTextCaption", card, "User name", 0, -165, 680, 36, 24, Palette.TextDim, TextAnchor.MiddleLeft);
        var user = Field("UserText", card, 0, -115, 680, 76, "Enter your user name", sprite: SpriteNames.InputField);
        Label("PasswordTextCaption", card, "Password", 0, -45, 680, 36, 24, Palette.TextDim, TextAnchor.MiddleLeft);
        var password = Field("PasswordText", card, 0, 5, 680, 76, "Enter your password", password: true, sprite: SpriteNames.InputField);
        var login = Button("GameLogin", card, SpriteNames.ButtonGold, 0, 125, 680, 84, caption: "Login", captionSize: 34, captionColor: Palette.Black);
        var message = Label("DisplyMsg", card, "", 0, 215, 680, 48, 30, FailureText, style: FontStyle.Bold);

        if (ClientSettings.LocalMode)
        {
            var hint = "Local play: log in as \"" + ClientSettings.DemoUser
                + "\" with the password of the setting Demo:Password (the account is named by Demo:User).";
            Label("DemoHint", t, hint, 960, 905, 1500, 44, 26, Palette.White.WithAlpha(0.8f));
        }

        var quitOpen = Button("QiutPannelOpen", t, SpriteNames.ButtonRound, 1840, 70, 88, 88);
        Picture("QiutPannelOpen Icon", quitOpen.transform, SpriteNames.IconQuit, 0, 0, 48, 48, Palette.Gold);

        var reject = Panel("RejectInternetPanel", t, 960, 980, 1100, 100, SpriteNames.ToastRed, active: false);
        Label("RejectInternetPanel Text", reject.transform, "Your bet was rejected at the table. Please log in again.", 0, 0, 1040, 90, 28);

        var startPlace = Node("StartPlace", t, 960, -540);
        Transform[] path =
        [
            Node("pathPoints0", t, 960, 590).transform,
            Node("pathPoints1", t, 960, 520).transform,
            Node("pathPoints2", t, 960, 540).transform,
        ];
        var quit = QuitPanel(t, "Leave Velmora?", "Do you really want to close the game?");

        var controller = root.Add<UserAuthController>(c =>
        {
            c.UserText = user;
            c.PasswordText = password;
            c.DisplyMsg = message;
            c.RouletteGamesList = [.. LobbyBuilder.Games];
            c.QuitPannel = quit.Panel;
            c.StartPlace = startPlace.transform;
            c.target = quit.Panel.transform;
            c.pathPoints = path;
            c.duration = 0.6f;
            c.RejectInternetPanel = reject.gameObject;
        });
        login.onClick.AddListener(controller.GameLogin);
        quitOpen.onClick.AddListener(controller.QiutPannelOpen);
        quit.Stay.onClick.AddListener(controller.CloseQuitPannel);
        quit.Quit.onClick.AddListener(controller.GameQuit);
        password.onSubmit.AddListener(_ => controller.GameLogin());
    }

    /// <summary>The quit confirmation: a shade over the screen with a card, hidden until opened.</summary>
    internal static (GameObject Panel, Button Stay, Button Quit) QuitPanel(Transform parent, string heading, string text)
    {
        var panel = Panel("QuitPannel", parent, 960, 540, 1920, 1080, SpriteNames.White, Palette.Shade);
        var card = Panel("QuitCard", panel.transform, 0, 0, 720, 380).transform;
        Label("QuitHeading", card, heading, 0, -110, 640, 56, 40, Palette.Gold, style: FontStyle.Bold);
        Label("QuitText", card, text, 0, -25, 640, 80, 28);
        var stay = Button("CloseQuitPannel", card, SpriteNames.ButtonDark, -160, 110, 280, 84, caption: "Stay", captionColor: Palette.Gold);
        var quit = Button("GameQuit", card, SpriteNames.ButtonRed, 160, 110, 280, 84, caption: "Quit");
        panel.gameObject.SetActive(false);
        return (panel.gameObject, stay, quit);
    }
}
