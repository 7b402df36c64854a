using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Walkthrough.Desktop.Devices;

/// <summary>
/// Where the phone receiver listens, as <c>--listen</c> gives it: "PORT" (every local address), "ADDRESS:PORT" or
/// "[IPv6]:PORT". Only IP addresses are taken (a host name could stand for several); port 0 takes a free one.
/// </summary>
public sealed record ListenAddress(IPAddress? Address, int Port)
{
    /// <summary>Whether the receiver listens on every local address.</summary>
    public bool Everywhere => Address == null || Address.Equals(IPAddress.Any) || Address.Equals(IPAddress.IPv6Any);

    /// <summary>Reads <paramref name="text"/>; null and a message naming what is wrong when it is not an address with a port.</summary>
    public static ListenAddress? Parse(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = null;
        string t = text.Trim();
        if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int only))
        {
            if (only is >= 0 and <= 65535) return new ListenAddress(null, only);
            problem = $"--listen '{text}': the port must be from 0 to 65535";
            return null;
        }
        if (IPEndPoint.TryParse(t, out IPEndPoint? end) && (t.Contains("]:", StringComparison.Ordinal) || (end.AddressFamily == AddressFamily.InterNetwork && t.Contains(':', StringComparison.Ordinal))))
            return new ListenAddress(end.Address, end.Port);
        problem = $"--listen '{text}' is not a port (8000) or an IP address with a port (0.0.0.0:8000, 192.168.0.10:8000, [::]:8000)";
        return null;
    }

    /// <summary>
    /// The addresses to type into the phone for <paramref name="port"/>: this address, or with every local address
    /// the machine's own (IPv4 first, loopback last); "http://…:PORT" without a path.
    /// </summary>
    public IReadOnlyList<string> Urls(int port)
    {
        var urls = new List<string>();
        if (!Everywhere)
        {
            urls.Add(Url(Address!, port));
            return urls;
        }
        foreach (IPAddress a in LocalAddresses()) urls.Add(Url(a, port));
        if (urls.Count == 0) urls.Add(Url(IPAddress.Loopback, port));
        return urls;
    }

    private static string Url(IPAddress a, int port) =>
        a.AddressFamily == AddressFamily.InterNetworkV6 ? $"http://[{a}]:{port}" : $"http://{a}:{port}";

    /// <summary>The unicast addresses of the network interfaces that are up, IPv4 first; none that cannot be read.</summary>
    private static List<IPAddress> LocalAddresses()
    {
        var four = new List<IPAddress>();
        var six = new List<IPAddress>();
        try
        {
            foreach (NetworkInterface n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (UnicastIPAddressInformation u in n.GetIPProperties().UnicastAddresses)
                {
                    IPAddress a = u.Address;
                    if (IPAddress.IsLoopback(a)) continue;
                    if (a.AddressFamily == AddressFamily.InterNetwork) four.Add(a);
                    else if (a.AddressFamily == AddressFamily.InterNetworkV6 && !a.IsIPv6LinkLocal) six.Add(a);
                }
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // No list of addresses: the port is shown with the loopback address.
        }
        four.AddRange(six);
        return four;
    }
}
