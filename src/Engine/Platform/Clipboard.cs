namespace Engine.Platform;

/// <summary>
/// The text clipboard. While a windowed backend is open it reads and writes the system clipboard;
/// otherwise (headless, tests, before the window opens) it is a store inside this process, so
/// copy and paste between the game's own fields still work.
/// </summary>
public static class Clipboard
{
    private static readonly object Gate = new();
    private static string _local = string.Empty;
    private static Func<string?>? _read;
    private static Action<string>? _write;

    /// <summary>The clipboard's text; "" when it holds none. Setting null clears it.</summary>
    public static string Text
    {
        get
        {
            Func<string?>? read;
            lock (Gate)
            {
                read = _read;
                if (read == null)
                {
                    return _local;
                }
            }

            return read() ?? string.Empty;
        }
        set
        {
            var text = value ?? string.Empty;
            Action<string>? write;
            lock (Gate)
            {
                _local = text;
                write = _write;
            }

            write?.Invoke(text);
        }
    }

    /// <summary>
    /// Routes the clipboard to the system one of an open window. Once the window is gone the process
    /// store answers again, with the last text set through this class.
    /// </summary>
    internal static void Attach(Func<string?> read, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        lock (Gate)
        {
            _read = read;
            _write = write;
        }
    }

    /// <summary>Back to the process store (called before the window closes).</summary>
    internal static void Detach()
    {
        lock (Gate)
        {
            _read = null;
            _write = null;
        }
    }
}
