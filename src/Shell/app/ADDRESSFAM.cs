/// <summary>Address family asked of <see cref="IPManager.GetIPAddress"/>.</summary>
public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}
