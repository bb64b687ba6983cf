namespace Velmora;

/// <summary>A shared data asset holding one Drumel bet record.</summary>
public sealed class DrumelBetData
{
    public DrumelBetClass betDetails = new();
}
