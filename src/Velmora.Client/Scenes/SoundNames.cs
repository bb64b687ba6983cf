using System.Globalization;

namespace Velmora.Scenes;

/// <summary>
/// The names of the sound clips the scenes play. The desktop host synthesises each one at start
/// and plays it when an audio source plays a clip of that name.
/// </summary>
public static class SoundNames
{
    /// <summary>A chip is picked from the chip row.</summary>
    public const string Chip = "chip";

    /// <summary>A chip lands on a spot.</summary>
    public const string Bet = "bet";

    /// <summary>A button click.</summary>
    public const string Button = "button";

    /// <summary>The bet is confirmed or accepted.</summary>
    public const string Confirm = "confirm";

    /// <summary>The wheel spins and the ball runs (about 7 seconds).</summary>
    public const string WheelSpin = "wheel_spin";

    /// <summary>A win is paid out.</summary>
    public const string Win = "win";

    /// <summary>Thirty seconds are left in the round.</summary>
    public const string ThirtySeconds = "thirty_seconds";

    /// <summary>The winning number is called; every number shares one clip.</summary>
    public const string WinCall = "win_call";

    /// <summary>The win-call clip name for a number; numbered names all sound the same call.</summary>
    public static string WinCallFor(int number) => WinCall + "_" + number.ToString(CultureInfo.InvariantCulture);
}
