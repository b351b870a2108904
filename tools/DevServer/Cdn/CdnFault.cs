namespace DevServer.Cdn;

/// <summary>
/// What the dev CDN does wrong to one path, for tests. Several kinds may be combined (a delay, then a
/// cut body). <see cref="Times"/> limits how many requests are spoiled; after that the path is served normally.
/// </summary>
public sealed record CdnFault
{
    /// <summary>Wait before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer with this status and no body (500 for a failing server).</summary>
    public int? Status { get; init; }

    /// <summary>Announce the whole length, send only this many body bytes, then drop the connection.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Serve the file with the byte at this offset inverted.</summary>
    public long? FlipByteAt { get; init; }

    /// <summary>Answer 200 with no length and a body that never ends (until the client lets go).</summary>
    public bool Endless { get; init; }

    /// <summary>
    /// Answer with the whole file (200) whatever Range the request asks for, as a server without range
    /// support does. (Every fault that serves the file answers this way; this one spoils nothing else.)
    /// </summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body at about this many bytes per second (a slow link); null: as fast as it goes.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Drop the connection without any answer.</summary>
    public bool Refuse { get; init; }

    /// <summary>How many requests this fault spoils; null: every request.</summary>
    public int? Times { get; init; }

    public static CdnFault Fail(int status = 500, int? times = null) => new() { Status = status, Times = times };
}
