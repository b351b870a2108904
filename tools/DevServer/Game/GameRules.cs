namespace DevServer.Game;

/// <summary>
/// What the dev game server answers, shared by the TCP server and the framed HTTP endpoint. A peer must log in
/// (non-empty account; the token must match <see cref="DevGameServerOptions.LoginToken"/> when one is set)
/// before it may chat.
/// </summary>
public sealed class GameRules
{
    public const int Ok = 0;
    public const int BadLogin = 1;
    public const int NotLoggedIn = 2;

    private readonly DevGameServerOptions _options;
    private long _nextRole = 10000;

    public GameRules(DevGameServerOptions options)
    {
        _options = options;
    }

    /// <summary>Base URL of the HTTP endpoints, told to every peer that logs in; set once the web server listens.</summary>
    public string HttpBase { get; set; } = string.Empty;

    /// <summary>Whoever is on the other end of one connection.</summary>
    public sealed class Peer
    {
        public long RoleId { get; set; }

        public string RoleName { get; set; } = string.Empty;

        public bool LoggedIn => RoleId != 0;
    }

    /// <summary>The reply to <paramref name="request"/>, and whether it goes to every logged-in peer instead of the sender only.</summary>
    public (Envelope? Reply, bool Broadcast) Answer(Peer peer, Envelope request)
    {
        if (request.Login is { } login)
        {
            return (new Envelope { Seq = request.Seq, LoginResult = LogIn(peer, login) }, false);
        }

        if (request.EchoBody is { } echo)
        {
            return (new Envelope { Seq = request.Seq, EchoBody = echo }, false);
        }

        if (request.Beat is { } beat)
        {
            return (new Envelope { Seq = request.Seq, Beat = beat with { ServerTime = Now() } }, false);
        }

        if (request.Chat is { } chat)
        {
            if (!peer.LoggedIn)
            {
                return (new Envelope { Seq = request.Seq, LoginResult = new Envelope.LoginReply(NotLoggedIn, "log in first", 0, string.Empty) }, false);
            }

            var text = chat.Text.Length > _options.MaxChatLength ? chat.Text[.._options.MaxChatLength] : chat.Text;
            return (new Envelope { Seq = request.Seq, Chat = chat with { FromRole = peer.RoleId, FromName = peer.RoleName, Text = text, Time = Now() } }, true);
        }

        return (null, false);
    }

    private Envelope.LoginReply LogIn(Peer peer, Envelope.LoginRequest login)
    {
        var account = login.Account.Trim();
        var tokenOk = _options.LoginToken == null || CryptographicEquals(login.Token, _options.LoginToken);
        if (account.Length == 0 || account.Length > 64 || !tokenOk)
        {
            return new Envelope.LoginReply(BadLogin, "login refused", 0, string.Empty);
        }

        if (!peer.LoggedIn)
        {
            peer.RoleId = Interlocked.Increment(ref _nextRole);
        }

        peer.RoleName = account;
        return new Envelope.LoginReply(Ok, "welcome", peer.RoleId, peer.RoleName, HttpBase);
    }

    private static bool CryptographicEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
