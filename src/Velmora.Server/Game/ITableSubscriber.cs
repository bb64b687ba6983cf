namespace Velmora.Server.Game;

/// <summary>
/// A player seated at a table, as the table sees it: an account, the session key its messages
/// carry, and where the table publishes them. The table never sees the connection behind it.
/// </summary>
internal interface ITableSubscriber
{
    long AccountId { get; }

    string SessionKey { get; }

    /// <summary>Takes one message for the player; never blocks (a slow reader is the connection's affair).</summary>
    void Deliver(byte[] message);
}
