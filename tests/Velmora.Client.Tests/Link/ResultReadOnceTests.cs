using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class ResultReadOnceTests : IAsyncLifetime
{
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        foreach (var table in GameTables.Timed)
            SceneManager.Register(table.Name, table.Build);
        _rig = await ServerRig.StartAsync(boot: root => root.Add<EventSystem>());
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void A_result_from_the_reference_server_is_read_once_from_the_socket_to_its_last_listener(string name)
    {
        // Protects "each result parsed once": the router's look at the header, the round controller, the reality
        // check, the table aids, the fairness watch, the bet table and the hand id all take one parse of the text.
        var p = GameTables.FindTimed(name)!.Profile;
        var bus = EventDispatcher.Instance;
        var joined = false;
        bus.Subscribe(p.CurrentTimeEvent, (string _) => joined = true);
        Assert.True(_rig.Login());
        MainController.Instance!.LoadScene(name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => joined));

        // Subscribed after the table's own listeners, so each mark is taken when every listener has had the message.
        // The timer update is the last message before the round's result, so the reads between the two marks are
        // the result's alone: from the router taking its text to its last listener. The first result also loads the
        // table's saved HOT & COLD counts from disk, so the second round's is counted.
        long afterUpdate = -1, reads = -1;
        var results = 0;
        IMessageRead<IRoundResult>? heard = null;
        bus.Subscribe(p.TimerUpdateEvent, (string _) => afterUpdate = JsonReads.OnThisThread);
        bus.Subscribe<IRoundResult>(p.ServerResultEvent, GameTables.ResultReader(p.ServerResultEvent), m => heard = m);
        bus.Subscribe(p.ServerResultEvent, (string _) =>
        {
            if (afterUpdate >= 0 && ++results == 2)
                reads = JsonReads.OnThisThread - afterUpdate;
            afterUpdate = -1;
        });
        Assert.True(_rig.RunUntil(() => reads >= 0, maxFrames: 240 * 60));

        Assert.Equal(1, reads);
        Assert.NotNull(heard?.Record);
        Assert.InRange(heard.Record.WinningNumber, 0, 36);
    }
}
