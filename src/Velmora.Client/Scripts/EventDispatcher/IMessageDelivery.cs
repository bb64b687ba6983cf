namespace Velmora;

/// <summary>A reading the dispatcher hands to a record listener without knowing its record's type.</summary>
internal interface IMessageDelivery
{
    /// <summary>Calls <paramref name="listener"/> with the reading when it takes one of its type; false when it does not.</summary>
    bool TryDeliver(Delegate listener);
}
