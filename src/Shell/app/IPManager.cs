using System.Net.Sockets;

/// <summary>Address-family helpers kept for scripts of earlier builds; every answer is the IPv4 one.</summary>
public sealed class IPManager
{
    public string GetIPv6(string host) => host + "&&ipv4";

    public string? GetInterNetMessage() => null;

    public void GetIPType(string serverIp, out string newServerIp, out AddressFamily IPType)
    {
        newServerIp = serverIp;
        IPType = AddressFamily.InterNetwork;
    }

    public string GetIPAddress(string hostName, ADDRESSFAM family) => string.Empty;

    public bool IsIPAddress(string data) => false;
}
