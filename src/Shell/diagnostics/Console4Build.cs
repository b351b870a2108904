using Engine.Core;
using Engine.Input;
using Engine.Platform;

/// <summary>
/// In-game log console: keeps the latest log messages (capped) and shows them in a draggable
/// window, opened and closed with a key or opened by shaking the device.
/// </summary>
public class Console4Build : Behaviour
{
    public bool isLimitedCount = true;
    public int numMaxCount = 300;
    private KeyCode switchKeyCode = KeyCode.Escape;
    public bool isEnabledByShakeDevice = true;
    public float shakeMagnitude = 3;
    private readonly List<Build_Log_Type> _catchedLogs = new();
    private bool _isVisible;
    private readonly Dictionary<LogType, Color> _colors = new()
    {
        { LogType.Assert, Color.White },
        { LogType.Error, Color.Red },
        { LogType.Exception, Color.Red },
        { LogType.Log, Color.White },
        { LogType.Warning, Color.Yellow },
    };
    private Vector2 _scrollPosition;
    private bool _isCollapse;
    private const int _kMargin = 20;
    private Rect _windowRect;

    public Console4Build()
    {
        var (width, height) = ConsoleWindow.ScreenSize();
        _windowRect = new Rect(_kMargin, _kMargin, width - (_kMargin * 2), height - (_kMargin * 2));
    }

    internal bool IsVisible => _isVisible;

    internal bool IsCollapse
    {
        get => _isCollapse;
        set => _isCollapse = value;
    }

    internal Rect WindowRect => _windowRect;

    internal Vector2 ScrollPosition
    {
        get => _scrollPosition;
        set => _scrollPosition = value;
    }

    internal KeyCode SwitchKey => switchKeyCode;

    /// <summary>The kept messages, oldest first (a copy).</summary>
    internal List<Build_Log_Type> CatchedLogs()
    {
        lock (_catchedLogs)
        {
            return new List<Build_Log_Type>(_catchedLogs);
        }
    }

    /// <summary>The messages the list shows: all kept ones, or with collapse on each run of identical neighbours once.</summary>
    internal List<Build_Log_Type> ShownLogs()
    {
        var logs = CatchedLogs();
        if (!_isCollapse)
        {
            return logs;
        }

        var shown = new List<Build_Log_Type>(logs.Count);
        for (var i = 0; i < logs.Count; i++)
        {
            if (i > 0 && logs[i].Message == logs[i - 1].Message)
            {
                continue;
            }

            shown.Add(logs[i]);
        }

        return shown;
    }

    internal Color ColorOf(LogType type) => _colors.TryGetValue(type, out var c) ? c : Color.White;

    public override void OnEnable() => Log.MessageReceived += HandleLog;

    public override void OnDisable() => Log.MessageReceived -= HandleLog;

    public override void Update()
    {
        if (Input.GetKeyDown(switchKeyCode))
        {
            _isVisible = !_isVisible;
        }

        if (isEnabledByShakeDevice && Input.Acceleration.SqrMagnitude > shakeMagnitude)
        {
            _isVisible = true;
        }
    }

    public override void OnGUI()
    {
        if (!_isVisible)
        {
            return;
        }

        _windowRect = ConsoleWindow.Draw(this, _windowRect);
    }

    internal void Clear()
    {
        lock (_catchedLogs)
        {
            _catchedLogs.Clear();
        }
    }

    // The engine's log may report from network threads as well as the main thread.
    private void HandleLog(string message, string stackTrace, LogType type)
    {
        lock (_catchedLogs)
        {
            _catchedLogs.Add(new Build_Log_Type(message, stackTrace, type));
            if (isLimitedCount)
            {
                var excess = Math.Max(_catchedLogs.Count - numMaxCount, 0);
                if (excess > 0)
                {
                    _catchedLogs.RemoveRange(0, excess);
                }
            }
        }
    }
}
