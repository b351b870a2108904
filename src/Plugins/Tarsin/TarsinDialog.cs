namespace Plugins.Tarsin;

/// <summary>
/// A question the stand-in puts to the person at the window where the channel would show its own
/// login or payment screen. The window draws it; tests answer it directly. Answered once.
/// </summary>
public sealed class TarsinDialog
{
    private readonly Action _accept;
    private readonly Action _refuse;

    internal TarsinDialog(TarsinOperation operation, string title, string text, string acceptLabel, string refuseLabel, Action accept, Action refuse)
    {
        Operation = operation;
        Title = title;
        Text = text;
        AcceptLabel = acceptLabel;
        RefuseLabel = refuseLabel;
        _accept = accept;
        _refuse = refuse;
    }

    public TarsinOperation Operation { get; }

    public string Title { get; }

    public string Text { get; }

    public string AcceptLabel { get; }

    public string RefuseLabel { get; }

    public bool IsAnswered { get; private set; }

    internal event Action<TarsinDialog>? Answered;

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
