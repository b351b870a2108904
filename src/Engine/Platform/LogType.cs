namespace Engine.Platform;

/// <summary>Kinds of log message, numbered as scripts and log files expect them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
