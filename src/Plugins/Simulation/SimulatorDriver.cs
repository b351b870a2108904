using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Plugins.Simulation;

/// <summary>
/// A stand-in's frame driver, on a hidden object of its own kept across scenes: it delivers
/// results when their frame comes (by message dispatch, by operation name, to the object the
/// stand-in names) and shows the open dialogs, one at a time, oldest first. Results never arrive
/// in the frame of their request, because the real SDKs answer asynchronously.
/// </summary>
public sealed class SimulatorDriver : Behaviour
{
    /// <summary>The root object of the open dialog's panel.</summary>
    public const string DialogObjectName = "SimulatorDialog";

    private readonly List<Delivery> _pending = new();
    private readonly List<SimulatorDialog> _dialogs = new();
    private SimulatorDialogView? _view;

    /// <summary>The name of the object results go to now; null holds them back (no receiver yet).</summary>
    public Func<string?> Target { get; set; } = () => null;

    /// <summary>Called with each result whose receiver is not in the scene; by default it is dropped with a warning.</summary>
    public Action<string, object?>? Undelivered { get; set; }

    /// <summary>The dialog the window shows now, if any.</summary>
    public SimulatorDialog? CurrentDialog => _dialogs.Count > 0 ? _dialogs[0] : null;

    public int PendingCount => _pending.Count;

    /// <summary>The panel showing <see cref="CurrentDialog"/>, if one is open.</summary>
    internal SimulatorDialogView? View => _view;

    /// <summary>A driver on a new hidden object named <paramref name="objectName"/>, kept across scenes.</summary>
    public static SimulatorDriver Create(string objectName, Func<string?> target)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentNullException.ThrowIfNull(target);
        var go = new GameObject(objectName);
        EngineObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<SimulatorDriver>();
        driver.Target = target;
        return driver;
    }

    /// <summary>Sends <paramref name="operation"/>(<paramref name="argument"/>) to the target at least one frame from now.</summary>
    public void Enqueue(string operation, object? argument, int delayFrames)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        _pending.Add(new Delivery(Time.FrameCount + Math.Max(1, delayFrames), operation, argument));
    }

    public void Show(SimulatorDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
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

        var target = Target();
        if (target is null)
        {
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
            var receiver = GameObject.Find(target);
            if (receiver is null)
            {
                if (Undelivered is { } keep)
                {
                    keep(d.Operation, d.Argument);
                }
                else
                {
                    Log.Warning($"{GameObject.Name}: no active object \"{target}\" receives {d.Operation}; the result is dropped.");
                }

                continue;
            }

            Messages.Send(receiver, d.Operation, d.Argument);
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
        _view = current is null ? null : SimulatorDialogView.Build(current);
    }

    private sealed record Delivery(int DueFrame, string Operation, object? Argument);
}
