using System.Text;

namespace Engine.Web.Http;

/// <summary>A response's status, headers and body (whole when not streamed, in fragments when streamed).</summary>
public sealed class HttpResponse
{
    private readonly Dictionary<string, List<string>> _headers;
    private List<ReadOnlyMemory<byte>>? _fragments;
    private Action<List<ReadOnlyMemory<byte>>>? _release;
    private bool _taken;
    private string? _text;

    internal HttpResponse(int statusCode, string message, Version version, Dictionary<string, List<string>> headers, bool isStreamed)
    {
        StatusCode = statusCode;
        Message = message;
        HttpVersion = version;
        _headers = headers;
        IsStreamed = isStreamed;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase ("OK", "Not Found").</summary>
    public string Message { get; }

    public Version HttpVersion { get; }

    /// <summary>2xx, or 304 (not modified: the copy the caller has is current).</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300 or 304;

    public bool IsStreamed { get; }

    /// <summary>True in the last completion call of a streamed response: every fragment has been handed out.</summary>
    public bool IsStreamingFinished { get; internal set; }

    /// <summary>The whole body when not streamed; null when streamed.</summary>
    public byte[]? Data { get; internal set; }

    /// <summary>The body as UTF-8 text (empty when streamed).</summary>
    public string DataAsText => _text ??= Data == null ? string.Empty : Encoding.UTF8.GetString(Data);

    /// <summary>All headers, names in lower case.</summary>
    public IReadOnlyDictionary<string, List<string>> Headers => _headers;

    public string? GetFirstHeaderValue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _headers.TryGetValue(name.ToLowerInvariant(), out var values) && values.Count > 0 ? values[0] : null;
    }

    /// <summary>
    /// The fragments that arrived since the previous completion call, in order; null when none.
    /// Each is a view of exactly the bytes that arrived. They are lent for the duration of the call:
    /// write or copy them before it returns, as the client reuses the memory for later fragments.
    /// </summary>
    public IReadOnlyList<ReadOnlyMemory<byte>>? GetStreamedFragments()
    {
        var fragments = _fragments;
        _fragments = null;
        return fragments;
    }

    /// <summary>
    /// As <see cref="GetStreamedFragments"/>, but the memory becomes the caller's until it disposes the
    /// result (from any thread): for writing the fragments away from the main thread. Null when none arrived.
    /// </summary>
    public StreamedFragments? TakeStreamedFragments()
    {
        var fragments = _fragments;
        _fragments = null;
        if (fragments is not List<ReadOnlyMemory<byte>> list || list.Count == 0 || _release is not { } release)
        {
            return null;
        }

        _taken = true;
        return new StreamedFragments(list, release);
    }

    /// <summary>How the request takes back fragments a caller took over.</summary>
    internal void ReleaseWith(Action<List<ReadOnlyMemory<byte>>> release) => _release = release;

    /// <summary>Lends <paramref name="fragments"/> to one completion call; null ends the loan.</summary>
    internal void HandOver(List<ReadOnlyMemory<byte>>? fragments)
    {
        _fragments = fragments;
        _taken = false;
    }

    /// <summary>True when the fragments of the call that just returned were taken over (<see cref="TakeStreamedFragments"/>).</summary>
    internal bool WereTaken => _taken;

    public override string ToString() => $"{StatusCode} {Message}";
}
