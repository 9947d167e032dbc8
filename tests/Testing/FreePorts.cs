using System.Net;
using System.Net.Sockets;

namespace PulseRoad.Testing;

/// <summary>Loopback ports nobody listens on, for servers a test or benchmark starts with ports of their own.</summary>
public static class FreePorts
{
    /// <summary>
    /// <paramref name="count"/> different ports, free when asked: all are held open together, so no
    /// two are the same, then let go for the server to take.
    /// </summary>
    public static int[] Take(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        foreach (var l in listeners) l.Start();
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var l in listeners) l.Stop();
        return ports;
    }

    public static int One() => Take(1)[0];
}
