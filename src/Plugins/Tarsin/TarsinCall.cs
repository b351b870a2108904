namespace Plugins.Tarsin;

/// <summary>One request the stand-in received, with the records it was given (for tests and the log).</summary>
public sealed record TarsinCall(string Operation, OrderInfo? Order = null, GameRoleInfo? Role = null);
