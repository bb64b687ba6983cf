using System.Numerics;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Scenes;
using Velmora.SocketConnection;
using Velmora.UI;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Client.Tests.Screens;

[Collection(ClientCollection.Name)]
public sealed class OverlayTests : IDisposable
{
    private readonly ScriptedPeer _peer = new("{\"msg\":\"user_session_key\",\"session_key\":\"K1\"}");
    private readonly HeadlessHost _host = new();

    public OverlayTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
    }

    [Fact]
    public void The_progress_overlay_shows_two_decimals_and_resets_when_hidden()
    {
        Boot();
        var ui = UIController.Instance!;
        Assert.False(Active("progress.rootObject"));
        ui.ShowProgress(ui.OnProgressUpdate, 0.256f);
        Assert.True(Active("progress.rootObject"));
        Assert.Equal("25.60%", TextOf("progressValueText"));
        ui.onProgressUpdate!(0.5f);
        Assert.Equal("50.00%", TextOf("progressValueText"));

        ui.HideProgress();
        Assert.False(Active("progress.rootObject"));
        Assert.Equal("0.00%", ui.progress!.progressValueText!.text);
    }

    [Fact]
    public void Losing_the_network_with_a_game_in_front_goes_to_the_login_screen_and_stays_there_when_it_returns()
    {
        // Protects the watcher: popup, unload of the game, login screen; the return only hides the popup.
        Boot();
        LoadGame("Tamzel");

        Application.internetReachability = NetworkReachability.NotReachable;
        _host.Step();
        Assert.True(Active("noInternetPopup.rootObject"));
        _host.Step();
        Assert.False(IsLoaded("Tamzel"));
        Assert.True(IsLoaded("MainMenu"));

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.RunFor(0.5);
        Assert.False(Active("noInternetPopup.rootObject"));
        Assert.True(IsLoaded("MainMenu"));
        Assert.False(IsLoaded("Tamzel"));
    }

    [Fact]
    public void Reconnecting_while_still_offline_shows_the_popup_again_at_once_and_the_login_screen_stays()
    {
        Boot();
        Application.internetReachability = NetworkReachability.NotReachable;
        _host.RunFor(0.2);
        Assert.True(Active("noInternetPopup.rootObject"));
        var loads = 0;
        SceneManager.sceneLoaded += (_, _) => loads++;

        _host.Click("OnReconnectClicked");
        Assert.True(Active("noInternetPopup.rootObject"));
        _host.RunFor(0.2);
        Assert.Equal(0, loads);
        Assert.True(IsLoaded("MainMenu"));
    }

    [Fact]
    public void A_lost_network_during_the_update_check_does_not_open_the_login_screen_early()
    {
        // Before any screen is in front, the update check alone decides what opens.
        using var closed = new ClosedPort();
        ClientSettings.ContentHostUrl = "http://127.0.0.1:" + closed.Port + "/";
        ClientSettings.GameServerPort = _peer.Port;
        SceneCatalog.RegisterAll();
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        _host.Step();
        Application.internetReachability = NetworkReachability.NotReachable;
        _host.RunFor(0.5);
        Assert.True(Active("noInternetPopup.rootObject"));
        Assert.False(IsLoaded("MainMenu"));
    }

    [Fact]
    public void A_notice_hides_itself_after_its_timer_each_time_it_is_shown()
    {
        Boot();
        var notice = new GameObject("Notice");
        notice.Add<NotificationManager>(n => n.timer = 2f);
        _host.RunFor(1.9);
        Assert.True(notice.activeSelf);
        _host.RunFor(0.2);
        Assert.False(notice.activeSelf);

        notice.SetActive(true);
        _host.RunFor(1.9);
        Assert.True(notice.activeSelf);
        _host.RunFor(0.2);
        Assert.False(notice.activeSelf);
    }

    [Fact]
    public void A_second_input_system_removes_itself_and_the_first_keeps_routing()
    {
        Boot();
        var first = EventSystem.current;
        var second = new GameObject("SecondEventSystem");
        second.Add<EventSystem>();
        second.Add<EventSystemAutoKiller>();
        _host.Step();
        Assert.True(Debug.Memory.Contains("Duplicate EventSystem found. Destroying this one: SecondEventSystem", LogLevel.Warning));
        Assert.False(second);
        Assert.Same(first, EventSystem.current);
    }

    [Theory]
    // Three points and one second: three moves of half a second each, no pauses.
    [InlineData(3, 1.0f)]
    // Two points: two moves of the whole duration each.
    [InlineData(2, 0.4f)]
    public void The_quit_panel_slides_along_its_path(int points, float duration)
    {
        Boot();
        var login = EngineObject.FindObjectOfType<UserAuthController>()!;
        login.duration = duration;
        login.pathPoints = [.. login.pathPoints.Take(points)];
        var step = duration / (points - 1);

        _host.Click("QiutPannelOpen");
        var panel = login.QuitPannel!.transform;
        Assert.True(panel.gameObject.activeSelf);
        for (var i = 0; i < points; i++)
        {
            _host.RunFor(step * 0.5);
            Assert.NotEqual(login.pathPoints[i].position, panel.position);
            _host.RunFor(step * 0.5 + 0.001);
            Assert.True(Vector2.Distance(login.pathPoints[i].position, panel.position) < 1f, $"move {i} ends on its point");
        }
        _host.Click("CloseQuitPannel");
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_path_of_one_point_only_warns()
    {
        Boot();
        var login = EngineObject.FindObjectOfType<UserAuthController>()!;
        login.pathPoints = [login.pathPoints[0]];
        _host.PressKey(KeyCode.Escape);
        Assert.True(Debug.Memory.Contains("Back button pressed"));
        Assert.True(Debug.Memory.Contains("Add at least two path points!", LogLevel.Warning));
        Assert.True(login.QuitPannel!.activeSelf);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void After_a_rejected_bet_every_visit_to_the_login_screen_shows_the_reject_panel()
    {
        Boot();
        Assert.False(Active("RejectInternetPanel"));
        UserAuthController._isBetReject = true;
        _host.Step();
        Assert.True(Active("RejectInternetPanel"));

        MainController.Instance!.UnloadSceneAsync("MainMenu");
        MainController.Instance.LoadScene("MainMenu", LoadSceneMode.Additive);
        _host.RunFor(0.1);
        Assert.True(Active("RejectInternetPanel"));
    }

    private void Boot()
    {
        ClientSettings.GameServerPort = _peer.Port;
        SceneCatalog.RegisterAll();
        foreach (var game in LobbyBuilder.Games)
            SceneManager.Register(game, _ => new GameObject(game + "Root"));
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_host.RunUntil(() => HeadlessHost.Find("UserText") is not null, 1000));
        _host.Step();
    }

    private void LoadGame(string game)
    {
        MainController.Instance!.UnloadSceneAsync("MainMenu");
        MainController.Instance.LoadScene(game, LoadSceneMode.Additive);
        _host.Step();
        SocketController.ActiveGame = game;
        Assert.True(IsLoaded(game));
        Assert.False(IsLoaded("MainMenu"));
    }

    private static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    private static bool Active(string name) => HeadlessHost.Find(name) is not null;

    private static string? TextOf(string name) => HeadlessHost.Find(name)?.GetComponent<Text>()?.text;
}
