using System.Numerics;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Scenes;
using Velmora.Server;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Screens;

[Collection(ClientCollection.Name)]
public sealed class LoginAndLobbyTests : IDisposable
{
    private const string Player = "ada";
    private const string Secret = "s3cret-Pass";

    public LoginAndLobbyTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public async Task A_player_logs_in_sees_name_and_balance_and_logs_out_to_a_fresh_connection()
    {
        // Protects the whole way in and out: login, the lobby's record, and logout's unload, load, reconnect order.
        await using var server = await StartServerAsync();
        var client = new BootedClient(server.GamePort, server: server);
        client.LogIn(Player, Secret);

        Assert.True(client.RunUntil(() => IsLoaded("Lobby") && !IsLoaded("MainMenu")));
        client.Host.Step();
        Assert.Equal(Player, Text("username"));
        Assert.Equal("10000.00", Text("balance"));
        Assert.Equal("Lobby", SocketController.ActiveGame);
        Assert.Equal(Player, UserAuthController.playerName);
        Assert.Equal(["SelectGame:Tamzel", "SelectGame:Vessik", "SelectGame:DrumelNormal"], TilesInSlotOrder());

        var firstKey = Globe.SessionKey;
        var order = new List<string>();
        SceneManager.sceneUnloaded += s => order.Add("unload " + s.name);
        SceneManager.sceneLoaded += (s, _) => order.Add("load " + s.name);
        client.Host.AfterFrame = () =>
        {
            if (Globe.SessionKey != firstKey && !order.Contains("new connection"))
                order.Add("new connection");
        };
        client.Host.Click("Logout");

        Assert.True(client.RunUntil(() => order.Contains("new connection")));
        Assert.Equal(["unload Lobby", "load MainMenu", "new connection"], order);

        // The server ended the old session: the same account can log in again at once.
        Assert.True(client.RunUntil(() => Find("UserText") is not null));
        client.LogIn(Player, Secret);
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("DrumelNormal")]
    public async Task Logout_at_a_table_goes_to_the_login_screen_with_a_fresh_connection(string table)
    {
        // Protects the way out of a table: as from the lobby, a logout ends the session and shows the
        // login screen; the program keeps running and the account logs in again at once.
        await using var server = await StartServerAsync();
        var client = new BootedClient(server.GamePort, realTables: true, server: server);
        client.LogIn(Player, Secret);
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
        client.Host.Step();
        client.Host.Click("SelectGame:" + table);
        Assert.True(client.RunUntil(() => IsLoaded(table) && !IsLoaded("Lobby") && (table != "DrumelNormal" || DrumelBetManager.isUserAlreadyBet)));
        client.Host.Step();
        var firstKey = Globe.SessionKey;

        client.Host.Click("LeavePanelON");
        client.Host.Click("Logout");
        Assert.True(client.RunUntil(() => IsLoaded("MainMenu") && !IsLoaded(table) && Find("UserText") is not null && Globe.SessionKey != firstKey));
        Assert.False(Application.IsQuitRequested);
        client.LogIn(Player, Secret);
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
    }

    [Fact]
    public async Task A_bet_in_play_when_the_program_quit_is_told_once_at_the_next_login()
    {
        // Protects the player who closed mid-round: the next login of the same player says, once, what
        // became of the bet; a later login says nothing.
        var folder = Directory.CreateTempSubdirectory("velmora-last-visit-").FullName;
        try
        {
            var log = new ServerLines();
            await using var server = await StartServerAsync(log: log);
            Application.persistentDataPath = folder;
            var client = new BootedClient(server.GamePort, realTables: true, server: server);
            client.LogIn(Player, Secret);
            Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
            client.Host.Step();
            client.Host.Click("SelectGame:DrumelNormal");
            Assert.True(client.RunUntil(() => IsLoaded("DrumelNormal") && DrumelBetManager.isUserAlreadyBet));
            client.Host.Step();
            client.Host.Click("SetCoinValue:50");
            client.Host.Click("GetOtherBetData:odd_bet");
            client.Host.Click("SendBetDataToServer");
            Assert.True(TableExits.BetInPlay);
            // The answer often comes within a frame or two of the send; the bet still counts as in play
            // while its spin is being shown, since the player has not seen what became of it.
            Assert.True(client.RunUntil(() => !DrumelBetManager.isResultPending));
            Assert.True(TableExits.BetInPlay);
            Application.Quit();

            // The next start: the same data folder, a fresh process, once the server has seen the old one go.
            ProcessState.Reset();
            Assert.True(log.WaitFor("Session of " + Player + " ended", TimeSpan.FromSeconds(15)));
            Application.persistentDataPath = folder;
            client = new BootedClient(server.GamePort, server: server);
            for (var visit = 0; visit < 2; visit++)
            {
                client.LogIn(Player, Secret);
                Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
                client.Host.Step();
                client.Host.Step();
                var notice = Find("lastVisitNotice");
                var said = visit == 0 ? Text("lastVisitText") : null;
                Assert.Equal(visit == 0 ? "Your bet of 50 at Drumel from your last visit was settled by the server, or refunded if its round was never played; the balance shown includes it." : null, said);
                Assert.Equal(visit == 0, notice is not null);
                var key = Globe.SessionKey;
                client.Host.Click("Logout");
                Assert.True(client.RunUntil(() => IsLoaded("MainMenu") && !IsLoaded("Lobby") && Find("UserText") is not null && Globe.SessionKey != key));
                client.Host.Step();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Login_failures_show_their_texts_and_the_password_never_reaches_the_log()
    {
        // Protects the failure texts against the real server and the masking of every logged message.
        // The server tells unknown names apart only when its operator asks for it.
        await using var server = await StartServerAsync(answerUserNotExist: true);
        var client = new BootedClient(server.GamePort, server: server);

        client.LogIn(Player, "wrong \"pass\\word");
        Assert.True(client.RunUntil(() => Text("DisplyMsg") == "Please check Your Password"));
        client.LogIn("nobody", Secret);
        Assert.True(client.RunUntil(() => Text("DisplyMsg") == "User not Exist"));
        Assert.Equal("MainMenu", SocketController.ActiveGame);

        // The account's check after a failure may wait up to a second of real time: frames are not the bound.
        client.LogIn(Player, Secret);
        Assert.True(client.Host.RunUntil(() => IsLoaded("Lobby"), int.MaxValue, TimeSpan.FromSeconds(15)));
        client.Host.Step();
        var lines = Debug.Memory.Lines;
        Assert.Contains(lines, l => l.Contains("\"user_name\":\"ada\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains("pass\\\\word", StringComparison.Ordinal));
    }

    [Theory]
    // Each failure name shows its own text, and a later one replaces the earlier.
    [InlineData(new[] { "incorrect_password", "user_not_exist" }, "User not Exist")]
    [InlineData(new[] { "user_already_logged_in" }, "User Already Logged in: playing elsewhere")]
    [InlineData(new[] { "incorrect_password" }, "Please check Your Password")]
    // A name the login screen does not know leaves the text as it was.
    [InlineData(new[] { "incorrect_password", "version_wrong" }, "Please check Your Password")]
    [InlineData(new[] { "version_wrong" }, "")]
    public void Failure_names_map_to_texts(string[] failures, string shown)
    {
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        foreach (var failure in failures)
        {
            client.Deliver(peer, "{\"msg\":\"" + failure + "\"}");
        }
        Assert.Equal(shown, Text("DisplyMsg"));
        Assert.True(IsLoaded("MainMenu"));
    }

    [Fact]
    public void An_unreadable_user_record_keeps_the_login_screen()
    {
        // Protects the login screen from moving on without a user record.
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        client.Deliver(peer, """{"msg":"user_login_accepted","user_name":"x","password":"hidden-pw","eligibleGame":7}""");
        Assert.Equal("LoginAccepted", Receiver.ServerMsg);
        client.Host.RunFor(0.2);
        Assert.True(IsLoaded("MainMenu"));
        Assert.False(IsLoaded("Lobby"));
        Assert.Equal("", DataHandler.Instance!.userDetails.user_name);
        Assert.DoesNotContain(Debug.Memory.Lines, l => l.Contains("hidden-pw", StringComparison.Ordinal));
    }

    [Theory]
    // The account's order decides the slots, whatever the login screen's list order.
    [InlineData("Vessik~Tamzel", "Tamzel,Vessik,DrumelNormal", "Vessik,Tamzel")]
    [InlineData("", "Tamzel,Vessik,DrumelNormal", "")]
    // A name the lobby cannot show takes no slot; the next known name takes it.
    [InlineData("Poker~DrumelNormal~Tamzel", "Tamzel,Vessik,DrumelNormal", "DrumelNormal,Tamzel")]
    // This build holds all three tables: each gets its tile.
    [InlineData("Tamzel~Vessik~DrumelNormal", "Tamzel", "Tamzel,Vessik,DrumelNormal")]
    // Once every slot is used the rest is not shown; an empty entry is skipped.
    [InlineData("DrumelNormal~~Vessik~Tamzel~Tamzel", "Tamzel,Vessik,DrumelNormal", "DrumelNormal,Vessik,Tamzel")]
    public void Tiles_fill_the_slots_in_the_accounts_order(string games, string built, string expected)
    {
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port, built.Split(','));
        client.Accept(peer, games, 100);

        var want = expected.Length == 0 ? [] : expected.Split(',').Select(g => "SelectGame:" + g).ToArray();
        Assert.Equal(want, TilesInSlotOrder());
        Assert.Equal(want.Length == 0, Find("noTablesNotice") is not null);
        if (want.Length > 0)
        {
            client.Host.Click(want[0]);
            Assert.True(client.RunUntil(() => IsLoaded(want[0]["SelectGame:".Length..]) && !IsLoaded("Lobby")));
        }
    }

    [Fact]
    public void A_coin_top_up_is_added_to_the_shown_balance_and_the_record()
    {
        // Protects the top-up path: the lobby shows it and a table opened later starts from it.
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        client.Accept(peer, "Tamzel", 100);
        Assert.Equal("100.00", Text("balance"));

        client.Deliver(peer, """{"msg":"add_user_coins","coins":50,"session_id":"K1"}""");
        client.Host.Step();
        Assert.Equal("150.00", Text("balance"));
        Assert.Equal(150, DataHandler.Instance!.userDetails.coin_balance);
        Assert.False(Receiver.UserAddCoinMsg);
    }

    [Theory]
    // Negative, far too large, not finite (the reader takes these words for doubles), just past the bound.
    [InlineData("-5")]
    [InlineData("1e308")]
    [InlineData("\"NaN\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1000000000000.01")]
    public void A_bad_amount_from_the_server_is_logged_and_the_last_good_balance_stays(string bad)
    {
        // Protects the balance shown against a broken server: "-5.00" or a 309-digit number never shows.
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        var mark = ClientRig.LogMark();
        client.Host.Click("GameLogin");
        client.Deliver(peer, "{\"msg\":\"user_login_accepted\",\"user_name\":\"bo\",\"ROULETTE_GAMES\":\"Tamzel\",\"coin_balance\":" + bad + "}");
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
        client.Host.Step();
        Assert.Equal("0.00", Text("balance"));

        client.Deliver(peer, """{"msg":"add_user_coins","coins":40,"session_id":"K1"}""");
        client.Deliver(peer, "{\"msg\":\"add_user_coins\",\"coins\":" + bad + ",\"session_id\":\"K1\"}");
        client.Host.Step();

        Assert.Equal("40.00", Text("balance"));
        Assert.Equal(40, DataHandler.Instance!.userDetails.coin_balance);
        Assert.Equal(2, ClientRig.LinesSince(mark).Count(l => l.StartsWith("Ignored a bad ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_thousand_top_ups_arriving_together_raise_the_balance_by_a_thousand()
    {
        // Protects the single top-up slot: a second top-up before the screen takes the first adds to it.
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        client.Accept(peer, "Tamzel", 100);

        peer.Send(string.Concat(Enumerable.Repeat("{\"msg\":\"add_user_coins\",\"coins\":1,\"session_id\":\"K1\"}\n", 1000)));
        Assert.True(client.RunUntil(() => Text("balance") == "1100.00" && Globe.jsonMessage.IsEmpty && !Receiver.UserAddCoinMsg));
        client.Host.RunFor(0.5);

        Assert.Equal("1100.00", Text("balance"));
        Assert.Equal(1100, DataHandler.Instance!.userDetails.coin_balance);
    }

    [Theory]
    // Any empty field is refused before anything is sent.
    [InlineData("", "new", "new", "Please Check All Field")]
    [InlineData("old", "", "", "Please Check All Field")]
    [InlineData("old", "new", "", "Please Check All Field")]
    // The confirmation must match exactly, letter case included.
    [InlineData("old", "new", "New", "Password & conform password need to be same")]
    public void The_change_of_password_form_refuses_incomplete_input(string oldPassword, string newPassword, string confirm, string shown)
    {
        using var peer = new ScriptedPeer(SessionKey("K1"));
        var client = new BootedClient(peer.Port);
        client.Accept(peer, "Tamzel", 100);
        var mark = ClientRig.LogMark();

        client.FillPasswordForm(oldPassword, newPassword, confirm);

        Assert.Equal(shown, Text("DisplayMsg"));
        var checks = ClientRig.LinesSince(mark).Where(l => l is "True" or "False").ToList();
        Assert.Equal([Empty(oldPassword), Empty(newPassword), Empty(confirm)], checks);
        client.Host.RunFor(0.2);
        Assert.DoesNotContain(peer.Received, l => l.Contains("change_my_password", StringComparison.Ordinal));
        Assert.DoesNotContain(ClientRig.LinesSince(mark), l => l.Contains("change_my_password", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_server_decides_the_change_of_password_and_the_new_password_logs_in()
    {
        // Protects the request text with awkward characters and both answers of the server.
        await using var server = await StartServerAsync();
        var client = new BootedClient(server.GamePort, server: server);
        client.LogIn(Player, Secret);
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
        client.Host.Step();

        client.FillPasswordForm("not it", "x", "x");
        Assert.True(client.RunUntil(() => Text("DisplayMsg") == "Old Password Wrong"));

        const string fresh = "q\"uo\\te";
        client.FillPasswordForm(Secret, fresh, fresh);
        Assert.True(client.RunUntil(() => Text("DisplayMsg") == "Password update success"));
        Assert.DoesNotContain(Debug.Memory.Lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains("uo\\\\te", StringComparison.Ordinal));

        client.Host.Click("CloseChangePassword");
        var oldKey = Globe.SessionKey;
        client.Host.Click("Logout");
        Assert.True(client.RunUntil(() => IsLoaded("MainMenu") && !IsLoaded("Lobby") && Find("UserText") is not null && Globe.SessionKey != oldKey));
        client.LogIn(Player, fresh);
        Assert.True(client.RunUntil(() => IsLoaded("Lobby")));
    }

    private static string Empty(string text) => text.Length == 0 ? "True" : "False";

    private static string SessionKey(string key) => "{\"msg\":\"user_session_key\",\"session_key\":\"" + key + "\"}";

    private static async Task<ReferenceServer> StartServerAsync(bool answerUserNotExist = false, Microsoft.Extensions.Logging.ILoggerProvider? log = null)
    {
        var options = new ReferenceServerOptions
        {
            AnswerUserNotExist = answerUserNotExist,
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            EnableContentHost = false,
            MessageGapMs = 0,
            PasswordIterations = 1000,
            LoggerFactory = log is null
                ? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance
                : new Microsoft.Extensions.Logging.LoggerFactory([log]),
        };
        options.Accounts.Add(new SeedAccount(Player, Secret, ReferenceServer.AllGames, 10000m));
        return await ReferenceServer.StartAsync(options);
    }

    private static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    private static GameObject? Find(string name) => HeadlessHost.Find(name);

    private static string? Text(string name) => Find(name)?.GetComponent<Text>()?.text;

    /// <summary>The visible tiles, ordered by the slot each stands on.</summary>
    private static string[] TilesInSlotOrder()
    {
        var lobby = EngineObject.FindObjectOfType<LobbyManager>()!;
        var order = new List<string>();
        foreach (var slot in lobby.RGIconPlace)
        {
            var tile = lobby.MobileEligibleGameRG.FirstOrDefault(t => t.activeSelf && Vector2.Distance(t.transform.position, slot.position) < 0.5f);
            if (tile is not null)
                order.Add(tile.name);
        }
        Assert.Equal(order.Count, lobby.MobileEligibleGameRG.Count(t => t.activeSelf));
        return [.. order];
    }

    /// <summary>The real boot scene and screens against a game server on loopback; the update check is off.</summary>
    private sealed class BootedClient
    {
        /// <param name="server">The reference server behind <paramref name="gamePort"/>, if it is one: the frames then wait for its side of the idle signal too.</param>
        public BootedClient(int gamePort, string[]? games = null, bool realTables = false, ReferenceServer? server = null)
        {
            _server = server;
            ClientSettings.GameServerPort = gamePort;
            ClientSettings.ContentHostUrl = "";
            SceneCatalog.RegisterAll();
            foreach (var game in realTables ? [] : games ?? LobbyBuilder.Games)
                SceneManager.Register(game, _ => new GameObject(game + "Root"));
            Host = new HeadlessHost();
            SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Additive);
            Assert.True(RunUntil(() => Find("UserText") is not null && Globe.SessionKey.Length > 0));
            Host.Step();
        }

        private readonly ReferenceServer? _server;

        public HeadlessHost Host { get; }

        /// <summary>
        /// Frames until <paramref name="condition"/> holds; after each, the client waits (real time) until a
        /// message is due or the system is idle, so game time does not run ahead of the bytes on the socket.
        /// </summary>
        public bool RunUntil(Func<bool> condition)
        {
            var deadline = Environment.TickCount64 + 15_000;
            for (var i = 0; i < 200_000 && Environment.TickCount64 < deadline; i++)
            {
                if (condition())
                    return true;
                Host.Step();
                ClientRig.WaitForIdle(Settled, deadline);
            }
            return condition();
        }

        private bool Settled() =>
            ClientRig.ClientIdle() && (_server is null || SocketController.LiveLink is not { } link || _server.IsQuiet(link.Local, link.Wrote, link.Read) == true);

        public void LogIn(string user, string password)
        {
            Host.Type("UserText", user);
            Host.Type("PasswordText", password);
            Host.Click("GameLogin");
        }

        /// <summary>Sends <paramref name="text"/> from the peer and runs frames until the router has taken it.</summary>
        public void Deliver(ScriptedPeer peer, string text)
        {
            var mark = ClientRig.LogMark();
            // This message's own line: the session key's may still be on its way when the screen is up.
            var name = System.Text.RegularExpressions.Regex.Match(text, "\"msg\":\"([^\"]+)\"").Groups[1].Value;
            peer.Send(text);
            Assert.True(RunUntil(() => ClientRig.LinesSince(mark).Exists(l => l.StartsWith("Server Msg : ", StringComparison.Ordinal)
                && l.Contains("\"msg\":\"" + name + "\"", StringComparison.Ordinal))));
            // The listener logs a message just before it hands it over: give the hand-over its moment, then route it.
            SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, 50);
            Assert.True(RunUntil(() => Globe.jsonMessage.IsEmpty));
        }

        /// <summary>Logs in through a scripted acceptance and waits for the lobby to start.</summary>
        public void Accept(ScriptedPeer peer, string games, double balance)
        {
            Host.Click("GameLogin");
            Deliver(peer, "{\"msg\":\"user_login_accepted\",\"user_name\":\"bo\",\"ROULETTE_GAMES\":\"" + games
                + "\",\"coin_balance\":" + balance.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
            Assert.True(RunUntil(() => IsLoaded("Lobby")));
            Host.Step();
        }

        public void FillPasswordForm(string oldPassword, string newPassword, string confirm)
        {
            if (Find("oldPasswordInputField") is null)
                Host.Click("OpenChangePassword");
            Host.Type("oldPasswordInputField", oldPassword);
            Host.Type("newPasswordInputField", newPassword);
            Host.Type("confirmPasswordInputField", confirm);
            Host.Click("ForgetValidation");
        }
    }

    /// <summary>The reference server's log lines, so a test can wait for what the server has done.</summary>
    private sealed class ServerLines : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        private readonly List<string> _lines = [];

        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines)
            {
                _lines.Add(formatter(state, exception));
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>Waits (bounded) for a line that starts with <paramref name="start"/>.</summary>
        public bool WaitFor(string start, TimeSpan timeout)
        {
            var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (_lines)
            {
                while (!_lines.Exists(l => l.StartsWith(start, StringComparison.Ordinal)))
                {
                    var left = until - Environment.TickCount64;
                    if (left <= 0)
                        return false;
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(left));
                }
                return true;
            }
        }

        public void Dispose()
        {
        }
    }
}
