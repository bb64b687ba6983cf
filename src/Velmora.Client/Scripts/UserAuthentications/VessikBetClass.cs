namespace Velmora.UserAuthentications;

/// <summary>A Vessik bet.</summary>
public sealed class VessikBetClass : TimedBetRecord
{
    public VessikBetClass() => msg = "vessik_roulette_timer_bet_confirm";
}
