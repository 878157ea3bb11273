using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Mirvane.Engine.Platform;

/// <summary>How the device can reach the internet, as the device reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>One network interface as reachability sees it.</summary>
public readonly record struct InterfaceInfo(bool Up, NetworkInterfaceType Type, IPAddress[] Addresses);

/// <summary>
/// Network reachability from the machine's interfaces: an interface that is up and has an
/// address beyond loopback and link-local counts as a local network. Nothing is ever sent.
/// </summary>
public static class Network
{
    sealed class State
    {
        public bool ForceOffline;
        public NetworkReachability? Override;
    }

    // What the interfaces said, for the whole process (the machine is the same for every world).
    sealed record Reading(NetworkReachability Value, long At);
    static Reading? lastReading;

    static State S => World.Current.App.Slots.Get(static () => new State());

    /// <summary>Reports NotReachable whatever the interfaces say (an offline switch of the host; per app).</summary>
    public static bool ForceOffline { get => S.ForceOffline; set => S.ForceOffline = value; }

    /// <summary>When set, reported instead of what the interfaces say (tests, hosts; per app).</summary>
    public static NetworkReachability? Override { get => S.Override; set => S.Override = value; }

    public static NetworkReachability Reachability
    {
        get
        {
            var s = S;
            if (s.ForceOffline) return NetworkReachability.NotReachable;
            if (s.Override is { } forced) return forced;
            long now = Environment.TickCount64;
            var reading = Volatile.Read(ref lastReading);
            if (reading == null || now - reading.At > 1000)
            {
                reading = new Reading(FromInterfaces(ReadInterfaces()), now);
                Volatile.Write(ref lastReading, reading);
            }
            return reading.Value;
        }
    }

    public static NetworkReachability FromInterfaces(IEnumerable<InterfaceInfo> interfaces)
    {
        foreach (var nic in interfaces)
        {
            if (!nic.Up || nic.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            foreach (var a in nic.Addresses)
                if (IsRoutable(a)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a) || a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal && !a.IsIPv6Multicast;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254); // self-assigned: no network behind it
    }

    static List<InterfaceInfo> ReadInterfaces()
    {
        var list = new List<InterfaceInfo>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = nic.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToArray();
                list.Add(new InterfaceInfo(nic.OperationalStatus == OperationalStatus.Up, nic.NetworkInterfaceType, addresses));
            }
        }
        catch (Exception e)
        {
            Log.Warning($"[Network] cannot list network interfaces: {e.Message}");
        }
        return list;
    }
}
