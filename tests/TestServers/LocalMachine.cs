using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>What the servers the tests start ask of this machine: whether we are root, and a free loopback port.</summary>
public static class LocalMachine
{
    /// <summary>Whether this process runs as root.</summary>
    public static bool IsRoot()
    {
        try
        {
            return File.ReadAllLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0");
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A loopback port free a moment ago; the caller binds it and tries again if it was taken meanwhile.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
