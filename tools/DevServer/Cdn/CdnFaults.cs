using System.Collections.Concurrent;

namespace DevServer.Cdn;

/// <summary>The faults of the dev CDN by request path ("/orvsub/orvsub/LuaConfig.xml"); safe to change while serving.</summary>
public sealed class CdnFaults
{
    private readonly ConcurrentDictionary<string, Entry> _byPath = new(StringComparer.Ordinal);

    public void Set(string path, CdnFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        _byPath[Normalise(path)] = new Entry(fault);
    }

    public void Clear(string path) => _byPath.TryRemove(Normalise(path), out _);

    public void ClearAll() => _byPath.Clear();

    /// <summary>The fault for this request, counting it against the fault's <see cref="CdnFault.Times"/>.</summary>
    public CdnFault? Take(string path)
    {
        if (!_byPath.TryGetValue(path, out var entry))
        {
            return null;
        }

        if (entry.Fault.Times is not { } times)
        {
            return entry.Fault;
        }

        return Interlocked.Increment(ref entry.Used) <= times ? entry.Fault : null;
    }

    private static string Normalise(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return path.StartsWith('/') ? path : "/" + path;
    }

    private sealed class Entry(CdnFault fault)
    {
        public readonly CdnFault Fault = fault;
        public int Used;
    }
}
