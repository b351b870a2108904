using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Plugins.Tarsin;

/// <summary>
/// The stand-in's frame driver, on a hidden object of its own kept across scenes: it delivers
/// results when their frame comes (by message dispatch to the registered listener object) and
/// shows the open dialog, one at a time.
/// </summary>
public sealed class TarsinSimulator : Behaviour
{
    public const string ObjectName = "TarsinSDK";

    /// <summary>The root object of the open dialog's panel.</summary>
    public const string DialogObjectName = "TarsinDialog";

    private readonly List<Delivery> _pending = new();
    private readonly List<TarsinDialog> _dialogs = new();
    private TarsinDialogView? _view;

    /// <summary>The dialog the window shows now, if any.</summary>
    public TarsinDialog? CurrentDialog => _dialogs.Count > 0 ? _dialogs[0] : null;

    internal int PendingCount => _pending.Count;

    /// <summary>The panel showing <see cref="CurrentDialog"/>, if one is open.</summary>
    internal TarsinDialogView? View => _view;

    internal void Enqueue(string operation, object? argument, int delayFrames)
    {
        _pending.Add(new Delivery(Time.FrameCount + Math.Max(1, delayFrames), operation, argument));
    }

    internal void Show(TarsinDialog dialog)
    {
        dialog.Answered += d =>
        {
            _dialogs.Remove(d);
            RefreshView();
        };
        _dialogs.Add(dialog);
        RefreshView();
    }

    public override void OnDestroy() => _view?.Close();

    public override void Update()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var listener = TarsinSDK.getInstance().ListenerObjectName;
        if (listener is null)
        {
            // Results wait for a listener: the bridge registers on its first frame, after init was asked.
            return;
        }

        var now = Time.FrameCount;
        var due = _pending.FindAll(d => d.DueFrame <= now);
        if (due.Count == 0)
        {
            return;
        }

        _pending.RemoveAll(d => d.DueFrame <= now);
        foreach (var d in due)
        {
            var target = GameObject.Find(listener);
            if (target is null)
            {
                Log.Warning($"TarsinSDK: no active object \"{listener}\" receives {d.Operation}; the result is dropped.");
                continue;
            }

            Messages.Send(target, d.Operation, d.Argument);
        }
    }

    // One panel at a time: the oldest open question.
    private void RefreshView()
    {
        var current = CurrentDialog;
        if (ReferenceEquals(_view?.Dialog, current))
        {
            return;
        }

        _view?.Close();
        _view = current is null ? null : TarsinDialogView.Build(current);
    }

    private sealed record Delivery(int DueFrame, string Operation, object? Argument);
}
