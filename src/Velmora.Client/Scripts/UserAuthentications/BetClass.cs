namespace Velmora.UserAuthentications;

/// <summary>A Tamzel bet.</summary>
public sealed class BetClass : TimedBetRecord
{
    public BetClass() => msg = "tamzel_roulette_timer_bet_confirm";
}
