using Velmora.Engine.SceneData;
using Velmora.Fairness;
using Velmora.Games.Roulette.Drumel;
using Velmora.Info;
using Velmora.PlayerAids;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UI;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Scenes;

/// <summary>
/// What a scene file (a content bundle's screen) may bind and hold. A listener in a file may call only
/// the operations listed here for its component's type: the ones the game's own screens bind. Nothing
/// that installs, restarts, downloads a package, checks for updates or loads scenes by address is
/// listed, and the program's process-wide parts cannot be made from a file at all. The few listed
/// operations that quit, log out or write a file are bound to a button's click only. Writing a scene
/// that binds anything else fails, so the bundle build keeps this list and the screens in step: a new
/// control in a screen needs its operation added here.
/// </summary>
public static class SceneBindings
{
    /// <summary>The process-wide parts of the boot scene: never named by a scene file.</summary>
    public static readonly Type[] BootOnly =
    [
        typeof(ApkInstaller), typeof(MainController), typeof(SceneLoader), typeof(AssetBundleLoader), typeof(SocketController),
        typeof(Receiver), typeof(DataHandler), typeof(InternetChecker), typeof(UIController),
        typeof(SafePlay.SafePlayWatch), typeof(SafePlay.LimitsPanel),
    ];

    private static readonly string[] TimedTable =
    [
        "SetCoinValue", "GetNumberBetData", "GetOtherBetData", "GetGroupBetData", "GetNeighbourBetData", "ClickNeighbourBetPanel",
        "RemoveBet", "ClearBet", "DoubleUp", "ReplayButton", "UndoLastTap", "BetConfirm",
    ];

    private static readonly string[] TimedRound =
        ["GameRulesPanelON", "NeighbourPanelON", "LeavePanelON", "QiutPannelOpen", "GoToLobby", "Logout", "GameQuit"];

    /// <summary>Per component type, the operations a control in a scene file may call: the ones below and each timed table's two components.</summary>
    public static (Type Type, string[] Operations)[] Operations =>
    [
        .. GameTables.Timed.SelectMany(t => new[] { (t.BetTableType, TimedTable), (t.ManagerType, TimedRound) }),
        .. OwnOperations,
    ];

    private static readonly (Type Type, string[] Operations)[] OwnOperations =
    [
        (typeof(UserAuthController), ["GameLogin", "QiutPannelOpen", "CloseQuitPannel", "GameQuit"]),
        (typeof(LobbyManager), ["SelectGame", "ForgetValidation", "QiutPannelOpen", "CloseQuitPannel", "Logout", "GameQuit"]),
        (typeof(DrumelBetManager),
        [
            "SetCoinValue", "GetNumberBetData", "GetOtherBetData", "GetGroupBetData", "NumberBetRightClick", "OtherBetRightClick",
            "GroupBetRightClick", "ClearBet", "DoubleUp", "ReplayButton", "UndoLastTap", "SendBetDataToServer", "Checkbox", "Plus", "Minus",
            "OpenChainStops", "CloseChainStops",
        ]),
        (typeof(DrumelManager), ["GameRulesPanelON", "HistoryPanelON", "LeavePanelON", "QiutPannelOpen", "GoToLobby", "Logout", "GameQuit"]),
        (typeof(HighlightNumbers),
        [
            "RedHighlight", "RedNormal", "GreenHighlight", "GreenNormal", "OddOrEvenHighlight", "OddOrEvenNormal", "TwotoOneHighlight",
            "TwotoOneNormal", "FirstSecondThrid_12Highlight", "FirstSecondThrid_12Normal", "NineteenToThirtySixHighlight",
            "NineteenToThirtySixNormal", "MiscHighlight", "MiscNormal",
        ]),
        (typeof(HistoryReceiver), ["RequestHistory"]),
        (typeof(TableAids),
        [
            "OpenFavourites", "CloseFavourites", "SaveFavourite", "PlaceFavourite", "RemoveFavourite", "OpenHotCold", "CloseHotCold",
            "OpenRealityCheck",
        ]),
        (typeof(RealityCheckPanel), ["ContinuePlaying", "RealityLogout"]),
        (typeof(FairnessWatch), ["FairnessPanelON", "CloseFairnessPanel", "SetClientSeed"]),
        (typeof(Popup), ["OnReconnectClicked"]),
        (typeof(SafePlay.LimitsOpener), ["OpenLimits"]),
    ];

    /// <summary>
    /// Of the operations above, those a player asks for with a tap, which end the program or the session
    /// or write a file: a file may bind them to a button's click only (never to typing or a toggle).
    /// </summary>
    public static readonly string[] TapOnly = ["GameQuit", "Logout", "RealityLogout", "SaveFavourite", "RemoveFavourite"];

    /// <summary>
    /// Namespaces whose types sat in the flat <c>Velmora</c> namespace before the namespaces followed the
    /// folders. Scene files name such a component "Velmora.Name" as they always have, so bundles keep
    /// their content (and players their cached copies) and every bundle written before still opens.
    /// </summary>
    public static readonly string[] FormerlyFlat =
    [
        "Velmora.Fairness", "Velmora.Games", "Velmora.Info", "Velmora.SharedAssets", "Velmora.SocketConnection",
        "Velmora.UserAuthentications", "Velmora.Utils",
    ];

    /// <summary>The name scene files give a type that has moved out of the flat namespace, or null.</summary>
    public static string? StoredName(Type type) =>
        type.Namespace is { } ns && Array.Exists(FormerlyFlat, f => ns == f || ns.StartsWith(f + ".", StringComparison.Ordinal))
            ? "Velmora." + type.FullName![(ns.Length + 1)..]
            : null;

    /// <summary>Registers the game's component types for scene files with the lists above.</summary>
    public static void Register()
    {
        foreach (var type in BootOnly)
            SceneTypes.KeepOut(type);
        SceneTypes.RegisterAssembly(typeof(SceneBindings).Assembly);
        foreach (var type in typeof(SceneBindings).Assembly.GetTypes())
        {
            if (SceneTypes.IsRegistered(type) && StoredName(type) is { } stored)
                SceneTypes.SetStoredName(type, stored);
        }
        foreach (var (type, operations) in Operations)
        {
            SceneTypes.AllowOperations(type, [.. operations.Except(TapOnly)]);
            SceneTypes.AllowTapOperations(type, [.. operations.Intersect(TapOnly)]);
        }
    }
}
