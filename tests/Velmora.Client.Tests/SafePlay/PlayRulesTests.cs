using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.PlayerAids;
using Velmora.SafePlay;
using Velmora.Scenes;

namespace Velmora.Client.Tests.SafePlay;

/// <summary>The client under the server's rules of play, against the reference server and a scripted feed.</summary>
[Collection(ClientCollection.Name)]
public sealed class PlayRulesTests : IAsyncLifetime
{
    private ServerRig? _rig;

    public Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    private static void Boot(GameObject root)
    {
        root.Add<EventSystem>();
        PlayerAidsBuilder.BuildRealityCheck();
        SafePlayBuilder.Build();
    }

    private static GameObject? Active(string name) => GameObject.Find(name) is { activeInHierarchy: true } go ? go : null;

    // Protects obedience at every kind of table: the automatic-spin box, the session clock and the
    // reality check's interval follow the server's profile over the client's own settings.
    [Theory]
    //          profile  table           own reality  box shown  clock  interval (min)
    [InlineData("open", "DrumelNormal", 90, true, false, 90)] // today's table: the own settings hold
    [InlineData("gb", "DrumelNormal", 90, false, true, 60)] // no automatic spins; the server's shorter check
    [InlineData("gb", "DrumelNormal", 30, false, true, 30)] // an own setting stricter than the rules stays
    [InlineData("on", "Tamzel", 0, false, true, 60)] // no own check: the server's; a timed table has no box
    [InlineData("open", "Vessik", 60, false, false, 60)]
    public async Task The_table_follows_the_rules_of_play(string profile, string table, int ownMinutes, bool box, bool clock, int minutes)
    {
        ClientSettings.RealityCheckMinutes = ownMinutes;
        _rig = await ServerRig.StartAsync(o => o.Jurisdiction = profile, Boot);
        Assert.True(_rig.Login());
        Assert.True(_rig.RunUntil(() => PlayRules.Jurisdiction == profile, maxFrames: 600));
        MainController.Instance!.LoadScene(table, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => GameObject.Find("OpenLimits") is not null, maxFrames: 600));
        _rig.Host.RunFor(2);

        Assert.Equal(box, Active("autoSpinPanel") is not null);
        Assert.Equal(clock, Active(nameof(SessionClock)) is not null);
        if (clock)
            Assert.StartsWith("Session 0:00:0", Active(nameof(SessionClock))!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Equal(minutes * 60.0, RealityCheckPanel.Instance!.Check.IntervalSeconds);
        if (table == "DrumelNormal")
        {
            // A chain cannot be armed where the rules forbid it, whatever is clicked.
            _rig.Host.Click("SetCoinValue:10");
            DrumelBetManager.AutoSpinCount = 0;
            if (box)
            {
                _rig.Host.Click("Plus");
                _rig.Host.Click("Checkbox");
            }
            else
            {
                FindObject<DrumelBetManager>().Plus();
                FindObject<DrumelBetManager>().Checkbox(true);
            }

            Assert.Equal((box, box ? 1 : 0), (DrumelBetManager.isAutoCheck, DrumelBetManager.AutoSpinCount));
        }
    }

    // Protects the client from a scripted server's broken rules: each is ignored with one log line and
    // the rules stay as they were (here the gb rules from a good message before).
    [Theory]
    [InlineData("{\"msg\":\"play_rules\",\"autoplay\":true,\"min_cycle_ms\":0,\"session_clock\":false,\"reality_check_minutes\":0,\"idle_logout_minutes\":0}")] // no jurisdiction
    [InlineData("{\"msg\":\"play_rules\",\"jurisdiction\":\"open\",\"autoplay\":\"yes\",\"min_cycle_ms\":0,\"session_clock\":false,\"reality_check_minutes\":0,\"idle_logout_minutes\":0}")] // text for a flag
    [InlineData("{\"msg\":\"play_rules\",\"jurisdiction\":\"open\",\"autoplay\":true,\"min_cycle_ms\":-1,\"session_clock\":false,\"reality_check_minutes\":0,\"idle_logout_minutes\":0}")] // negative
    [InlineData("{\"msg\":\"play_rules\",\"jurisdiction\":\"open\",\"autoplay\":true,\"min_cycle_ms\":0.5,\"session_clock\":false,\"reality_check_minutes\":0,\"idle_logout_minutes\":0}")] // fractional
    [InlineData("{\"msg\":\"play_rules\",\"jurisdiction\":\"open\",\"autoplay\":true,\"min_cycle_ms\":0,\"session_clock\":false,\"reality_check_minutes\":\"60\"}")] // a number as text, one missing
    [InlineData("{\"msg\":\"play_rules\",\"jurisdiction\":7,\"autoplay\":true,\"min_cycle_ms\":0,\"session_clock\":false,\"reality_check_minutes\":0,\"idle_logout_minutes\":99999999999}")]
    public void Broken_rules_are_ignored_with_one_log_line(string broken)
    {
        var rig = new ClientRig(serverPort: null, boot: Boot);
        Globe.jsonMessage.Enqueue("{\"msg\":\"play_rules\",\"jurisdiction\":\"gb\",\"autoplay\":false,\"min_cycle_ms\":5000,\"session_clock\":true,\"reality_check_minutes\":60,\"idle_logout_minutes\":0}");
        rig.Host.Step();
        Assert.Equal("gb", PlayRules.Jurisdiction);

        var mark = ClientRig.LogMark();
        Globe.jsonMessage.Enqueue(broken);
        rig.Host.Step();

        Assert.Single(ClientRig.LinesSince(mark), l => l.StartsWith("play_rules ignored", StringComparison.Ordinal));
        Assert.Equal(("gb", false, 5000, true, 60), (PlayRules.Jurisdiction, PlayRules.Autoplay, PlayRules.MinCycleMs, PlayRules.SessionClock, PlayRules.RealityCheckMinutes));
    }

    private static T FindObject<T>() where T : Component => EngineObject.FindObjectOfType<T>()!;
}
