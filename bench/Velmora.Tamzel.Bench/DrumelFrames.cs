using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.UserAuthentications;

namespace Velmora.Bench;

/// <summary>
/// The whole Drumel table ("DrumelNormal": layout, coins, wheel, strip, controller) headless, in its
/// spins with chips on 40 spots. Each spin: 36 numbers and four outside spots get their coins, the
/// bet is sent (no server: the send is logged and dropped) and the wheel is started as a result
/// would start it; every frame while the ball runs is measured, up to the frame in which it stops
/// and the table settles.
/// </summary>
internal static class DrumelFrames
{
    private static readonly string[] Outside = ["red_bet", "odd_bet", "first_12", "c2_bet"];

    public static void Run(int frames)
    {
        ProcessState.Reset();
        SceneManager.Register("Boot", _ =>
        {
            var boot = new GameObject("Boot");
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { coin_balance = 10_000_000 });
            new GameObject("EventSystem").Add<EventSystem>();
        });
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        var host = new HeadlessHost();
        SceneManager.LoadScene("Boot", LoadSceneMode.Additive);
        host.Step();
        SceneManager.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        host.Step();
        host.Step();
        var table = EngineObject.FindObjectOfType<DrumelBetManager>()!;
        var wheel = EngineObject.FindObjectOfType<RouletteWheel>()!;

        var times = new List<double>(frames);
        var allocated = 0L;
        var settleStarts = 0L;
        var spins = 0;
        var staked = 0;
        var gcBefore = GC.CollectionCount(0);
        while (times.Count < frames)
        {
            Deal(table);
            staked = table.totalBetAmout;
            table.SendBetDataToServer();
            EventDispatcher.Instance.Dispatch(EventsConstants.WHEEL_SPIN, 17);
            spins++;
            while (wheel.isTimer && times.Count < frames)
            {
                var settling = wheel.hasReached4Seconds;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                var took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var used = GC.GetAllocatedBytesForCurrentThread() - before;
                // The frame in which the ball stops settles the table; it is the result, not the spin.
                if (!wheel.isTimer)
                    break;
                times.Add(took);
                // Once a spin the ball leaves its free spin and the wheel starts its settling routine.
                if (!settling && wheel.hasReached4Seconds)
                    settleStarts += used;
                else
                    allocated += used;
            }
            // The table reopens and is released before the next deal.
            host.RunFor(7.5);
        }
        var measured = times.ToArray();
        Console.WriteLine($"Drumel: {spins} spins, {Outside.Length + 36} spots with coins, {staked} staked in each");
        Figures.Report("Drumel frame during a spin, 40 spots with coins", measured);
        Console.WriteLine($"  allocated {allocated} bytes over {measured.Length} frames ({(double)allocated / measured.Length:F2} B/frame), "
            + $"besides {settleStarts / Math.Max(spins, 1)} bytes once a spin when the ball begins to settle; gen0 collections {GC.CollectionCount(0) - gcBefore}");
        ProcessState.Reset();
    }

    private static void Deal(DrumelBetManager table)
    {
        DrumelBetManager.isUserAlreadyBet = true;
        foreach (var value in (int[])[100, 50])
        {
            table.SetCoinValue(value);
            for (var n = 1; n <= 36; n++)
                table.GetNumberBetData(n);
            foreach (var key in Outside)
                table.GetOtherBetData(key);
        }
    }
}
