namespace Plugins.Simulation;

/// <summary>
/// A question a stand-in puts to the person at the window where the publisher would show its own
/// privacy, login or payment screen. The window draws it; tests answer it directly. Answered once.
/// </summary>
public sealed class SimulatorDialog
{
    private readonly Action _accept;
    private readonly Action _refuse;

    public SimulatorDialog(string operation, string title, string text, string acceptLabel, string refuseLabel, Action accept, Action refuse)
    {
        ArgumentNullException.ThrowIfNull(accept);
        ArgumentNullException.ThrowIfNull(refuse);
        Operation = operation ?? throw new ArgumentNullException(nameof(operation));
        Title = title ?? string.Empty;
        Text = text ?? string.Empty;
        AcceptLabel = acceptLabel ?? string.Empty;
        RefuseLabel = refuseLabel ?? string.Empty;
        _accept = accept;
        _refuse = refuse;
    }

    /// <summary>The request that asked (the stand-in's own name for it, such as "login" or "pay").</summary>
    public string Operation { get; }

    public string Title { get; }

    public string Text { get; }

    public string AcceptLabel { get; }

    public string RefuseLabel { get; }

    public bool IsAnswered { get; private set; }

    internal event Action<SimulatorDialog>? Answered;

    public void Accept() => Answer(_accept);

    public void Refuse() => Answer(_refuse);

    private void Answer(Action result)
    {
        if (IsAnswered)
        {
            return;
        }

        IsAnswered = true;
        Answered?.Invoke(this);
        result();
    }
}
