using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.PlayerAids;
using Velmora.Scenes;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>The reality check panel of the boot scene, fed the server's messages, on the virtual clock.</summary>
[Collection(ClientCollection.Name)]
public sealed class RealityCheckPanelTests : IDisposable
{
    public RealityCheckPanelTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static void Boot(GameObject root)
    {
        root.Add<EventSystem>();
        PlayerAidsBuilder.BuildRealityCheck();
    }

    private static string Text(string name) => EngineObject.FindObjectsOfType<Text>().Single(t => t.gameObject.name == name).text;

    private static bool Shown => GameObject.Find("RealityCheckPanel.panel") is { activeInHierarchy: true };

    // Protects the reminder and its figures: shown by itself after 60 minutes of play with the time
    // and the net result from the server's balances (top-ups left out), closed by "Go on", shown
    // again 60 minutes after the first, and opened at any time on request.
    [Fact]
    public void The_panel_shows_itself_every_hour_with_the_time_and_the_net_result()
    {
        ClientSettings.RealityCheckMinutes = 60;
        var rig = new ClientRig(serverPort: null, boot: Boot, frameSeconds: 0.5);
        var host = rig.Host;
        SocketController.ActiveGame = "Lobby";
        Globe.jsonMessage.Enqueue("{\"msg\":\"user_login_accepted\",\"user_name\":\"ann\",\"coin_balance\":1000.0}");
        host.Step();
        Globe.jsonMessage.Enqueue("{\"msg\":\"add_user_coins\",\"coins\":500,\"session_id\":\"\"}");
        Globe.jsonMessage.Enqueue("{\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_no\":7,\"total_money\":1460.5}");
        host.Step();

        host.RunFor(59 * 60);
        Assert.False(Shown);
        host.RunFor(60);
        Assert.True(Shown);
        Assert.Equal(("1 h 00 min", "-39.50"), (Text("playedText"), Text("netText")));

        host.Click("ContinuePlaying");
        Assert.False(Shown);
        host.RunFor(59 * 60);
        Assert.False(Shown);
        host.RunFor(60);
        Assert.Equal((true, "2 h 00 min"), (Shown, Text("playedText")));

        host.Click("ContinuePlaying");
        RealityCheckPanel.Instance!.Open();
        host.Step();
        Assert.True(Shown);
    }

    // Protects the setting's off value and the login screen: with 0 minutes nothing shows by itself,
    // and no reminder ever covers the login screen.
    [Theory]
    [InlineData(0, "Lobby")]
    [InlineData(60, "MainMenu")]
    public void No_reminder_with_the_setting_off_or_on_the_login_screen(int minutes, string screen)
    {
        ClientSettings.RealityCheckMinutes = minutes;
        var host = new ClientRig(serverPort: null, boot: Boot, frameSeconds: 0.5).Host;
        SocketController.ActiveGame = screen;
        Globe.jsonMessage.Enqueue("{\"msg\":\"user_login_accepted\",\"user_name\":\"ann\",\"coin_balance\":1000.0}");
        host.RunFor(3 * 3600);
        Assert.False(Shown);
    }
}
