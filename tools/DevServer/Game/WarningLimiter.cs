using Engine.Platform;

namespace DevServer.Game;

/// <summary>
/// Keeps one noisy source from flooding the log: its first warnings are logged, the rest only
/// counted, and the count is logged once per interval (and at <see cref="Flush"/>). Used on the
/// server's loop thread only.
/// </summary>
internal sealed class WarningLimiter
{
    private readonly string _source;
    private readonly int _burst;
    private readonly long _intervalMs;
    private int _logged;
    private int _unlogged;
    private long _countingSince;

    public WarningLimiter(string source, int burst, long intervalMs)
    {
        _source = source;
        _burst = Math.Max(0, burst);
        _intervalMs = Math.Max(1, intervalMs);
    }

    public void Warn(string text, long nowMs)
    {
        if (_logged < _burst)
        {
            _logged++;
            Log.Warning(text);
            return;
        }

        if (_unlogged == 0)
        {
            _countingSince = nowMs;
        }

        _unlogged++;
        Tick(nowMs);
    }

    /// <summary>Logs the count when an interval has passed since counting began.</summary>
    public void Tick(long nowMs)
    {
        if (_unlogged > 0 && nowMs - _countingSince >= _intervalMs)
        {
            Flush(nowMs);
        }
    }

    /// <summary>Logs the count now, if there is one.</summary>
    public void Flush(long nowMs)
    {
        if (_unlogged == 0)
        {
            return;
        }

        Log.Warning($"dev game server: {_unlogged} more warnings about {_source} were not logged (in {Math.Max(0, nowMs - _countingSince) / 1000.0:0.#} s)");
        _unlogged = 0;
    }
}
