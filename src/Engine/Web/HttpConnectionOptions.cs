namespace Engine.Web;

/// <summary>
/// The settings of one connection pool. Requests whose options are equal share one handler and so
/// reuse each other's keep-alive connections; a request that asks for different options gets a pool of its own.
/// </summary>
public sealed record HttpConnectionOptions
{
    /// <summary>Connections per server; 6 is what browsers allow, enough for a CDN round of small files.</summary>
    public int MaxConnectionsPerServer { get; init; } = 6;

    /// <summary>Limit for the TCP (and TLS) handshake of a new connection.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Pooled connections are recycled now and then so a CDN's DNS change is picked up.</summary>
    public TimeSpan PooledConnectionLifetime { get; init; } = TimeSpan.FromMinutes(5);
}
