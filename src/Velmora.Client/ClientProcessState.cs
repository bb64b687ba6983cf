using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Registers the client's process-wide values with <see cref="ProcessState"/> so that one reset
/// puts back engine and client alike. Stoppers (listener threads) run before the resets.
/// </summary>
internal static class ClientProcessState
{
    [ModuleInitializer]
    internal static void Register()
    {
        ProcessState.RegisterStopper(SocketController.StopListener);
        ProcessState.RegisterStopper(SocketControllerHistory.StopListener);
        ProcessState.RegisterReset(ResetStatics);
        Debug.RegisterRedaction(LogMask.Apply);
    }

    private static void ResetStatics()
    {
        EventDispatcher.ResetStatics();
        MainController.ResetStatics();
        AssetBundleLoader.ResetStatics();
        SceneLoader.ResetStatics();
        ClientSettings.Reset();
        Globe.ResetStatics();
        SocketController.ResetStatics();
        Receiver.ResetStatics();
        TamzelManager.ResetStatics();
        VessikManager.ResetStatics();
        BallRotate.ResetStatics();
        HighlightNumbers.ResetStatics();
        DataHandler.ResetStatics();
        UI.UIController.ResetStatics();
        InternetChecker.ResetStatics();
        HistoryReceiver.ResetStatics();
        SocketControllerHistory.ResetStatics();
        UserAuthController.ResetStatics();
        Platform.ReleaseInstaller.ResetStatics();
        TamzelBetManager.ResetStatics();
        VessikBetManager.ResetStatics();
        PlayerAids.RoundRejoin.ResetStatics();
        PlayerAids.RealityCheckPanel.ResetStatics();
        SafePlay.PlayRules.Reset();
        SafePlay.SafePlayWatch.ResetStatics();
        SafePlay.LimitsPanel.ResetStatics();
        DrumelBetManager.ResetStatics();
        DrumelManager.ResetStatics();
        FairnessWatch.ResetStatics();
        SendServerMsg.ResetStatics();
    }
}
