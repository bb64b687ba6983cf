using System.Globalization;
using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>
/// The one gate for amounts of money that come from the game server (balances, winnings, top-ups)
/// on their way to the screen. A negative or non-finite amount, or one above <see cref="Largest"/>,
/// is logged and not taken: the last good value stays, and the screen keeps working.
/// </summary>
public static class ServerAmount
{
    /// <summary>The largest amount shown; anything above it is taken for a fault of the server.</summary>
    public const double Largest = 1e12;

    /// <summary>True for an amount that can be shown: finite, not negative, at most <see cref="Largest"/>.</summary>
    public static bool IsShowable(double value) => double.IsFinite(value) && value is >= 0 and <= Largest;

    /// <summary>True when <paramref name="value"/> is showable; otherwise logs it as a bad <paramref name="what"/> and returns false.</summary>
    public static bool Check(string what, double value)
    {
        if (IsShowable(value))
            return true;
        Debug.LogError("Ignored a bad " + what + " from the server: " + value.ToString("R", CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Sets <paramref name="current"/> to <paramref name="value"/> when it is showable; otherwise logs and leaves it.</summary>
    /// <returns>Whether the value was taken.</returns>
    public static bool Take(string what, double value, ref double current)
    {
        if (!Check(what, value))
            return false;
        current = value;
        return true;
    }

    /// <summary>Adds <paramref name="amount"/> to <paramref name="total"/> when the amount and the new total are both showable; otherwise logs and leaves it.</summary>
    /// <returns>Whether the amount was added.</returns>
    public static bool Add(string what, double amount, ref double total)
    {
        if (!Check(what, amount) || !Check(what + " total", total + amount))
            return false;
        total += amount;
        return true;
    }

    /// <summary>An amount as the screens show money: two decimals, invariant culture.</summary>
    public static string Text(double value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
