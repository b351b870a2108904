namespace DevServer.Game;

/// <summary>Settings of the dev game server.</summary>
public sealed class DevGameServerOptions
{
    /// <summary>The token every login must carry; none accepts any token (a local dev server).</summary>
    public string? LoginToken { get; set; }

    /// <summary>Longer chat texts are cut.</summary>
    public int MaxChatLength { get; set; } = 500;

    /// <summary>How long a reply may wait for a peer that does not read before that peer is dropped.</summary>
    public int SendTimeoutMilliseconds { get; set; } = 2000;

    /// <summary>Peers connected at once; one more is accepted and closed at once rather than left waiting unanswered.</summary>
    public int MaxConnections { get; set; } = 256;

    /// <summary>A connection that has not logged in and sends nothing for this long is closed (0: never).</summary>
    public int IdleTimeoutMilliseconds { get; set; } = 60_000;

    /// <summary>
    /// The same for a logged-in peer (0, the default: never). The sample client sends nothing while
    /// its player idles, so a dev server keeps it; a test or a shared server may set it.
    /// </summary>
    public int LoggedInIdleTimeoutMilliseconds { get; set; }

    /// <summary>Warnings logged about one peer before the rest are only counted.</summary>
    public int WarningsPerPeer { get; set; } = 5;

    /// <summary>How often the count of a peer's unlogged warnings is logged (and once more when it leaves).</summary>
    public int WarningSummaryIntervalMilliseconds { get; set; } = 10_000;
}
