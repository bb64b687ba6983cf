using Velmora.Scenes.Tables;

namespace Velmora.Gallery;

/// <summary>
/// Every screen and state the gallery shows, as sections of steps. A new screen is a new step (or
/// section) here; a timed table of the build gets its section from the list of tables.
/// </summary>
internal static class Screens
{
    public static IEnumerable<Section> All() =>
    [
        new("update", [.. UpdateOffer()], () =>
        {
            var offer = new VersionOffer();
            return (offer, ["--ContentHost:Url", offer.BaseUrl, "--Update:TrustedKeys", offer.KeyFile]);
        }),
        new("login", [.. LoginAndLobby()]),
        // Every timed table of the build, each in its own section named after it.
        .. GameTables.Timed.Select(t => new Section(t.Name.ToLowerInvariant(), [.. LogIn(), .. TimedTable(t.Name, "SelectGame:" + t.Name)])),
        new("drumel", [.. LogIn(), .. SingleTable("DrumelNormal", "SelectGame:DrumelNormal")]),
        new("safeplay", [.. LogIn(), .. SafePlay()], () => (null, ["--Server:Jurisdiction", "gb"])),
        new("chainstops", [.. LogIn(), .. ChainStops()]),
        // Grown text: rows of buttons grow evenly and nothing wraps or spills out of its box.
        new("textscale", [.. LogIn(), .. TimedTable("Tamzel", "SelectGame:Tamzel").Where(s => s.Name is "enter" or "betting open" or "chips" or "racetrack" or "rules" or "leave panel")],
            () => (null, ["--Window:TextScale", "1.5"])),
    ];

    /// <summary>The stop conditions of an automatic chain at Drumel, and the notice of a chain that stopped at one.</summary>
    private static IEnumerable<Step> ChainStops() =>
    [
        new("chain stops", s =>
        {
            s.EnterScene("SelectGame:DrumelNormal", "DrumelNormal");
            GallerySession.Settle(2);
            s.Click("OpenChainStops");
            GallerySession.Settle();
            s.Type("chainLossField", "500");
            s.Type("chainWinField", "100");
            s.Shot("chain-stops");
            s.Click("CloseChainStops");
            GallerySession.Settle();
            s.Shot("chain-stops-set");
        }),
        new("chain stopped", s =>
        {
            // A coin on every number wins 180 each spin: the chain stops after its first at the single-win stop.
            s.Click("SetCoinValue:5");
            for (var n = 0; n <= 36; n++)
            {
                s.Click("GetNumberBetData:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            s.Click("Plus");
            s.Click("Plus");
            s.Click("Checkbox");
            s.Click("SendBetDataToServer");
            if (!s.WaitFor(() => s.IsActive("chainStopNotification"), 30))
            {
                throw new SkipStep("the chain did not stop");
            }

            GallerySession.Settle(0.5);
            s.Shot("chain-stopped");
        }),
    ];

    /// <summary>Safer play under the gb rules: the limits panel, the session clock at a table, self-exclusion and its notice at login.</summary>
    private static IEnumerable<Step> SafePlay() =>
    [
        new("limits panel", s =>
        {
            s.Click("OpenLimits");
            GallerySession.Settle();
            s.Shot("limits");
            s.Type("limitFields0", "50");
            s.Type("limitFields1", "200");
            s.Click("SaveLimits");
            GallerySession.Settle();
            s.Type("limitFields0", "80");
            s.Click("SaveLimits");
            GallerySession.Settle();
            s.Shot("limits-saved");
            s.Type("limitFields2", "-5");
            s.Click("SaveLimits");
            GallerySession.Settle();
            s.Shot("limits-bad-input");
            s.Click("CloseLimits");
            GallerySession.Settle();
        }),
        new("timed table under gb", s =>
        {
            s.EnterScene("SelectGame:Tamzel", "Tamzel");
            GallerySession.Settle(2);
            s.Shot("tamzel-gb");
            s.Click("LeavePanelON");
            GallerySession.Settle();
            s.Click("GoToLobby");
            s.Driver.WaitForScene("Lobby", TimeSpan.FromSeconds(30));
            GallerySession.Settle();
        }),
        new("table under gb", s =>
        {
            s.EnterScene("SelectGame:DrumelNormal", "DrumelNormal");
            GallerySession.Settle(2);
            s.Shot("drumel-gb");
            s.Click("OpenLimits");
            GallerySession.Settle();
            s.Click("SelfExclude:7");
            GallerySession.Settle();
            s.Shot("exclude-confirm");
            s.Click("ConfirmSelfExclude");
            s.Driver.WaitForScene("MainMenu", TimeSpan.FromSeconds(30));
            GallerySession.Settle(2);
            s.Shot("excluded-logged-out");
        }),
        new("excluded login", s =>
        {
            s.Type("UserText", "demo");
            s.Type("PasswordText", "demo");
            s.Click("GameLogin");
            GallerySession.Settle(2.5);
            s.Shot("excluded-login");
        }),
    ];

    private static IEnumerable<Step> UpdateOffer() =>
    [
        new("offer", s =>
        {
            s.WaitActive("OnBtnUpdateNow", 60);
            GallerySession.Settle();
            s.Shot("offer");
        }),
    ];

    private static IEnumerable<Step> LogIn() =>
    [
        new("log in", s =>
        {
            s.Driver.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
            s.Type("UserText", "demo");
            s.Type("PasswordText", "demo");
            s.Click("GameLogin");
            s.Driver.WaitForScene("Lobby", TimeSpan.FromSeconds(30));
            GallerySession.Settle();
        }),
    ];

    private static IEnumerable<Step> LoginAndLobby() =>
    [
        new("login", s =>
        {
            s.Driver.WaitForScene("MainMenu", TimeSpan.FromSeconds(90));
            GallerySession.Settle();
            s.Shot("login");
        }),
        new("login typed", s =>
        {
            s.Type("UserText", "demo");
            s.Type("PasswordText", "not-the-password");
            s.Shot("typed");
        }),
        new("login failed", s =>
        {
            s.Click("GameLogin");
            GallerySession.Settle(2.5);
            s.Shot("failed");
        }),
        new("login quit panel", s =>
        {
            s.Click("QiutPannelOpen");
            GallerySession.Settle();
            s.Shot("quit-panel");
            s.Click("CloseQuitPannel");
            GallerySession.Settle();
        }),
        new("lobby", s =>
        {
            s.Type("PasswordText", "demo");
            s.Click("GameLogin");
            s.Driver.WaitForScene("Lobby", TimeSpan.FromSeconds(30));
            GallerySession.Settle();
            s.Shot("lobby");
        }),
        new("change password", s =>
        {
            s.Click("OpenChangePassword");
            GallerySession.Settle();
            s.Shot("change-password");
            if (s.IsActive("ForgetValidation"))
            {
                s.Click("ForgetValidation");
                GallerySession.Settle();
                s.Shot("change-password-empty");
            }
            s.Click("CloseChangePassword");
            GallerySession.Settle();
        }),
        new("lobby quit panel", s =>
        {
            s.Click("QiutPannelOpen");
            GallerySession.Settle();
            s.Shot("lobby-quit-panel");
            s.Click("CloseQuitPannel");
            GallerySession.Settle();
        }),
    ];

    /// <summary>A timed table from the waiting cover through a bet, every panel and notice, the spin and the result.</summary>
    private static IEnumerable<Step> TimedTable(string scene, string tile) =>
    [
        new("enter", s =>
        {
            s.EnterScene(tile, scene);
            GallerySession.Settle(0.8);
            s.Shot("entered");
        }),
        new("betting open", s =>
        {
            if (!s.InScene(scene))
                throw new SkipStep("not at the table");
            s.WaitActive("placeYourBetsImage", 90);
            GallerySession.Settle(0.6);
            s.Shot("place-your-bets");
        }),
        new("chips", s =>
        {
            RequireBetting(s, scene);
            s.Click("SetCoinValue:10");
            s.Click("GetNumberBetData:17");
            s.Click("GetNumberBetData:17");
            s.Click("GetOtherBetData:red_bet");
            s.Click("SetCoinValue:100");
            s.Click("GetOtherBetData:first_12");
            s.Click("SetCoinValue:5");
            if (s.ActiveNames(n => n.Contains('~', StringComparison.Ordinal)).FirstOrDefault() is { } group)
                s.Click(group);
            GallerySession.Settle(0.5);
            s.Shot("chips");
        }),
        new("hover", s =>
        {
            RequireBetting(s, scene);
            s.Driver.Do("hover", ("name", "GetOtherBetData:red_bet"));
            GallerySession.Settle(0.4);
            s.Shot("hover-red");
            s.Driver.Do("hover", ("name", "TableName"));
        }),
        .. PlayerAids(scene, s => RequireBetting(s, scene)),
        new("racetrack", s =>
        {
            RequireBetting(s, scene);
            s.Click("NeighbourPanelON");
            GallerySession.Settle();
            s.Shot("racetrack");
            s.Click("SetCoinValue:10");
            s.Click("GetNeighbourBetData:0");
            s.Click("GetOtherBetData:voisins");
            GallerySession.Settle(0.5);
            s.Shot("racetrack-bets");
            s.Click("NeighbourPanelClose");
            GallerySession.Settle();
        }),
        new("rules", s => Panel(s, "GameRulesPanelON", "CloseGameRulesPanel", "rules")),
        new("history", s => Panel(s, "RequestHistory", "CloseHistoryPanel", "history-empty")),
        new("leave panel", s => Panel(s, "LeavePanelON", "CloseLeavePanel", "leave-panel")),
        new("quit panel", s => Panel(s, "QiutPannelOpen", "CloseQuitPannel", "quit-panel")),
        new("notice", s =>
        {
            RequireBetting(s, scene);
            s.Click("SetCoinValue:3000");
            for (var i = 0; i < 4; i++)
                s.Click("GetOtherBetData:black_bet");
            GallerySession.Settle(0.4);
            s.Shot("notice");
            // Back to a small bet for the spin.
            s.Click("ClearBet");
            s.Click("SetCoinValue:10");
            s.Click("GetNumberBetData:17");
            s.Click("GetOtherBetData:red_bet");
        }),
        new("confirmed", s =>
        {
            RequireBetting(s, scene);
            s.Click("BetConfirm");
            GallerySession.Settle(0.8);
            s.Shot("confirmed");
        }),
        new("last call", s =>
        {
            s.WaitActive("lastCallImage", 75);
            GallerySession.Settle(0.4);
            s.Shot("last-call");
        }),
        new("no more bets", s =>
        {
            s.WaitActive("nomoreBetsImage", 30);
            GallerySession.Settle(0.4);
            s.Shot("no-more-bets");
            s.Shot("buttons-while-closed");
        }),
        new("spinning", s =>
        {
            var before = s.NumberIn("timerText") ?? 0;
            // The countdown starts again with the result: the wheel spins to it.
            if (!s.WaitFor(() => s.NumberIn("timerText") is { } n && n > before + 5, 40))
                throw new TimeoutException("no new round began");
            GallerySession.Settle(2);
            s.Shot("spinning");
        }),
        new("result", s =>
        {
            GallerySession.Settle(7);
            s.Shot("result");
        }),
        // The draw just shown, checked here: its proof, the number computed from it and the verdict.
        new("fairness", s => Panel(s, "FairnessPanelON", "CloseFairnessPanel", "fairness")),
        new("history after a hand", s =>
        {
            // The bar's panels open while betting is open.
            s.WaitActive("placeYourBetsImage", 90);
            Panel(s, "RequestHistory", "CloseHistoryPanel", "history");
        }),
        new("back to the lobby", s =>
        {
            s.Click("LeavePanelON");
            GallerySession.Settle();
            s.Click("GoToLobby");
            s.Driver.WaitForScene("Lobby", TimeSpan.FromSeconds(20));
            GallerySession.Settle();
            s.Shot("lobby-after");
        }),
    ];

    /// <summary>The single-player table: betting, a spin, its result.</summary>
    private static IEnumerable<Step> SingleTable(string scene, string tile) =>
    [
        new("enter", s =>
        {
            s.EnterScene(tile, scene);
            GallerySession.Settle(2);
            s.Shot("betting");
        }),
        new("chips", s =>
        {
            if (!s.InScene(scene))
                throw new SkipStep("not at the table");
            s.Click("SetCoinValue:10");
            s.Click("GetNumberBetData:17");
            s.Click("GetNumberBetData:17");
            s.Click("GetOtherBetData:red_bet");
            GallerySession.Settle(0.5);
            s.Shot("chips");
        }),
        .. PlayerAids(scene, s =>
        {
            if (!s.InScene(scene))
                throw new SkipStep("not at the table");
        }),
        new("rules", s => Panel(s, "GameRulesPanelON", "CloseGameRulesPanel", "rules")),
        new("quit panel", s => Panel(s, "QiutPannelOpen", "CloseQuitPannel", "quit-panel")),
        new("spin", s =>
        {
            // The spin button is named after the operation it calls.
            const string spin = "SendBetDataToServer";
            if (!s.IsActive(spin))
                throw new SkipStep("no spin button");
            s.Click(spin);
            GallerySession.Settle(2);
            s.Shot("spinning");
            GallerySession.Settle(7);
            s.Shot("result");
        }),
        new("history after a spin", s =>
        {
            // The panel opens once betting is open again, and lists the spins the strip shows.
            s.WaitActive("HistoryPanelON", 10);
            GallerySession.Settle(3);
            Panel(s, "HistoryPanelON", "CloseHistoryPanel", "history");
        }),
        new("fairness", s =>
        {
            if (!s.IsActive("FairnessPanelON"))
                throw new SkipStep("no fairness panel");
            // Betting opens again 3 s after the wheel stops; then the player may set a seed of their own.
            GallerySession.Settle(3);
            s.Click("FairnessPanelON");
            GallerySession.Settle();
            s.Type("clientSeedField", "my lucky seed 7");
            s.Click("SetClientSeed");
            GallerySession.Settle(0.4);
            s.Shot("fairness");
            s.Click("CloseFairnessPanel");
            GallerySession.Settle();
        }),
    ];

    /// <summary>The player aids: the focus ring moved by keys, a tap taken back, the saved bets, hot and cold, the reality check.</summary>
    private static IEnumerable<Step> PlayerAids(string scene, Action<GallerySession> require) =>
    [
        new("keys and focus", s =>
        {
            require(s);
            if (!s.IsActive("OpenHotCold"))
                throw new SkipStep("no player aids at " + scene);
            s.Key("Alpha3");
            for (var i = 0; i < 3; i++)
                s.Key("Tab");
            s.Key("Enter");
            GallerySession.Settle(0.4);
            s.Shot("keys-focus-ring");
            s.Key("Backspace");
            GallerySession.Settle(0.4);
            s.Shot("undo");
        }),
        new("saved bets", s =>
        {
            if (!s.IsActive("OpenFavourites"))
                throw new SkipStep("no saved bets at " + scene);
            s.Click("OpenFavourites");
            GallerySession.Settle(0.4);
            s.Type("favouriteName", "Gallery bet");
            s.Click("SaveFavourite");
            GallerySession.Settle(0.4);
            s.Shot("saved-bets");
            s.Click("CloseFavourites");
            GallerySession.Settle(0.4);
        }),
        new("hot and cold", s => Panel(s, "OpenHotCold", "CloseHotCold", "hot-and-cold")),
        new("reality check", s => Panel(s, "OpenRealityCheck", "ContinuePlaying", "reality-check")),
    ];

    private static void RequireBetting(GallerySession s, string scene)
    {
        if (!s.InScene(scene) || !s.WaitFor(() => s.NumberIn("timerText") is > 14, 5))
            throw new SkipStep("betting is not open");
    }

    private static void Panel(GallerySession s, string open, string close, string picture)
    {
        if (!s.IsActive(open))
            throw new SkipStep($"no '{open}' on this screen");
        s.Click(open);
        GallerySession.Settle();
        s.Shot(picture);
        if (s.IsActive(close))
            s.Click(close);
        GallerySession.Settle();
    }
}
