using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Velmora.Desktop.Settings;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// Feeds <see cref="Application.internetReachability"/> from the operating system: read once at start
/// and again on every network availability or address change it reports, so a lost network shows the
/// no-internet overlay and sends the player to the login screen, and its return hides the overlay.
/// </summary>
public sealed class NetworkWatch : IDisposable
{
    private readonly Func<NetworkReachability> _probe;
    private readonly Lock _gate = new();
    private bool _disposed;

    /// <param name="probe">Reads the network state; the operating system's by default.</param>
    public NetworkWatch(Func<NetworkReachability>? probe = null)
    {
        _probe = probe ?? Probe;
        OnNetworkChanged();
        NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        NetworkChange.NetworkAddressChanged += OnAddressChanged;
    }

    /// <summary>
    /// A game server on this machine needs no network, so the watch runs only for a remote one: a
    /// player of the built-in tables can go on playing with the cable out.
    /// </summary>
    public static bool IsNeededFor(DesktopSettings settings) => !settings.Embedded && !IsLoopback(settings.GameServerHost);

    /// <summary>Reads the state again and publishes it; the notifications call it, and a test may.</summary>
    public void OnNetworkChanged()
    {
        NetworkReachability now;
        try
        {
            now = _probe();
        }
        catch (NetworkInformationException ex)
        {
            Debug.LogWarning("The network state could not be read: " + ex.Message);
            return;
        }
        lock (_gate)
        {
            if (_disposed || now == Application.internetReachability)
                return;
            Application.internetReachability = now;
        }
        Debug.Log("Network: " + now);
    }

    /// <summary>
    /// The operating system's view: reachable when an interface other than loopback or a tunnel is up
    /// and has an address that is not link-local; over a local network unless only mobile-data links are.
    /// </summary>
    public static NetworkReachability Probe()
    {
        var local = false;
        var carrier = false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up
                || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
                || !nic.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address)))
            {
                continue;
            }
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                carrier = true;
            else
                local = true;
        }
        return local ? NetworkReachability.ReachableViaLocalAreaNetwork
            : carrier ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.NotReachable;
    }

    private static bool IsRoutable(IPAddress address) =>
        !IPAddress.IsLoopback(address)
        && !(address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
        && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..]);

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => OnNetworkChanged();

    private void OnAddressChanged(object? sender, EventArgs e) => OnNetworkChanged();

    public void Dispose()
    {
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        lock (_gate)
            _disposed = true;
    }
}
