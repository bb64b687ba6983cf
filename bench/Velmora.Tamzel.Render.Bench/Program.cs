using System.Globalization;
using System.Text;
using Velmora.Desktop.Hosting;
using Velmora.Desktop.Settings;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tamzel;

namespace Velmora.Tamzel.Render.Bench;

/// <summary>
/// The Tamzel table drawn in the window (run it under a virtual screen at 1280×720), unpaced: betting
/// open with chips on 40 spots, the wheel and ball spinning throughout (a new spin as each ends).
/// Reports the main thread's CPU time per frame; with --out FILE the report is appended there, and
/// --no-stacks runs the same table without chips. --table drumel runs the Drumel table instead: coins
/// on the same 40 spots, the bet sent, the wheel spinning.
/// </summary>
internal static class Program
{
    private const int Warmup = 180;
    private const int Measured = 900;

    private static int Main(string[] args)
    {
        var outFile = Option(args, "--out");
        Driver.Stacks = !args.Contains("--no-stacks");
        Driver.Drumel = Option(args, "--table") == "drumel";
        string?[] own = ["--out", outFile, "--no-stacks", "--table", Option(args, "--table")];
        var settings = SettingsReader.Read(SettingsReader.Build([.. args.Where(a => !own.Contains(a))]));
        Startup.Prepare(settings);
        var cpu = new List<double>(Measured);
        var spinning = 0;
        var frame = 0;
        var last = 0.0;
        var host = new RaylibHost(settings)
        {
            Unpaced = true,
            AfterFrame = () =>
            {
                var now = Velmora.Desktop.Bench.ThreadClock.Now();
                if (frame >= Warmup)
                {
                    cpu.Add((now - last) * 1000);
                    if (EngineObject.FindObjectOfType<RouletteWheel>() is { isTimer: true } && Driver.Staked() == Driver.Expected)
                        spinning++;
                }
                last = now;
                if (++frame == Warmup + Measured)
                    Application.Quit();
            },
        };
        host.Run(Boot);
        cpu.Sort();
        var report = new StringBuilder();
        var what = Driver.Drumel
            ? $"Drumel table at {settings.WindowWidth}×{settings.WindowHeight}, {(Driver.Stacks ? "coins on 40 spots, the bet sent" : "no coins")}, wheel spinning"
            : $"Tamzel table at {settings.WindowWidth}×{settings.WindowHeight}, betting open, {(Driver.Stacks ? "chips on 40 spots" : "no chips")}, wheel spinning{(Driver.Stacks ? " over the 40 stacks" : string.Empty)}";
        report.AppendLine(CultureInfo.InvariantCulture, $"{what} in {spinning} of {Measured} frames (after {Warmup} warm-up), unpaced:");
        report.AppendLine(CultureInfo.InvariantCulture,
            $"- main thread CPU per frame: median {cpu[cpu.Count / 2]:F2} ms, p90 {cpu[cpu.Count * 9 / 10]:F2} ms, p99 {cpu[cpu.Count * 99 / 100]:F2} ms");
        Console.WriteLine(report);
        if (outFile is not null)
            File.AppendAllText(outFile, report + Environment.NewLine);
        return 0;
    }

    /// <summary>The table alone, without a server: its time and result are handed to it as the router would.</summary>
    private static void Boot()
    {
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        var boot = new GameObject("BenchBoot");
        boot.Add<EventSystem>();
        boot.Add<DataHandler>().userDetails.coin_balance = 1_000_000;
        boot.Add<Driver>();
        SceneManager.LoadScene(Driver.Drumel ? DrumelScene.Name : TamzelScene.Name, LoadSceneMode.Additive);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Opens betting, places the chips (unless told not to) and spins; again on the frame after each result settles the table.</summary>
    private sealed class Driver : Component
    {
        /// <summary>False with --no-stacks: the same table and spins without chips, to tell the stacks' share.</summary>
        public static bool Stacks { get; set; } = true;

        /// <summary>True with --table drumel.</summary>
        public static bool Drumel { get; set; }

        /// <summary>What a deal puts on the table: 10 on every number, and 10 (Tamzel) or 50 (Drumel) on three outside spots.</summary>
        public static int Expected => !Stacks ? 0 : Drumel ? 370 + 150 : 400;

        public static int Staked() =>
            Drumel ? FindObjectOfType<DrumelBetManager>()?.totalBetAmout ?? -1 : FindObjectOfType<TamzelBetManager>()?.totalBetAmout ?? -1;

        private static readonly string[] Outside = ["red_bet", "odd_bet", "first_12"];
        private int _frames;
        private bool _again;

        private static string WinningEvent => Drumel ? EventsConstants.DRUMEL_WINNING_EVENT : EventsConstants.TAMZEL_WINNING_EVENT;

        protected override void OnEnable() => EventDispatcher.Instance.Subscribe(WinningEvent, OnWon);

        protected override void OnDisable() => EventDispatcher.Instance.Unsubscribe(WinningEvent, OnWon);

        private void OnWon() => _again = true;

        protected override void Update()
        {
            // The first frames' clock steps cover the start-up painting; begin after them.
            if (++_frames == 30 || _again)
            {
                _again = false;
                Deal();
            }
        }

        private static void Deal()
        {
            if (Drumel)
            {
                DealDrumel();
                return;
            }
            FindObjectOfType<TamzelManager>()!.GetTimerFromServer(
                "{\"msg\":\"TAMZEL_roulette_current_time\",\"running_timer\":45,\"winning_history\":[17,0,32,4,21,2,25,11,30,8,23,10,5]}");
            if (!Stacks)
            {
                EventDispatcher.Instance.Dispatch(EventsConstants.WHEEL_SPIN, 17);
                return;
            }
            var table = FindObjectOfType<TamzelBetManager>()!;
            Stake(table.SetCoinValue, table.GetNumberBetData, table.GetOtherBetData, outsideChip: 10);
            EventDispatcher.Instance.Dispatch(EventsConstants.WHEEL_SPIN, 17);
        }

        /// <summary>10 on every number, then <paramref name="outsideChip"/> on each of the outside spots.</summary>
        private static void Stake(Action<int> chip, Action<int> number, Action<string> outside, int outsideChip)
        {
            chip(10);
            for (var n = 0; n <= 36; n++)
                number(n);
            chip(outsideChip);
            foreach (var key in Outside)
                outside(key);
        }

        // The Drumel table's spin: coins on the same 40 spots, the bet sent, and the wheel started as its result would.
        private static void DealDrumel()
        {
            var table = FindObjectOfType<DrumelBetManager>()!;
            DrumelBetManager.isUserAlreadyBet = true;
            if (Stacks)
            {
                // The first chips on an outside spot must come to 50 on this table.
                Stake(table.SetCoinValue, table.GetNumberBetData, table.GetOtherBetData, outsideChip: 50);
                table.SendBetDataToServer();
            }
            EventDispatcher.Instance.Dispatch(EventsConstants.WHEEL_SPIN, 17);
        }
    }
}
