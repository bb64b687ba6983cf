using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Tamzel;
using Velmora.PlayerAids;
using Velmora.SafePlay;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.SafePlay;

/// <summary>The client under the server's rules of play, limits and logouts, against the reference server and a scripted feed.</summary>
[Collection(ClientCollection.Name)]
public sealed class SafePlayTests : IAsyncLifetime
{
    private ServerRig? _rig;

    public Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        SceneManager.Register(MainMenuBuilder.Name, MainMenuBuilder.Build);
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

    // Protects the client from a scripted server's broken rules on a real socket: each is ignored with one log line, the link stays, and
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
        using var peer = new ScriptedPeer("{\"msg\":\"user_session_key\",\"session_key\":\"K1\"}\n");
        var rig = new ClientRig(peer.Port, Boot);
        Assert.True(rig.RunUntil(() => Globe.SessionKey == "K1"), "no session key");
        peer.Send("{\"msg\":\"play_rules\",\"jurisdiction\":\"gb\",\"autoplay\":false,\"min_cycle_ms\":5000,\"session_clock\":true,\"reality_check_minutes\":60,\"idle_logout_minutes\":0}\n");
        Assert.True(rig.RunUntil(() => PlayRules.Jurisdiction == "gb"), "the good rules never arrived");

        var mark = ClientRig.LogMark();
        peer.Send(broken + "\n");
        Assert.True(rig.RunUntil(() => ClientRig.LinesSince(mark).Exists(l => l.StartsWith("play_rules ignored", StringComparison.Ordinal))));
        rig.Host.RunFor(0.5);

        Assert.Single(ClientRig.LinesSince(mark), l => l.StartsWith("play_rules ignored", StringComparison.Ordinal));
        Assert.Equal(1, peer.Connections);
        Assert.Equal(("gb", false, 5000, true, 60), (PlayRules.Jurisdiction, PlayRules.Autoplay, PlayRules.MinCycleMs, PlayRules.SessionClock, PlayRules.RealityCheckMinutes));
    }

    private static string? TextOf(string name) => Active(name)?.GetComponent<Text>()?.text;

    /// <summary>Logs in, opens the lobby and sets limits there through the panel, as a player does.</summary>
    private void LimitsAtTheLobby(int field, string value)
    {
        Assert.True(_rig!.Login());
        MainController.Instance!.LoadScene(LobbyBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => Active("OpenLimits") is not null, maxFrames: 600));
        _rig.Host.Click("OpenLimits");
        Assert.True(_rig.RunUntil(() => TextOf("limitTexts0") == "None", maxFrames: 600));
        _rig.Host.Type("limitFields" + field.ToString(System.Globalization.CultureInfo.InvariantCulture), value);
        _rig.Host.Click("SaveLimits");
        Assert.True(_rig.RunUntil(() => TextOf("limitsStatus") == "Saved", maxFrames: 600));
        _rig.Host.Click("CloseLimits");
        Assert.Null(Active("LimitsPanel.panel"));
    }

    /// <summary>Sets a limit at the lobby, then goes to <paramref name="table"/> and runs until its betting is open.</summary>
    private void AtTableWithLimit(int field, string value, string table, Func<bool> bettingOpen, int maxFrames)
    {
        LimitsAtTheLobby(field, value);
        MainController.Instance!.UnloadSceneAsync(LobbyBuilder.Name);
        MainController.Instance!.LoadScene(table, LoadSceneMode.Additive);
        Assert.True(_rig!.RunUntil(bettingOpen, maxFrames: maxFrames));
    }

    // Protects the limits tools before the first bet where the rules ask for them: the lobby opens the
    // panel by itself for an account that has never bet, and only there.
    [Theory]
    [InlineData("mt", true)]
    [InlineData("open", false)]
    public async Task The_lobby_shows_the_tools_before_the_first_bet(string profile, bool shown)
    {
        _rig = await ServerRig.StartAsync(o => o.Jurisdiction = profile, Boot);
        Assert.True(_rig.Login());
        MainController.Instance!.LoadScene(LobbyBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => Active("OpenLimits") is not null, maxFrames: 600));
        _rig.Host.RunFor(1);

        Assert.Equal(shown, Active("LimitsPanel.panel") is not null);
        if (shown)
            Assert.Equal("Before your first bet: set your limits, if you wish", TextOf("limitsStatus"));
    }

    // Protects a timed table's refusal: a bet over the player's loss limit is refused by the server, the
    // table says so and stays in front (a rejection would send the player to the login screen), and nothing is booked.
    [Fact]
    public async Task A_timed_bet_over_the_loss_limit_is_refused_with_a_notice()
    {
        _rig = await ServerRig.StartAsync(null, Boot);
        AtTableWithLimit(0, "5", TamzelScene.Name, () => TamzelBetManager.isUserAlreadyBet, maxFrames: 6000);
        _rig.Host.Click("SetCoinValue:10");
        _rig.Host.Click("GetNumberBetData:17");
        _rig.Host.Click("BetConfirm");

        Assert.True(_rig.RunUntil(() => TextOf("refusalText") == "Bet refused: it would pass your loss limit", maxFrames: 600));
        _rig.Host.RunFor(2);
        Assert.Equal("Tamzel", SocketController.ActiveGame);
        Assert.False(UserAuthController._isBetReject);
        Assert.Equal(1_000_000, _rig.Server.BalanceCents(ServerRig.User));
    }

    // Protects the session limit end to end: set at the lobby, the warning at the table, then the
    // server's logout takes the player to the login screen, which says why.
    [Fact]
    public async Task The_session_limit_ends_at_the_login_screen_with_the_reason()
    {
        _rig = await ServerRig.StartAsync(null, Boot);
        AtTableWithLimit(4, "1", DrumelScene.Name, () => DrumelBetManager.isUserAlreadyBet, maxFrames: 600);

        Assert.True(_rig.RunUntil(() => TextOf("refusalText") == "Session limit reached: you will be logged out after this round", maxFrames: 6000));
        Assert.True(_rig.RunUntil(() => TextOf("DisplyMsg") == "Logged out: your session limit was reached", maxFrames: 6000));
        Assert.Null(SceneManager.GetSceneByName(DrumelScene.Name));
    }

    private static T FindObject<T>() where T : Component => EngineObject.FindObjectOfType<T>()!;
}
