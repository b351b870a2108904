namespace Engine.Web.Raw;

/// <summary>A failed raw exchange: the kind of failure and, for an error status, the response.</summary>
public sealed class RawWebException : Exception
{
    public RawWebException(string message, RawWebExceptionStatus status, RawHttpResponse? response = null, Exception? inner = null)
        : base(message, inner)
    {
        Status = status;
        Response = response;
    }

    public RawWebExceptionStatus Status { get; }

    /// <summary>The error response for <see cref="RawWebExceptionStatus.ProtocolError"/>; null otherwise.</summary>
    public RawHttpResponse? Response { get; }
}
