using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Games.Roulette.Timed;

namespace Velmora.Scenes.TimedTable;

public static partial class TimedTableLayout
{
    /// <summary>The table's sound sources: bet, confirm, chip and button clicks, and one win call per number (index = number).</summary>
    private sealed record Sounds(AudioSource Bet, AudioSource Confirm, AudioSource Chip, AudioSource Button, AudioSource[] NumberWin);

    private static Sounds BuildSounds(Transform parent)
    {
        var holder = SceneKit.Node(parent, "TableSounds", at: new(0, 0)).transform;
        var bet = Source(holder, nameof(TimedBetTable.betSound), "bet");
        var confirm = Source(holder, nameof(TimedBetTable.betConfirmSound), "confirm");
        var chip = Source(holder, nameof(TimedBetTable.chipClickSound), "chip");
        var button = Source(holder, nameof(TimedBetTable.buttonClickSound), "button");
        var wins = new AudioSource[37];
        for (var n = 0; n <= 36; n++)
            wins[n] = Source(holder, nameof(TimedBetTable.NumberWinSound) + Text(n), "win_call_" + Text(n));
        return new Sounds(bet, confirm, chip, button, wins);
    }

    private static AudioSource Source(Transform holder, string name, string clip) =>
        new GameObject(name, holder).Add<AudioSource>(s => s.clip = AudioClip.Get(clip));
}
