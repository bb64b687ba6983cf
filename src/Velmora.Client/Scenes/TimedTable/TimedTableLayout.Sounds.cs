using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Scenes;

public static partial class TimedTableLayout
{
    /// <summary>The table's sound sources: bet, confirm, chip and button clicks, and one win call per number.</summary>
    private static void BuildSounds(Transform parent, Wiring wiring)
    {
        var holder = SceneKit.Node("TableSounds", parent, 0, 0).transform;
        wiring.Sounds[nameof(TimedBetTable.betSound)] = Source(holder, nameof(TimedBetTable.betSound), "bet");
        wiring.Sounds[nameof(TimedBetTable.betConfirmSound)] = Source(holder, nameof(TimedBetTable.betConfirmSound), "confirm");
        wiring.Sounds[nameof(TimedBetTable.chipClickSound)] = Source(holder, nameof(TimedBetTable.chipClickSound), "chip");
        wiring.Sounds[nameof(TimedBetTable.buttonClickSound)] = Source(holder, nameof(TimedBetTable.buttonClickSound), "button");
        for (var n = 0; n <= 36; n++)
            wiring.NumberWin[n] = Source(holder, nameof(TimedBetTable.NumberWinSound) + Text(n), "win_call_" + Text(n));
    }

    private static AudioSource Source(Transform holder, string name, string clip) =>
        new GameObject(name, holder).Add<AudioSource>(s => s.clip = AudioClip.Get(clip));
}
