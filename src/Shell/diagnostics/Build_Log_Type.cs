using Engine.Platform;

/// <summary>One log message as the in-game console keeps it.</summary>
public sealed record Build_Log_Type(string Message, string StackTrace, LogType Type);
