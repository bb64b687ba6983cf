using System.Globalization;

namespace Velmora.Server.BackOffice;

/// <summary>The checks of an operator's top-up: an amount above 0, at most two decimals and 10^12 coins, and a reason.</summary>
internal static class TopUpForm
{
    public const decimal MaxCoins = 1_000_000_000_000m;

    public const int MaxReason = 500;

    /// <summary>The amount in cents, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static long? Parse(string? amount, string? reason, out string error)
    {
        error = "";
        if (Reason(reason, out error) is null)
        {
            return null;
        }

        if (!decimal.TryParse(amount?.Trim(), NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins))
        {
            error = "The amount is a number of coins like 100 or 12.50.";
            return null;
        }

        if (coins <= 0)
        {
            error = "The amount must be above 0.";
            return null;
        }

        if (coins > MaxCoins)
        {
            error = "The amount may be at most 1,000,000,000,000 coins.";
            return null;
        }

        if (coins * 100 != decimal.Truncate(coins * 100))
        {
            error = "The amount has at most two decimals (cents).";
            return null;
        }

        return decimal.ToInt64(coins * 100);
    }

    /// <summary>The trimmed reason, or null with <paramref name="error"/> when it is missing or too long.</summary>
    public static string? Reason(string? reason, out string error)
    {
        var trimmed = reason?.Trim() ?? "";
        error = trimmed.Length == 0 ? "A reason is required." : trimmed.Length > MaxReason ? $"The reason may be at most {MaxReason} characters." : "";
        return error.Length == 0 ? trimmed : null;
    }
}
