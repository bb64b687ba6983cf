namespace Velmora.Server.Game;

/// <summary>The kinds of spot a bet record can carry.</summary>
internal enum SpotKind
{
    Straight,
    Group,
    Outside,
    Neighbour,
    Call,
}
