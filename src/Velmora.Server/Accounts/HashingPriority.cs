namespace Velmora.Server.Accounts;

/// <summary>Which lane of the <see cref="HashingPool"/> a piece of work waits in.</summary>
internal enum HashingPriority
{
    /// <summary>A login from an address its account logged in from before: served first.</summary>
    Own,

    /// <summary>An account and an address with no recent failure.</summary>
    Clean,

    /// <summary>The account or the address failed lately: served after the others, with a share of the turns.</summary>
    Suspect,
}
