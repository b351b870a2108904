namespace Engine.Platform;

/// <summary>
/// The application log. Every message goes to the one hook (console by default) and to every
/// subscriber of <see cref="MessageReceived"/>; both may be called from any thread.
/// </summary>
public static class Log
{
    /// <summary>Handler of one message: text, stack trace (may be empty), kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static readonly object Gate = new();
    private static LogCallback? _hook = WriteToConsole;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>The single application hook; setting null silences the default console output.</summary>
    public static LogCallback? Hook
    {
        get { lock (Gate) return _hook; }
        set { lock (Gate) _hook = value; }
    }

    /// <summary>When false, <see cref="Info"/> messages are dropped (warnings and errors still pass).</summary>
    public static bool InfoEnabled { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", string.Empty);

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", string.Empty);

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CallerStack());

    public static void Assert(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null", CallerStack());

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>An exception with where it happened (for example the component, method and object path).</summary>
    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message + " (in " + context + ")", exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes one message of the given kind; the entry point for everything above.</summary>
    public static void Write(LogType type, string condition, string stackTrace)
    {
        if (type == LogType.Log && !InfoEnabled)
        {
            return;
        }

        LogCallback? hook;
        lock (Gate)
        {
            hook = _hook;
        }

        // A faulty subscriber must not break the code that logged, nor the other subscribers.
        try { hook?.Invoke(condition, stackTrace, type); } catch { }
        var subscribers = MessageReceived;
        if (subscribers == null)
        {
            return;
        }

        foreach (var d in subscribers.GetInvocationList())
        {
            try { ((LogCallback)d).Invoke(condition, stackTrace, type); } catch { }
        }
    }

    private static string CallerStack() => new System.Diagnostics.StackTrace(2, false).ToString();

    private static void WriteToConsole(string condition, string stackTrace, LogType type)
    {
        var writer = type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(type == LogType.Log ? condition : $"[{type}] {condition}");
    }
}
