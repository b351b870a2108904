namespace DevServer.Cdn;

/// <summary>One request the dev CDN answered: path, status, body bytes sent and whether a fault spoiled it.</summary>
public sealed record CdnRequest(DateTimeOffset At, string Path, int Status, long BytesSent, bool Faulted);
