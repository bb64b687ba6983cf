using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.UserAuthentications;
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
        Picture(t, "Background", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt, raycast: true);
        Picture(t, "Logo", at: new(960, 175, 640, 160), sprite: SpriteNames.Logo);

        var card = Panel(t, "LoginCard", at: new(960, 570, 760, 580)).transform;
        Label(card, "LoginHeading", at: new(0, -235, 680, 56),
            text: "Welcome to the tables", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(card, "UserTextCaption", at: new(0, -165, 680, 36),
            text: "User name", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var user = Field(card, "UserText", at: new(0, -115, 680, 76), placeholder: "Enter your user name", sprite: SpriteNames.InputField);
        Label(card, "PasswordTextCaption", at: new(0, -45, 680, 36),
            text: "Password", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var password = Field(card, "PasswordText", at: new(0, 5, 680, 76),
            placeholder: "Enter your password", password: true, sprite: SpriteNames.InputField);
        var login = Button(card, "GameLogin", at: new(0, 125, 680, 84),
            sprite: SpriteNames.ButtonGold, caption: "Login", captionSize: 34, captionColor: Palette.Black);
        var message = Label(card, "DisplyMsg", at: new(0, 215, 680, 48), size: 30, color: FailureText, style: FontStyle.Bold);

        if (ClientSettings.LocalMode)
        {
            var hint = "Local play: log in as \"" + ClientSettings.DemoUser
                + "\" with the password of the setting Demo:Password (the account is named by Demo:User).";
            Label(t, "DemoHint", at: new(960, 905, 1500, 44), text: hint, size: 26, color: Palette.White.WithAlpha(0.8f));
        }

        var quitOpen = Button(t, "QiutPannelOpen", at: new(1840, 70, 88, 88), sprite: SpriteNames.ButtonRound);
        Picture(quitOpen.transform, "QiutPannelOpen Icon", at: new(0, 0, 48, 48), sprite: SpriteNames.IconQuit, color: Palette.Gold);

        var reject = Panel(t, "RejectInternetPanel", at: new(960, 980, 1100, 100), sprite: SpriteNames.ToastRed, active: false);
        Label(reject.transform, "RejectInternetPanel Text", at: new(0, 0, 1040, 90),
            text: "Your bet was rejected at the table. Please log in again.", size: 28);

        var startPlace = Node(t, "StartPlace", at: new(960, -540));
        Transform[] path =
        [
            Node(t, "pathPoints0", at: new(960, 590)).transform,
            Node(t, "pathPoints1", at: new(960, 520)).transform,
            Node(t, "pathPoints2", at: new(960, 540)).transform,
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
        password.onSubmit.AddCall(_ => controller.GameLogin());
    }

    /// <summary>The quit confirmation: a shade over the screen with a card, hidden until opened.</summary>
    internal static (GameObject Panel, Button Stay, Button Quit) QuitPanel(Transform parent, string heading, string text)
    {
        var panel = Panel(parent, "QuitPannel", at: new(960, 540, 1920, 1080), sprite: SpriteNames.White, color: Palette.Shade);
        var card = Panel(panel.transform, "QuitCard", at: new(0, 0, 720, 380)).transform;
        Label(card, "QuitHeading", at: new(0, -110, 640, 56), text: heading, size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(card, "QuitText", at: new(0, -25, 640, 80), text: text, size: 28);
        var stay = Button(card, "CloseQuitPannel", at: new(-160, 110, 280, 84),
            sprite: SpriteNames.ButtonDark, caption: "Stay", captionColor: Palette.Gold);
        var quit = Button(card, "GameQuit", at: new(160, 110, 280, 84), sprite: SpriteNames.ButtonRed, caption: "Quit");
        panel.gameObject.SetActive(false);
        return (panel.gameObject, stay, quit);
    }
}
