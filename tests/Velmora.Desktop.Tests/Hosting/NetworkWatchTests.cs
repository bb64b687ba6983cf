using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Scenes;
using Velmora.SocketConnection;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed class NetworkWatchTests : IDisposable
{
    private readonly HeadlessHost _host;
    private NetworkReachability _state = NetworkReachability.ReachableViaLocalAreaNetwork;

    public NetworkWatchTests()
    {
        ProcessState.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose() => ProcessState.Reset();

    private static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    private static bool PopupShown() => HeadlessHost.Find("noInternetPopup.rootObject") is not null;

    [Fact]
    public void The_operating_systems_network_state_drives_the_overlay_and_the_login_screen()
    {
        // Protects the watch as a whole: the desktop never changed reachability, so a lost network went unseen.
        ClientSettings.ContentHostUrl = "";
        ClientSettings.GameServerPort = 1;
        SceneCatalog.RegisterAll();
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_host.RunUntil(() => IsLoaded("MainMenu"), 10_000));
        MainController.Instance!.UnloadSceneAsync("MainMenu");
        MainController.Instance.LoadScene("Lobby", LoadSceneMode.Additive);
        Assert.True(_host.RunUntil(() => SocketController.ActiveGame == "Lobby", 1000));
        using var watch = new NetworkWatch(() => _state);

        // The cable goes: the operating system says so, the overlay shows and the lobby gives way.
        _state = NetworkReachability.NotReachable;
        watch.OnNetworkChanged();
        _host.RunFor(0.2);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.True(PopupShown());
        Assert.False(IsLoaded("Lobby"));
        Assert.True(IsLoaded("MainMenu"));

        // An address change that leaves the network down changes nothing.
        watch.OnNetworkChanged();
        _host.RunFor(0.2);
        Assert.True(PopupShown());

        // It comes back: the overlay goes, the player stays on the login screen.
        _state = NetworkReachability.ReachableViaCarrierDataNetwork;
        watch.OnNetworkChanged();
        _host.RunFor(0.2);
        Assert.False(PopupShown());
        Assert.True(IsLoaded("MainMenu"));
        Assert.Contains("Network: NotReachable", Debug.Memory.Lines);
        Assert.Contains("Network: ReachableViaCarrierDataNetwork", Debug.Memory.Lines);
    }

    [Theory]
    // The built-in server, or one named on this machine, needs no network.
    [InlineData("", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("localhost", false)]
    [InlineData("::1", false)]
    // A server elsewhere does.
    [InlineData("10.0.0.5", true)]
    [InlineData("games.example", true)]
    public void The_watch_runs_only_for_a_game_server_elsewhere(string host, bool needed)
    {
        // Protects offline play of the built-in tables from a "no internet" overlay.
        Assert.Equal(needed, NetworkWatch.IsNeededFor(new DesktopSettings { GameServerHost = host }));
    }
}
