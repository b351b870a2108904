namespace Engine.Web;

/// <summary>The request kinds that share the HTTP stack.</summary>
public enum HttpRequestKind
{
    /// <summary><see cref="WebRequest"/>: a GET of a web address, polled or waited on.</summary>
    WebRequest = 0,

    /// <summary><see cref="Raw.RawHttpRequest"/>: the lower-level facility of the framed path.</summary>
    Raw = 1,

    /// <summary><see cref="Http.HttpRequest"/>: the client library with main-thread callbacks.</summary>
    Client = 2,
}
