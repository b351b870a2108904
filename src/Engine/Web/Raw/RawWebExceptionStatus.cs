namespace Engine.Web.Raw;

/// <summary>Why a raw exchange failed.</summary>
public enum RawWebExceptionStatus
{
    /// <summary>The server answered with an error status (4xx, 5xx); the response is attached.</summary>
    ProtocolError,

    /// <summary>No connection could be made (refused, unreachable, name not found).</summary>
    ConnectFailure,

    /// <summary>The connection broke before a whole response arrived.</summary>
    ReceiveFailure,

    /// <summary>The request was aborted (also how a caller's time-out ends a wait).</summary>
    RequestCanceled,

    /// <summary>The facility's own limit passed.</summary>
    Timeout,

    /// <summary>Anything else; the inner exception says what.</summary>
    UnknownError,
}
