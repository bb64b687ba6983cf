/*
 * Builds the table's audio sources as children of one holder and records them in the wiring, the
 * four effects by field name and the win calls by number.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Scenes;

public static partial class TamzelLayout
{
    /// <summary>The table's sound sources: bet, confirm, chip and button clicks, and one win call per number.</summary>
    private static void BuildSounds(Transform parent, Wiring wiring)
    {
        var holder = SceneKit.Node("TableSounds", parent, 0, 0).transform;
        // nameof supplies both the key and the object name, so renaming the field changes both
        // together; the clip name is a separate literal.
        wiring.Sounds[nameof(TamzelBetManager.betSound)] = Source(holder, nameof(TamzelBetManager.betSound), "bet");
        wiring.Sounds[nameof(TamzelBetManager.betConfirmSound)] = Source(holder, nameof(TamzelBetManager.betConfirmSound), "confirm");
        wiring.Sounds[nameof(TamzelBetManager.chipClickSound)] = Source(holder, nameof(TamzelBetManager.chipClickSound), "chip");
        wiring.Sounds[nameof(TamzelBetManager.buttonClickSound)] = Source(holder, nameof(TamzelBetManager.buttonClickSound), "button");
        // The bound is inclusive, giving 37 sources: n = 17 stores clip win_call_17 at
        // NumberWin[17].
        for (var n = 0; n <= 36; n++)
            wiring.NumberWin[n] = Source(holder, nameof(TamzelBetManager.NumberWinSound) + Text(n), "win_call_" + Text(n));
    }

    private static AudioSource Source(Transform holder, string name, string clip) =>
        new GameObject(name, holder).Add<AudioSource>(s => s.clip = AudioClip.Get(clip));
}
