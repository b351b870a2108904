using Engine.Platform;

namespace Engine.Tests.Infrastructure;

/// <summary>Collects log lines that contain a marker, so tests running in parallel do not see each other's lines.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly List<(LogType Type, string Text)> _lines = [];

    public LogCapture(string marker)
    {
        _marker = marker;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (condition.Contains(_marker, StringComparison.Ordinal))
        {
            lock (_lines) _lines.Add((type, condition));
        }
    }
}
