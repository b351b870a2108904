namespace Engine.Web.Http;

/// <summary>Where a request is. The last five are final; a request reaches exactly one of them.</summary>
public enum HttpRequestStates
{
    /// <summary>Made, not sent.</summary>
    Initial,

    /// <summary>Sent, waiting for a connection.</summary>
    Queued,

    /// <summary>On the wire: request out, response coming.</summary>
    Processing,

    /// <summary>A response arrived in full. Its status may still be a failure (see <see cref="HttpResponse.IsSuccess"/>).</summary>
    Finished,

    /// <summary>Transport failure; <see cref="HttpRequest.Exception"/> says which.</summary>
    Error,

    /// <summary>Stopped by <see cref="HttpRequest.Abort"/>.</summary>
    Aborted,

    /// <summary>No connection within <see cref="HttpRequest.ConnectTimeout"/>.</summary>
    ConnectionTimedOut,

    /// <summary>No complete response within <see cref="HttpRequest.Timeout"/>.</summary>
    TimedOut,
}
