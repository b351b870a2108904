/*
 * Calls the IPManager helpers with a host name, an IPv4 literal, an IPv6 literal and an empty
 * string, and expects answers that do not depend on the kind of input; a second test pins the
 * numbers of ADDRESSFAM.
 */
using System.Net.Sockets;

namespace Shell.Tests.App;

/// <summary>The address-family helpers give their fixed IPv4 answers whatever they are asked.</summary>
public sealed class IPManagerTests
{
    private readonly IPManager _ip = new();

    [Theory]
    [InlineData("game.example.test")]
    [InlineData("10.0.0.7")]
    [InlineData("::1")]
    [InlineData("")]
    public void EveryOperationGivesItsFixedIPv4Answer(string host)
    {
        Assert.Equal(host + "&&ipv4", _ip.GetIPv6(host));
        Assert.Null(_ip.GetInterNetMessage());
        Assert.Equal(string.Empty, _ip.GetIPAddress(host, ADDRESSFAM.IPv4));
        Assert.Equal(string.Empty, _ip.GetIPAddress(host, ADDRESSFAM.IPv6));
        Assert.False(_ip.IsIPAddress(host));

        // The host comes back unchanged and the family is InterNetwork even for "::1", so the
        // literal does not decide it.
        _ip.GetIPType(host, out var newServerIp, out var family);
        Assert.Equal(host, newServerIp);
        Assert.Equal(AddressFamily.InterNetwork, family);
    }

    [Fact]
    public void AddressFamilyNumbersAreIPv4ZeroAndIPv6One()
    {
        Assert.Equal(0, (int)ADDRESSFAM.IPv4);
        Assert.Equal(1, (int)ADDRESSFAM.IPv6);
        Assert.Equal([ADDRESSFAM.IPv4, ADDRESSFAM.IPv6], Enum.GetValues<ADDRESSFAM>());
    }
}
