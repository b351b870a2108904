using System.Net;

namespace Engine.Web.Raw;

/// <summary>The response of a <see cref="RawHttpRequest"/>: status, headers, cookies and the body stream.</summary>
public sealed class RawHttpResponse : IDisposable
{
    private readonly HttpResponseMessage _message;
    private readonly Stream _body;

    internal RawHttpResponse(HttpResponseMessage message, Stream body, CookieCollection cookies)
    {
        _message = message;
        _body = body;
        Cookies = cookies;
        StatusCode = message.StatusCode;
        StatusDescription = message.ReasonPhrase ?? string.Empty;
        ContentLength = message.Content.Headers.ContentLength ?? -1;
        ContentType = message.Content.Headers.ContentType?.ToString() ?? string.Empty;
    }

    public HttpStatusCode StatusCode { get; }

    public string StatusDescription { get; }

    /// <summary>The announced body length; -1 when unknown.</summary>
    public long ContentLength { get; }

    public string ContentType { get; }

    /// <summary>Cookies this response set.</summary>
    public CookieCollection Cookies { get; }

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_message.Headers.NonValidated.TryGetValues(name, out var values) || _message.Content.Headers.NonValidated.TryGetValues(name, out values))
        {
            return string.Join(", ", values);
        }

        return null;
    }

    /// <summary>The body as it arrives from the network (not buffered).</summary>
    public Stream GetResponseStream() => _body;

    public void Close() => Dispose();

    public void Dispose()
    {
        _body.Dispose();
        _message.Dispose();
    }
}
