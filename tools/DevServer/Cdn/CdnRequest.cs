namespace DevServer.Cdn;

/// <summary>
/// One request the dev CDN answered: path, status, body bytes sent and whether a fault spoiled it; the
/// query as sent (the CDN serves by path alone) and the Range header of a range request, with the length
/// of the file it was cut from, so that the bytes a resume saved can be read off the log.
/// </summary>
public sealed record CdnRequest(DateTimeOffset At, string Path, int Status, long BytesSent, bool Faulted)
{
    /// <summary>The query string as sent ("?v=…"), or empty.</summary>
    public string Query { get; init; } = string.Empty;

    /// <summary>The Range header of the request, or null when it asked for the whole file.</summary>
    public string? Range { get; init; }

    /// <summary>The length of the served file, when one was served (0 otherwise).</summary>
    public long FileLength { get; init; }

    /// <summary>Bytes of the file the answer did not have to send: a 206's file length less its body.</summary>
    public long BytesSaved => Status == 206 && FileLength > BytesSent ? FileLength - BytesSent : 0;
}
