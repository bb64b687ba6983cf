namespace Velmora.UserAuthentications;

/// <summary>What every table's result says, whatever its record: the winning number and the balance after it.</summary>
public interface IRoundResult
{
    /// <summary>The winning number as the server sent it (0 to 36 when it is a pocket of the wheel).</summary>
    int WinningNumber { get; }

    /// <summary>The player's balance after the round, as the server sent it.</summary>
    double TotalMoney { get; }
}
