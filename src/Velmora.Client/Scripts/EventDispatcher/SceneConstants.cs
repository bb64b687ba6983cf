namespace Velmora;

/// <summary>Names of the screens every table goes back to.</summary>
public static class SceneConstants
{
    public const string LOBBY_SCENE = "Lobby";

    public const string MAINMENU_SCENE = "MainMenu";
}
