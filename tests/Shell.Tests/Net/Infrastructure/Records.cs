using Net.Sockets;

namespace Shell.Tests.Net.Infrastructure;

/// <summary>Drains a processor's event queue the way a node does, with bounded waits.</summary>
internal sealed class Records
{
    private readonly MessageProcessor _processor;

    public Records(MessageProcessor processor)
    {
        _processor = processor;
    }

    public List<NetworkEventArgs> Seen { get; } = new();

    public IEnumerable<NetworkEventType> Types => Seen.Select(r => r.Type);

    /// <summary>Collects records until <paramref name="done"/> holds for what was seen; fails the test on time-out.</summary>
    public List<NetworkEventArgs> Until(Func<List<NetworkEventArgs>, bool> done)
    {
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (!done(Seen))
        {
            Assert.True(DateTime.UtcNow < deadline, "expected records did not arrive; saw " + string.Join(", ", Types));
            Drain();
            if (!done(Seen))
            {
                Thread.Sleep(1);
            }
        }

        return Seen;
    }

    public List<NetworkEventArgs> UntilType(NetworkEventType type) => Until(seen => seen.Any(r => r.Type == type));

    /// <summary>Lets late records arrive for a short while, then takes them (to show that none follow).</summary>
    public List<NetworkEventArgs> Settle()
    {
        Thread.Sleep(200);
        Drain();
        return Seen;
    }

    private void Drain()
    {
        while (_processor.TryDequeueEvent(out var record))
        {
            Seen.Add(record!);
        }
    }
}
