namespace Velmora;

/// <summary>A shared data asset holding one Drumel spin result.</summary>
public sealed class DrumelResultData
{
    public DrumelresultClass resultDetails = new();
}
