using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora;

/// <summary>Holds the logged-in user's record for every screen; lives for the process and keeps nothing on the device.</summary>
public sealed class DataHandler : Component
{
    public static DataHandler? Instance => Live.Instance;

    private static readonly Singleton<DataHandler> Live = new();

    /// <summary>The record of the last login acceptance; empty before the first.</summary>
    public UserDetails userDetails = new();

    protected override void Awake() => Live.Claim(this);

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe(EventsConstants.USER_DATA, SetUserDetails);

    protected override void OnDisable() => EventDispatcher.Instance.Unsubscribe(EventsConstants.USER_DATA, SetUserDetails);

    /// <summary>
    /// Stores the record read from a login acceptance. A text that is not a record throws, which ends
    /// the routing of that message, so the login screen never moves on without a user.
    /// </summary>
    public void SetUserDetails(string msg)
    {
        if (!JsonConvert.TryDeserializeObject<UserDetails>(msg, out var details, out _) || details is null)
            throw new InvalidDataException("The user record could not be read.");
        // A balance no account can have keeps the last good one.
        var balance = userDetails.coin_balance;
        ServerAmount.Take("balance", details.coin_balance, ref balance);
        details.coin_balance = balance;
        userDetails = details;
    }

    public UserDetails GetUserDetails() => userDetails;

    protected override void OnDestroy() => Live.Release(this);

    static DataHandler() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
