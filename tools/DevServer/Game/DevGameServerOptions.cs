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
}
