namespace Plugins.Simulation;

/// <summary>One-shot answers queued per request by tests: each request takes the oldest answer of its kind once.</summary>
public sealed class ScriptedAnswers<TOperation>
    where TOperation : notnull
{
    private readonly Dictionary<TOperation, Queue<SimulatedAnswer>> _queues = new();

    public void Add(TOperation operation, SimulatedAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!_queues.TryGetValue(operation, out var queue))
        {
            _queues[operation] = queue = new Queue<SimulatedAnswer>();
        }

        queue.Enqueue(answer);
    }

    /// <summary>The next scripted answer of <paramref name="operation"/>, else null.</summary>
    public SimulatedAnswer? Take(TOperation operation) =>
        _queues.TryGetValue(operation, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    public void Clear() => _queues.Clear();
}
